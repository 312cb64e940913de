namespace GearHawks.Game;

/// <summary>
/// The two data roots the content code works under: the read-only packaged data folder and the writable data
/// folder. The host sets both at start-up (from its command line); by default they sit beside the executable.
/// </summary>
public static class ContentPaths
{
    private static string? _package;
    private static string? _persistent;

    /// <summary>The application's read-only packaged data folder.</summary>
    public static string PackageDataPath
    {
        get => _package ??= Path.Combine(AppContext.BaseDirectory, "Package");
        set => _package = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The application's writable data folder.</summary>
    public static string PersistentDataPath
    {
        get => _persistent ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GearHawks");
        set => _persistent = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }
}
