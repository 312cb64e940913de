using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Builds the start scene: the UI root with its launch layer, and the object carrying <see cref="GameLaunch"/>,
/// whose start routine runs on the first frame.
/// </summary>
public static class GameBoot
{
    public const string AutoConfirmSetting = "AutoConfirmDialogs";
    public const string InactivityTimeoutSetting = "DownloadInactivityTimeout";

    /// <summary>
    /// Applies the command line's setting overrides and creates the start scene's objects. Without a writable data
    /// folder nothing is created: the reason is logged once and the run ends with exit code 1 (the result is null).
    /// </summary>
    public static GameLaunch? Start(IEnumerable<KeyValuePair<string, string>>? settings = null)
    {
        // Work the launch waits for later, done meanwhile on one worker thread (the launch's file reads need the
        // others): the first log message reads the symbol files for its stack text, the script host reads these
        // assemblies by reflection when it is made, and the update check's first request would set up the HTTP stack.
        _ = Task.Run(static async () =>
        {
            EngineLog.WarmUp();
            GearHawks.Engine.Scripting.LuaHost.Prepare(typeof(GearHawks.Engine.Scripting.LuaHost).Assembly, typeof(GameBoot).Assembly);
            await SharedHttp.WarmUpAsync().ConfigureAwait(false);
        });
        if (!DataFolderCheck.CanWrite(DataFolders.PersistentPath, out string why))
        {
            EngineLog.LogError(DataFolderCheck.Message(DataFolders.PersistentPath, why));
            EngineRuntime.Quit(1);
            return null;
        }
        if (settings is not null)
            foreach (var (key, value) in settings) ContentSettings.Override(key, value);
        UINoticeTip.AutoConfirm = bool.TryParse(ContentSettings.Get(AutoConfirmSetting), out bool auto) && auto;
        if (float.TryParse(ContentSettings.Get(InactivityTimeoutSetting), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float idle) && idle > 0)
            ContentRequest.InactivityTimeoutSeconds = idle;
        WireServices();
        LaunchProfile.Mark("services wired");
        if (string.IsNullOrEmpty(ContentSettings.ScriptKey))
        {
            EngineLog.LogError($"the content settings name no {ContentSettings.ScriptKeyName}, so the game scripts cannot be decrypted: "
                               + $"rebuild the content or set it in {Path.Combine(ContentPaths.PackageDataPath, ContentSettings.FileName)}");
            EngineRuntime.Quit(1);
            return null;
        }

        var uiRoot = GameObject.Find("UIRoot");
        if (uiRoot is null)
        {
            uiRoot = new GameObject("UIRoot");
            uiRoot.AddComponent<RectTransform>();
            uiRoot.AddComponent<Canvas>();
            uiRoot.AddComponent<CanvasScaler>();
        }
        if (uiRoot.Transform.Find("LuanchLayer") is null)
        {
            var layer = new GameObject("LuanchLayer");
            layer.Transform.SetParent(uiRoot.Transform, false);
            var rect = layer.AddComponent<RectTransform>();
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.OffsetMin = rect.OffsetMax = System.Numerics.Vector2.Zero;
        }
        _ = StaleContentCheck.Run();
        LaunchProfile.Mark("stale content check");
        ScriptErrorOverlay.InstallIfDevelopment();
        SoakSampler.StartFromSettings();
        LaunchWatch.Begin();
        var go = new GameObject("GameLaunch");
        go.AddComponent<LaunchWatch>();
        return go.AddComponent<GameLaunch>();
    }

    /// <summary>Connects the content code to the script host, the templates and the UI widgets.</summary>
    public static void WireServices()
    {
        BundleTemplateAssets.Install();
        LaunchUi.Backend ??= new EngineLaunchUiBackend();
        XLuaManager.Settings = XLuaManager.Settings with { LuaKey = ContentSettings.ScriptKey };
        if (ContentSettings.Get(ContentSettings.ScriptsDirName) is { Length: > 0 } scripts)
        {
            // Scripts from a plain folder are for authors; a release package runs only its signed bundles.
            if (ContentSettings.Development) XLuaManager.Settings = XLuaManager.Settings with { ScriptsDir = scripts };
            else EngineLog.LogWarning("ScriptsDir ignored: the script source mode is for development builds");
        }
        XLuaManager.ScriptSource = new BundleScriptSource();
        ScriptHost.Reset();
        ScriptHost.Factory = static () => new XLuaScriptHost();
    }
}
