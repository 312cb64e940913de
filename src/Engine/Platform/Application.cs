using System.Reflection;

namespace GearHawks.Engine;

/// <summary>The running application: its data folders, its version, its network reachability, pausing and quitting.</summary>
public static class Application
{
    /// <summary>The packaged, read-only data folder (see <see cref="DataFolders"/>).</summary>
    public static string PackageDataPath => DataFolders.PackagePath;

    /// <summary>The writable data folder (see <see cref="DataFolders"/>).</summary>
    public static string PersistentDataPath => DataFolders.PersistentPath;

    /// <summary>The application's version string: the entry assembly's version, "1.0.0" when there is none.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>How the device reaches the internet now. The host (or a test) sets it; a desktop defaults to the local network.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.Lan;

    /// <summary>True once <see cref="Quit"/> has been asked for; the host loop ends after the current frame.</summary>
    public static bool IsQuitting => EngineRuntime.QuitRequested;

    /// <summary>Asks the application to quit after the current frame.</summary>
    public static void Quit() => EngineRuntime.Quit();

    /// <summary>Whether the window or app has the input focus.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Whether the app is paused (sent to the background).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Raised with the new state when the focus changes.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the application goes to the background and false when it comes back.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>The host reports the focus here (every frame is fine: only changes are raised).</summary>
    public static void SetFocus(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>The host reports pausing and resuming here.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        try { PauseChanged?.Invoke(paused); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>Forgets listeners and states; the engine's reset calls this.</summary>
    internal static void ResetState()
    {
        FocusChanged = null;
        PauseChanged = null;
        IsFocused = true;
        IsPaused = false;
    }

    private static string ReadVersion()
    {
        var v = Assembly.GetEntryAssembly()?.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
