namespace GearHawks.Game;

/// <summary>
/// What the launch and the updater ask of the script host manager: its script bundle, running the common main
/// module, the patches, a fresh environment after a content update, and the game main module.
/// </summary>
public interface IScriptHostManager
{
    /// <summary>Brings the manager into existence (creates the environment and its module loader).</summary>
    void Startup();

    /// <summary>The bundle that holds the scripts (lua.assetbundle).</summary>
    string AssetbundleName { get; }

    void OnInit();
    void StartHotfix(bool restart);
    void Restart();

    /// <summary>Starts the game main module; false when it failed to load or to start (the error is logged).</summary>
    bool StartGame();

    /// <summary>Why the game main module did not start, or null.</summary>
    string? StartError { get; }
}

/// <summary>The script host manager the launch talks to; the host wires it up at start-up.</summary>
public static class ScriptHost
{
    /// <summary>Creates the manager on first use.</summary>
    public static Func<IScriptHostManager>? Factory { get; set; }

    private static IScriptHostManager? _current;

    /// <summary>The manager, or null when no script host is wired (logged once per use).</summary>
    public static IScriptHostManager? Current
    {
        get
        {
            if (_current is not null) return _current;
            if (Factory is null)
            {
                Logger.LogError("no script host manager is wired");
                return null;
            }
            _current = Factory();
            return _current;
        }
    }

    /// <summary>The script bundle's name even without a manager: the bundle of the package folder "Lua".</summary>
    public static string AssetbundleName => _current?.AssetbundleName ?? AssetBundleUtility.AssetBundlePathToAssetBundleName("Lua")!;

    internal static void Reset() => _current = null;
}
