namespace GearHawks.Engine;

/// <summary>
/// The backend without a window. It runs every camera's callbacks, command buffers and effects in the real order,
/// and keeps for each target the colour it was last cleared or blitted to, so pixel reads give plausible results.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend, ICameraDrawer
{
    public static readonly HeadlessRenderBackend Instance = new();
    private readonly Dictionary<RenderTexture, Color> _fill = [];
    private readonly List<Camera> _sorted = [];
    private Color _screenFill = Color.Black;

    public bool SupportsImageEffects { get; set; } = true;
    public bool Supports3DTextures { get; set; } = true;
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;

    /// <summary>How many camera renders ran, for tests.</summary>
    public int CameraRenders { get; private set; }

    public void RenderFrame()
    {
        CameraPipeline.SortedCameras(_sorted);
        for (int i = 0; i < _sorted.Count; i++) RenderCamera(_sorted[i]);
        RenderTexture.TrimPool();
    }

    public void RenderCamera(Camera camera)
    {
        CameraRenders++;
        CameraPipeline.Render(camera, this, this);
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        var c = source is RenderTexture rt && _fill.TryGetValue(rt, out var f) ? f : Color.Black;
        Set(destination ?? RenderTexture.Active, c);
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Texture2D destination, int destX, int destY)
    {
        var c = source is null ? _screenFill : _fill.TryGetValue(source, out var f) ? f : Color.Black;
        for (int y = 0; y < area.Height; y++)
            for (int x = 0; x < area.Width; x++)
                destination.SetPixel(destX + x, destY + y, c);
    }

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        if (clearColor) Set(RenderTexture.Active, color);
    }

    private void Set(RenderTexture? target, Color c)
    {
        if (target is null) _screenFill = c;
        else _fill[target] = c;
    }

    void ICameraDrawer.Begin(Camera camera, RenderTexture? target) { }
    void ICameraDrawer.Clear(bool clearDepth, bool clearColor, Color color) => Clear(clearDepth, clearColor, color);
    void ICameraDrawer.DrawScene(Camera camera, bool transparent) { }
    void ICameraDrawer.End(Camera camera) { }

    /// <summary>Forgets the recorded fills and counters.</summary>
    public void Reset()
    {
        _fill.Clear();
        _screenFill = Color.Black;
        CameraRenders = 0;
    }
}
