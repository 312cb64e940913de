using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A view of the scene. Cameras look along their transform's forward (+z) with y up. Viewport coordinates run from
/// (0, 0) at the bottom-left to (1, 1) at the top-right of the camera's viewport rectangle; screen coordinates are
/// pixels of the target (the screen or <see cref="TargetTexture"/>) from the bottom-left corner. In both, z is the
/// distance in front of the camera along its forward axis: negative for a point behind the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private readonly List<CommandBuffer>[] _commandBuffers = [[], [], [], []];
    private float _aspectOverride = -1f;

    public Camera() => RenderWorld.Cameras.Add(this);

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the vertical size of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>The viewport in normalised target coordinates.</summary>
    public Rect Rect { get; set; } = Rect.Unit;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>The texture the camera draws into; none draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    public DepthTextureMode DepthTextureMode { get; set; }
    /// <summary>Asks for a high-range colour target; the desktop backend keeps 8 bits per channel.</summary>
    public bool AllowHdr { get; set; }

    /// <summary>During <see cref="RenderWithShader"/>: the shader every renderer is drawn with, else none.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>Width over height of the viewport, unless set explicitly.</summary>
    public float Aspect
    {
        get
        {
            if (_aspectOverride > 0f) return _aspectOverride;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
        set => _aspectOverride = value;
    }

    public void ResetAspect() => _aspectOverride = -1f;

    /// <summary>The size of what the camera draws into.</summary>
    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in pixels of the target, clamped to it.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            float x0 = Maths.Clamp01(Rect.X), y0 = Maths.Clamp01(Rect.Y);
            float x1 = Maths.Clamp01(Rect.X + Rect.Width), y1 = Maths.Clamp01(Rect.Y + Rect.Height);
            return Rect.MinMax(x0 * w, y0 * h, x1 * w, y1 * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderWorld.Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled && list[i].CompareTag(MainCameraTag)) return list[i];
            return null;
        }
    }

    /// <summary>The number of enabled cameras on active objects.</summary>
    public static int AllCamerasCount
    {
        get
        {
            int n = 0;
            var list = RenderWorld.Cameras;
            for (int i = 0; i < list.Count; i++) if (list[i].IsActiveAndEnabled) n++;
            return n;
        }
    }

    /// <summary>World to camera space (+z forward), without scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors, as System.Numerics): x and y over w give -1..1 across the viewport,
    /// z over w gives -1 at the near plane and 1 at the far plane, and w is the depth for perspective cameras.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(FieldOfView * 0.5f * Maths.Deg2Rad);
            return new Matrix4x4(
                1f / (t * a), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float a = Aspect;
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * a);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * Maths.Deg2Rad);
            // A point in the camera plane has no projection; nudging keeps the result finite and the sign of z.
            float z = MathF.Abs(v.Z) < 1e-7f ? (v.Z < 0f ? -1e-7f : 1e-7f) : v.Z;
            nx = v.X / (z * t * a);
            ny = v.Y / (z * t);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z, a = Aspect;
        Vector3 local;
        if (Orthographic) local = new Vector3(nx * OrthographicSize * a, ny * OrthographicSize, z);
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * Maths.Deg2Rad);
            local = new Vector3(nx * t * a * z, ny * t * z, z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point; the direction has unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(vp with { Z = NearClipPlane });
        if (Orthographic) return (near, Transform.Forward);
        var far = ViewportToWorldPoint(vp with { Z = NearClipPlane + 1f });
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>Renders the camera once now, into its target, whether or not it is enabled.</summary>
    public void Render()
    {
        try { Graphics.Backend.RenderCamera(this); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>
    /// Renders once now with every renderer drawn through <paramref name="shader"/>. The replacement tag is kept for
    /// content that sorts its shaders by it; the built-in shaders all match.
    /// </summary>
    public void RenderWithShader(Shader? shader, string? replacementTag)
    {
        ReplacementShader = shader;
        try { Render(); }
        finally { ReplacementShader = null; }
    }

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var list = _commandBuffers[(int)evt];
        if (!list.Contains(buffer)) list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _commandBuffers[(int)evt].Remove(buffer);

    public void RemoveCommandBuffers(CameraEvent evt) => _commandBuffers[(int)evt].Clear();

    /// <summary>The buffers attached at <paramref name="evt"/>, in the order added. Do not keep the list.</summary>
    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraEvent evt) => _commandBuffers[(int)evt];

    internal List<CommandBuffer> CommandBuffersAt(CameraEvent evt) => _commandBuffers[(int)evt];

    internal override void OnRemoved()
    {
        RenderWorld.Cameras.Remove(this);
        base.OnRemoved();
    }
}
