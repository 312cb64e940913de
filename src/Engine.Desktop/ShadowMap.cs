using System.Numerics;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// The sun's depth picture: an orthographic view along the main light over the ground the camera looks at, drawn
/// before the camera's opaque pass. The lit program compares each fragment's depth seen from the sun with it,
/// over a few taps, so shadows have soft edges.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Texels along each side of the depth picture for a render width of at least <see cref="FullSizeWidth"/>.</summary>
    public const int Size = 2048;
    /// <summary>
    /// Below this render width (the lower quality levels) the depth picture has half the texels a side, 4 cm of ground
    /// each, one or two pixels of those pictures, and a quarter of the depth to draw; the soft edge hides the difference.
    /// </summary>
    public const int FullSizeWidth = 1000;
    /// <summary>Half the side of the square the shadows cover, in world units around the camera's focus.</summary>
    public const float HalfExtent = 20f;
    private const float Depth = 120f;

    private uint _fbo, _depth, _color;
    private bool _failed;
    private Matrix4x4 _lightView;
    private int _size;

    /// <summary>World to the sun's clip space (row vectors), valid after <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The depth texture, 0 until it exists.</summary>
    public uint DepthTexture => _depth;

    /// <summary>Makes the depth picture current for the sun that shines along <paramref name="lightDir"/>; false when no depth picture can be made.</summary>
    public bool Begin(Camera camera, Vector3 lightDir)
    {
        int size = Screen.Width >= FullSizeWidth ? Size : Size / 2;
        if (_fbo != 0 && size != _size) Dispose();
        _size = size;
        if (!Ensure()) return false;
        var focus = Focus(camera);
        var dir = Vec3.SafeNormalize(lightDir);
        if (dir == Vector3.Zero) return false;
        // Snapping the focus to whole texels keeps the shadow edges still while the camera glides.
        float texel = HalfExtent * 2f / _size;
        var rotation = Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inverse = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(focus, inverse);
        local = new Vector3(MathF.Floor(local.X / texel) * texel, MathF.Floor(local.Y / texel) * texel, local.Z);
        focus = Vector3.Transform(local, rotation);
        var eye = focus - dir * (Depth * 0.5f);
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(inverse);
        var projection = new Matrix4x4(
            1f / HalfExtent, 0, 0, 0,
            0, 1f / HalfExtent, 0, 0,
            0, 0, 2f / Depth, 0,
            0, 0, -1f, 1);
        LightViewProjection = view * projection;
        _lightView = view;

        RlGl.DrawRenderBatchActive();
        RlGl.EnableFramebuffer(_fbo);
        RlGl.Viewport(0, 0, _size, _size);
        // Only depth is kept: the colour target is never cleared or written.
        RlGl.ColorMask(false, false, false, false);
        RlGl.ClearScreenBuffers();
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        RlGl.SetMatrixModelView(Matrix4x4.Transpose(view));
        RlGl.EnableDepthTest();
        RlGl.DisableColorBlend();
        return true;
    }

    /// <summary>Ends the depth picture: colour writes are on again.</summary>
    public void End()
    {
        RlGl.DrawRenderBatchActive();
        RlGl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Whether something at this world matrix, within <paramref name="radius"/> of its origin in its own units, can
    /// reach the depth picture: what lies beside the sun's square is clipped anyway, so it is not drawn at all.
    /// </summary>
    public bool MayCast(in Matrix4x4 world, float radius)
    {
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var p = Vector3.Transform(new Vector3(world.M41, world.M42, world.M43), _lightView);
        float reach = HalfExtent + radius * scale;
        return MathF.Abs(p.X) <= reach && MathF.Abs(p.Y) <= reach;
    }

    /// <summary>Where the camera's view axis meets the ground, or a point ahead of it when it looks up.</summary>
    private static Vector3 Focus(Camera camera)
    {
        var t = camera.Transform;
        var p = t.Position;
        var f = t.Forward;
        if (f.Y < -0.05f && p.Y > 0f) return p + f * (-p.Y / f.Y);
        return p + f * 15f;
    }

    private bool Ensure()
    {
        if (_fbo != 0) return true;
        if (_failed) return false;
        _fbo = RlGl.LoadFramebuffer();
        RlGl.EnableFramebuffer(_fbo);
        // A small colour target keeps the framebuffer complete on contexts that want one.
        _color = RlGl.LoadTexture(null, _size, _size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        _depth = RlGl.LoadTextureDepth(_size, _size, false);
        GlExtras.MakeShadowSampler(_depth);
        RlGl.FramebufferAttach(_fbo, _color, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        RlGl.FramebufferAttach(_fbo, _depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = RlGl.FramebufferComplete(_fbo);
        RlGl.DisableFramebuffer();
        if (complete) return true;
        EngineLog.LogWarning("the shadow map could not be made; the scene is drawn without shadows");
        Dispose();
        _failed = true;
        return false;
    }

    public void Dispose()
    {
        if (_fbo != 0) RlGl.UnloadFramebuffer(_fbo);
        if (_color != 0) RlGl.UnloadTexture(_color);
        // Unloading the framebuffer unloads its depth attachment too.
        _fbo = _depth = _color = 0;
    }
}
