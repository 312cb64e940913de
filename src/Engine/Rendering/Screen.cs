namespace GearHawks.Engine;

/// <summary>
/// The size of the drawing surface in pixels. The window backend sets it every frame; headless runs keep the size
/// given by the host (450 × 800 unless set).
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 450;
    public static int Height { get; private set; } = 800;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Sets the surface size; sizes below 1 pixel are refused.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} must be at least 1x1");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        try { Resized?.Invoke(width, height); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>The game's rendering resolution asked by quality settings; the backend scales it to the window.</summary>
    public static void SetResolution(int width, int height) => SetSize(width, height);
}
