using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The two data roots the content code works under, as the platform's data folders define them.</summary>
public static class ContentPaths
{
    /// <summary>The application's read-only packaged data folder.</summary>
    public static string PackageDataPath => DataFolders.PackagePath;

    /// <summary>The application's writable data folder.</summary>
    public static string PersistentDataPath => DataFolders.PersistentPath;
}
