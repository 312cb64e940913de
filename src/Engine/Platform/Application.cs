namespace GearHawks.Engine;

/// <summary>The running application: its data folders, its network reachability, and quitting.</summary>
public static class Application
{
    /// <summary>The packaged, read-only data folder (see <see cref="DataFolders"/>).</summary>
    public static string PackageDataPath => DataFolders.PackagePath;

    /// <summary>The writable data folder (see <see cref="DataFolders"/>).</summary>
    public static string PersistentDataPath => DataFolders.PersistentPath;

    /// <summary>How the device reaches the internet now. The host (or a test) sets it; a desktop defaults to the local network.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.Lan;

    /// <summary>True once <see cref="Quit"/> has been asked for; the host loop ends after the current frame.</summary>
    public static bool IsQuitting => EngineRuntime.QuitRequested;

    /// <summary>Asks the application to quit after the current frame.</summary>
    public static void Quit() => EngineRuntime.Quit();
}
