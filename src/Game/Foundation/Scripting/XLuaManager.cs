using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Owns the script environment: creates it with the module loader that decrypts scripts from the bundle manager's
/// asset cache, runs the common main module, forwards the frame callbacks (through <see cref="LuaUpdater"/>),
/// starts and stops the script patches, starts the game main module and rebuilds everything for a restart after a
/// content update. Script errors in the chunks it runs are logged and never propagate.
/// </summary>
[Patchable]
public class XLuaManager : MonoSingleton<XLuaManager>
{
#pragma warning disable IDE1006 // script-facing name
    /// <summary>Package folder of the scripts.</summary>
    public const string luaAssetbundleAssetName = "Lua";
    /// <summary>Source folder of the scripts in the content project; not used at run time.</summary>
    public const string luaScriptsFolder = "LuaScripts";
    public const string commonMainScriptName = "Common.Main";
    public const string gameMainScriptName = "GameMain";
#pragma warning restore IDE1006

    private LuaHost? _luaEnv;
    private LuaUpdater? _luaUpdater;
    private ScriptSourceFolder? _sourceFolder;

    // Scripts come only through the host's searcher (the signed script bundle, and in a development build's source
    // mode its folder): require keeps package.preload and that searcher, and loses the ones that read Lua files and
    // native libraries from the working folder, so a module missing from the bundle is an error instead of whatever
    // file happens to lie there.
    private const string ModuleLockdown = """
        local searchers = package.searchers
        for i = #searchers, 3, -1 do searchers[i] = nil end
        package.cpath = ''
        package.loadlib = nil
        """;

    /// <summary>The settings in force; replace before the manager is created (the settings store or a test).</summary>
    public static XLuaSettings Settings { get; set; } = new();

    /// <summary>Where the loader finds script modules; the bundle manager provides it.</summary>
    public static ILuaScriptSource? ScriptSource { get; set; }

#pragma warning disable IDE1006 // script-facing name
    /// <summary>The script decryption key (a setting).</summary>
    public static string luaKey => Settings.LuaKey;

    /// <summary>The patch module: the host's module folder, ".", "HotfixMain".</summary>
    public static string hotfixMainScriptName => Settings.HotfixFolder + ".HotfixMain";
#pragma warning restore IDE1006

    /// <summary>Set once the game main module has started.</summary>
    public bool HasGameStart { get; protected set; }

    /// <summary>The bundle that holds the scripts (lua.assetbundle).</summary>
    public string AssetbundleName { get; protected set; } = string.Empty;

    protected override void Init()
    {
        base.Init();
        AssetbundleName = BundleNameOf(luaAssetbundleAssetName);
        SceneManager.SceneLoaded += OnSceneLoaded;
        EngineRuntime.Quitting += OnApplicationQuit;
        InitLuaEnv();
    }

    /// <summary>Creates a new environment with the module loader; logs "InitLuaEnv null!!!" when none results.</summary>
    public void InitLuaEnv()
    {
        try
        {
            LaunchProfile.Mark("script host: creating");
            _luaEnv = new LuaHost();
            LaunchProfile.Mark("script host: state and bridge");
            ContentFingerprint.ResetScripts();
            _luaEnv.DoString(ModuleLockdown, "=lockdown");
            _luaEnv.RegisterAssembly(typeof(XLuaManager).Assembly);
            LaunchProfile.Mark("script host: game assembly registered");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _luaEnv?.Dispose();
            _luaEnv = null;
            Logger.LogError("LuaHost create failed: {0}", e.Message);
        }
        HasGameStart = false;
        if (_luaEnv is null)
        {
            Logger.LogError("InitLuaEnv null!!!");
            return;
        }
        if (SourceFolder() is { } folder) _luaEnv.AddLoader(folder.Load, luaAssetbundleAssetName + "/");
        _luaEnv.AddLoader(CustomLoader, luaAssetbundleAssetName + "/");
    }

    /// <summary>The source folder of the source mode, opened on first use; null when the mode is off or the folder is missing.</summary>
    private ScriptSourceFolder? SourceFolder()
    {
        if (_sourceFolder is not null || string.IsNullOrEmpty(Settings.ScriptsDir)) return _sourceFolder;
        try
        {
            _sourceFolder = new ScriptSourceFolder(Settings.ScriptsDir, watch: true);
            Logger.Log("scripts are read from " + _sourceFolder.Folder + "; saved changes are reloaded");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.LogError("script source folder not used: " + e.Message);
        }
        return _sourceFolder;
    }

    /// <summary>
    /// Reloads a changed module in the running game. The patch module is stopped, reloaded and started again; any
    /// other module is merged into its loaded table (see <see cref="LuaHost.ReloadModule"/>). A module that fails to
    /// load is logged and the old one keeps running.
    /// </summary>
    public void ReloadChangedModule(string moduleName)
    {
        if (_luaEnv is null) return;
        bool patches = moduleName == hotfixMainScriptName;
        if (patches) StopHotfix();
        try
        {
            _luaEnv.ReloadModule(moduleName);
            Logger.Log("script reloaded: " + moduleName);
        }
        catch (LuaException e)
        {
            Logger.LogError("script reload failed : {0}\n {1}", e.Message, e.LuaTraceback);
        }
        if (patches) SafeDoString("HotfixMain.Start()");
    }

