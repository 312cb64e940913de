namespace GearHawks.Engine;

/// <summary>
/// The size of the game's drawing surface in pixels. The window backend sets it when the window opens or is resized;
/// headless runs keep the size given by the host (450 × 800 unless set).
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Raised after the size has changed.</summary>
    public static event Action? SizeChanged;

    /// <summary>Raised after the size has changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Sets the surface size; both sides must be at least 1 pixel.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be at least 1x1, not {width}x{height}");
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

    /// <summary>The rendering resolution asked for by quality settings; the backend scales it to the window.</summary>
    public static void SetResolution(int width, int height) => SetSize(width, height);
}
