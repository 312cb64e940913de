namespace GearHawks.Engine;

/// <summary>The space colours are blended in.</summary>
public enum ColorSpace { Gamma = 0, Linear = 1 }

/// <summary>What one quality level turns on.</summary>
/// <param name="Name">Shown in settings menus.</param>
/// <param name="RenderScale">The fraction of the design render width (1080) the level is meant to render at.</param>
/// <param name="ImageEffects">Whether cameras run their image effects; without them a camera draws straight into its target.</param>
/// <param name="Bloom">Whether glow (bloom source cameras and bloom passes) runs.</param>
/// <param name="Antialiasing">Whether the edge smoothing pass at the end of a camera's effects runs.</param>
public readonly record struct QualityPreset(string Name, float RenderScale, bool ImageEffects, bool Bloom, bool Antialiasing);

/// <summary>
/// The engine's quality levels, 0 the lowest. The level decides which image effects cameras run; the render
/// resolution itself is asked for through <see cref="Screen.SetResolution"/>, which the backend scales up to the window.
/// </summary>
public static class QualitySettings
{
    public static readonly QualityPreset[] Presets =
    [
        new("Low", 480f / 1080f, ImageEffects: false, Bloom: false, Antialiasing: false),
        new("Medium", 720f / 1080f, ImageEffects: true, Bloom: false, Antialiasing: true),
        new("High", 1f, ImageEffects: true, Bloom: true, Antialiasing: true),
    ];

    private static int _level = 2;

    /// <summary>The names of the levels, lowest first.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Array.ConvertAll(Presets, p => p.Name)];

    public static int GetQualityLevel() => _level;

    /// <summary>Sets the level, clamped to the presets.</summary>
    public static void SetQualityLevel(int level) => _level = Math.Clamp(level, 0, Presets.Length - 1);

    public static QualityPreset Current => Presets[_level];

    /// <summary>The project's colour space; the desktop draws in gamma space.</summary>
    public static ColorSpace ActiveColorSpace { get; set; } = ColorSpace.Gamma;

    internal static void Reset()
    {
        _level = 2;
        ActiveColorSpace = ColorSpace.Gamma;
    }
}
