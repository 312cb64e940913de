namespace GearHawks.Engine;

/// <summary>
/// The size the game renders at, in pixels. The window backend sets the surface (window) size when the window opens
/// or is resized; headless runs keep the size given by the host (450 × 800 unless set). A resolution asked for with
/// <see cref="SetResolution"/> is what <see cref="Width"/> and <see cref="Height"/> then report; the backend renders
/// at it and scales the picture up to the surface.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;

    private static int _resolutionWidth;

    /// <summary>The render width: the resolution asked for, else the surface width.</summary>
    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>The size of the window or device surface itself.</summary>
    public static int SurfaceWidth { get; private set; } = DefaultWidth;
    public static int SurfaceHeight { get; private set; } = DefaultHeight;

    /// <summary>Whether a resolution below the surface's is in effect.</summary>
    public static bool IsScaled => Width != SurfaceWidth || Height != SurfaceHeight;

    /// <summary>Raised after the size has changed.</summary>
    public static event Action? SizeChanged;

    /// <summary>Raised after the size has changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>
    /// Sets the surface size; both sides must be at least 1 pixel, or both 0 for a minimised window. A resolution in
    /// effect keeps its width (at most the surface's) and takes the surface's aspect.
    /// </summary>
    public static void SetSize(int width, int height)
    {
        bool minimised = width == 0 && height == 0;
        if (!minimised && (width < 1 || height < 1)) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be at least 1x1, not {width}x{height}");
        SurfaceWidth = width;
        SurfaceHeight = height;
        int w = width, h = height;
        if (_resolutionWidth > 0 && _resolutionWidth < width)
        {
            w = _resolutionWidth;
            h = Math.Max(1, (int)((long)height * w / width));
        }
        Apply(w, h);
    }

    private static void Apply(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        try
        {
            SizeChanged?.Invoke();
            Resized?.Invoke(width, height);
        }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>
    /// True while the window is minimised: the surface keeps its last size for layout, but there is nothing to render
    /// into, so code that sizes render targets after the screen treats it as 0 × 0.
    /// </summary>
    public static bool IsMinimized { get; private set; }

    public static void SetMinimized(bool minimized) => IsMinimized = minimized;

    /// <summary>
    /// Renders at width × height from now on (at most the surface size; sizes below 1 are refused), scaled up to
    /// the surface by the backend. Asking for the surface size itself ends the scaling.
    /// </summary>
    public static void SetResolution(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"resolution must be at least 1x1, not {width}x{height}");
        width = Math.Min(width, SurfaceWidth);
        height = Math.Min(height, SurfaceHeight);
        _resolutionWidth = width < SurfaceWidth ? width : 0;
        Apply(width, height);
    }

    /// <summary>Renders at the surface size again.</summary>
    public static void ClearResolution()
    {
        _resolutionWidth = 0;
        Apply(SurfaceWidth, SurfaceHeight);
    }
}
