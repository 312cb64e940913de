using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Screen-fitting ratios against the portrait design size 750 × 1334, computed once, from the screen size at the
/// moment they are first read. Later resolution changes keep the aspect and do not update them.
/// </summary>
public static class Adapt
{
    public const float DevWidth = 750f;
    public const float DevHeight = 1334f;

    private static bool _computed;
    private static int _screenWidth;
    private static int _screenHeight;
    private static float _screenRate;
    private static float _cameraRectHeightRate;
    private static float _cameraRectWidthRate;

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth { get { Ensure(); return _screenWidth; } }
    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight { get { Ensure(); return _screenHeight; } }
    /// <summary>Screen height over screen width.</summary>
    public static float ScreenRate { get { Ensure(); return _screenRate; } }
    /// <summary><see cref="DevRate"/> over <see cref="ScreenRate"/>.</summary>
    public static float CameraRectHeightRate { get { Ensure(); return _cameraRectHeightRate; } }
    /// <summary><see cref="ScreenRate"/> over <see cref="DevRate"/>: below 1 on screens wider than the design.</summary>
    public static float CameraRectWidthRate { get { Ensure(); return _cameraRectWidthRate; } }

    /// <summary>Design height over design width, 1.778667.</summary>
    public static float DevRate => DevHeight / DevWidth;

    /// <summary>True on screens relatively wider than the design (strictly): they get black bars left and right.</summary>
    public static bool WidthBlackAdapt => ScreenRate < DevRate;

    /// <summary>The centred viewport of the design aspect in normalised screen coordinates.</summary>
    public static Rect NarrowedRect
    {
        get
        {
            float r = CameraRectWidthRate;
            return new Rect((1f - r) * 0.5f, 0f, r, 1f);
        }
    }

    private static void Ensure()
    {
        if (_computed) return;
        Compute(Screen.Width, Screen.Height);
    }

    /// <summary>Computes the ratios for a screen size; sizes below one pixel count as one.</summary>
    internal static void Compute(int width, int height)
    {
        _screenWidth = width;
        _screenHeight = height;
        float w = Math.Max(1, width), h = Math.Max(1, height);
        _screenRate = h / w;
        _cameraRectHeightRate = DevHeight / (DevWidth / w * h);
        _cameraRectWidthRate = DevWidth / (DevHeight / h * w);
        _computed = true;
    }

    /// <summary>Forgets the ratios so the next read computes them again. For tests.</summary>
    internal static void ResetForTests() => _computed = false;
}
