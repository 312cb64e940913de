namespace GearHawks.Engine;

/// <summary>The size of the game's screen in pixels. The host sets it when the window opens or is resized.</summary>
public static class Screen
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Raised after the size has changed.</summary>
    public static event Action? SizeChanged;

    /// <summary>Sets the screen size; both sides must be at least 1 pixel.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be at least 1x1, not {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }
}