    public LuaHost? GetLuaEnv() => _luaEnv;

    /// <summary>Runs "Common.Main" and binds the frame callbacks.</summary>
    public void OnInit()
    {
        if (_luaEnv is null) return;
        LoadScript(commonMainScriptName);
        _luaUpdater = GameObject.GetComponent<LuaUpdater>() ?? GameObject.AddComponent<LuaUpdater>();
        _luaUpdater.OnInit(_luaEnv);
    }

    public void LoadScript(string scriptName) => SafeDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "require('{0}')", scriptName));

    /// <summary>Forgets the loaded module and loads it again (works while its asset is still cached).</summary>
    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    /// <summary>Runs the text as the chunk "chunk"; an error is logged with message and traceback, never thrown.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (_luaEnv is null) return;
        try
        {
            _luaEnv.DoString(scriptContent, "chunk");
        }
        catch (LuaException e)
        {
            Logger.LogError(LuaHost.ShortName + " exception : {0}\n {1}", e.Message, e.LuaTraceback);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError(LuaHost.ShortName + " exception : {0}\n {1}", e.Message, e.StackTrace);
        }
    }

    /// <summary>Loads (with <paramref name="restart"/>: stops and reloads) the patch module and runs "HotfixMain.Start()".</summary>
    public void StartHotfix(bool restart)
    {
        if (_luaEnv is null) return;
        if (restart)
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        else
        {
            LoadScript(hotfixMainScriptName);
        }
        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    /// <summary>
    /// Loads "GameMain", runs "GameMain.Start()" and marks the game started. False, with the error logged and kept in
    /// <see cref="StartError"/>, when the module fails to load or its start fails: there is no game to show then.
    /// </summary>
    public bool StartGame()
    {
        if (_luaEnv is null)
        {
            StartError = "no script environment";
            return false;
        }
        StartError = TryDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "require('{0}')", gameMainScriptName));
        LaunchProfile.Mark("game main module loaded");
        StartError ??= TryDoString("GameMain.Start()");
        HasGameStart = StartError is null;
        return HasGameStart;
    }

    /// <summary>Why the game main module did not start, or null.</summary>
    public string? StartError { get; private set; }

    // Runs a chunk like SafeDoString and returns its error message, or null when it ran.
    private string? TryDoString(string chunk)
    {
        try
        {
            _luaEnv!.DoString(chunk, "chunk");
            return null;
        }
        catch (LuaException e)
        {
            Logger.LogError(LuaHost.ShortName + " exception : {0}\n {1}", e.Message, e.LuaTraceback);
            return e.Message;
        }
    }

    /// <summary>Stops the patches and rebuilds the environment on the current scripts; the caller starts the patches again.</summary>
    public void Restart()
    {
        StopHotfix();
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    /// <summary>Drops the frame callbacks and closes the environment (which clears every patch it filled).</summary>
    public override void Dispose()
    {
        _luaUpdater?.OnDispose();
        _luaEnv?.Dispose();
        _luaEnv = null;
    }

    /// <summary>
    /// The module loader: "A.B" is read from the cached asset "Lua/A/B.lua.bytes", decrypted with the script key and
    /// dropped from the cache. <paramref name="filepath"/> becomes "A/B.lua". Returns null when the module is not there.
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        string scriptPath = filepath.Replace('.', '/') + ".lua";
        filepath = scriptPath;
        string assetPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}.bytes", luaAssetbundleAssetName, scriptPath);
        var source = ScriptSource;
        string? assetName = null;
        if (source is null || !source.MapAssetPath(assetPath, out _, out assetName) || assetName is null)
        {
            Logger.LogError("MapAssetPath failed : " + assetPath);
            return null;
        }
        var bytes = source.GetTextAssetBytes(assetName);
        if (bytes is null)
        {
            Logger.LogError("Load lua script failed : " + assetPath + ", You should preload lua assetbundle first!!!");
            return null;
        }
        var plain = Xxtea.Decrypt(bytes, luaKey);
        source.ClearAssetsCacheByName(assetName);
        if (plain is null) Logger.LogError("Decrypt lua script failed : " + assetPath);
        else ContentFingerprint.Add(scriptPath, plain);
        return plain;
    }

    public override void Update()
    {
        _luaEnv?.Tick();
        if (_sourceFolder is null) return;
        foreach (var name in _sourceFolder.TakeChanged()) ReloadChangedModule(name);
    }

    public override void OnDestroy()
    {
        _sourceFolder?.Dispose();
        _sourceFolder = null;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        EngineRuntime.Quitting -= OnApplicationQuit;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_luaEnv is not null && HasGameStart) SafeDoString("GameMain.OnLevelWasLoaded()");
    }

    private void OnApplicationQuit()
    {
        if (_luaEnv is not null && HasGameStart) SafeDoString("GameMain.OnApplicationQuit()");
    }

    // The bundle naming rule of the bundle manager: no spaces, "." to "_", the suffix, lower case.
    private static string BundleNameOf(string packagePath)
        => (packagePath.Replace(" ", string.Empty, StringComparison.Ordinal).Replace('.', '_') + ".assetbundle").ToLowerInvariant();
}
