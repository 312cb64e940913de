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
    /// <summary>Texels along each side of the depth picture.</summary>
    public const int Size = 2048;
    /// <summary>Half the side of the square the shadows cover, in world units around the camera's focus.</summary>
    public const float HalfExtent = 20f;
    private const float Depth = 120f;

    private uint _fbo, _depth, _color;
    private bool _failed;

    /// <summary>World to the sun's clip space (row vectors), valid after <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The depth texture, 0 until it exists.</summary>
    public uint DepthTexture => _depth;

    /// <summary>Makes the depth picture current for the sun that shines along <paramref name="lightDir"/>; false when no depth picture can be made.</summary>
    public bool Begin(Camera camera, Vector3 lightDir)
    {
        if (!Ensure()) return false;
        var focus = Focus(camera);
        var dir = Vec3.SafeNormalize(lightDir);
        if (dir == Vector3.Zero) return false;
        // Snapping the focus to whole texels keeps the shadow edges still while the camera glides.
        float texel = HalfExtent * 2f / Size;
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

        RlGl.DrawRenderBatchActive();
        RlGl.EnableFramebuffer(_fbo);
        RlGl.Viewport(0, 0, Size, Size);
        RlGl.ClearColor(255, 255, 255, 255);
        RlGl.ClearScreenBuffers();
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        RlGl.SetMatrixModelView(Matrix4x4.Transpose(view));
        RlGl.EnableDepthTest();
        RlGl.DisableColorBlend();
        return true;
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
        _color = RlGl.LoadTexture(null, Size, Size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        _depth = RlGl.LoadTextureDepth(Size, Size, false);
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
