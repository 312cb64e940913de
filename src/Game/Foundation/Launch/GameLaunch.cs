/*
 * Runs the launch as one routine that Start sets going, with the slower steps yielding until their
 * file, bundle or prefab is there. The order matters: InitAppVersion may delete the persistent
 * content, so it comes before the bundle manager initialises, and the script bundle is loaded
 * before OnInit and StartHotfix run. The two prefab steps then fill the public fields, and the
 * updater added to the launch screen is started last. A prefab that fails to load is logged and
 * ends its own step, but the routine goes on.
 */
using System.Collections;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The start scene's launch component. Its start routine brings up the platform services, records the installed
/// application version and the channel, initialises the bundle manager and the scripts, shows the launch screen
/// and the notice dialog, and hands over to the content updater, which starts the game scripts.
/// </summary>
[Patchable]
public sealed class GameLaunch : Behaviour
{
#pragma warning disable IDE1006 // script-facing name
    public const string launchPrefabPath = "UI/Prefabs/View/UILaunch.prefab";
    public const string noticeTipPrefabPath = "UI/Prefabs/Common/UINoticeTip.prefab";
#pragma warning restore IDE1006
    /// <summary>
    /// Must match the object names GameBoot.Start creates, spelling included, or both lookups below
    /// find nothing.
    /// </summary>
    public const string LaunchLayerPath = "UIRoot/LuanchLayer";

#pragma warning disable CA1051, IDE1006 // script-facing fields
    public ObjectTemplate? launchPrefab;
    public ObjectTemplate? noticeTipPrefab;
    /// <summary>
    /// Filled by InitLaunchPrefab; stays null when the launch prefab could not be loaded, and then
    /// no update check starts.
    /// </summary>
    public AssetbundleUpdater? updater;
#pragma warning restore CA1051, IDE1006

    /// <summary>Whether the screen gets black bars left and right; the screen fitting's answer unless a test replaces it.</summary>
    public static Func<bool> WidthBlackAdapt { get; set; } = static () => Adapt.WidthBlackAdapt;

    /// <summary>Set when the start routine has run to its end.</summary>
    public bool LaunchFinished { get; private set; }

    public override void Start() => StartRoutine(StartRoutineBody());

    private IEnumerator StartRoutineBody()
    {
        GoogleGameSDK.Init();
        VantrelSDKTool.Init();
        VantrelSDKTool.ReportNewbieGuide("101");
        VantrelSDKTool.ReportDevice(Screen.Width, Screen.Height);
        ToponSDK.initSDK();
        EngineRuntime.TargetFrameRate = 60;
        LoggerHelper.Instance.Startup();
        LaunchProfile.Mark("platform services and logger");

        yield return InitAppVersion();
        LaunchProfile.Mark("app version");
        yield return InitChannel();
        LaunchProfile.Mark("channel");
        yield return AssetBundleManager.Instance.Initialize();
        LaunchProfile.Mark("bundle manager initialised");
        VantrelSDKTool.ReportNewbieGuide("1011");

        // Creates the host through ScriptHost.Factory on first use. It is null when no factory is
        // wired: the getter logs that, the ?. calls do nothing, and the bundle and screens are
        // still loaded.
        var scripts = ScriptHost.Current;
        scripts?.Startup();
        LaunchProfile.Mark("script host created");
        string luaBundle = ScriptHost.AssetbundleName;
        var manager = AssetBundleManager.Instance;
        // Marked before the load, since the loader is disposed before OnInit and cannot hold the
        // bundle for the scripts.
        manager.SetAssetBundleResident(luaBundle, true);
        var loader = manager.LoadAssetBundleAsync(luaBundle);
        yield return loader;
        loader.Dispose();
        LaunchProfile.Mark("script bundle loaded");
        scripts?.OnInit();
        LaunchProfile.Mark("common main script");
        scripts?.StartHotfix(false);
        LaunchProfile.Mark("patches started");
        RefreshMatchOrHeight();

        yield return null;
        yield return InitLaunchPrefab();
        LaunchProfile.Mark("launch screen");
        yield return null;
        yield return InitNoticeTipPrefab();
        LaunchProfile.Mark("notice dialog");

        // The check is started but not waited for, so LaunchFinished means that this routine
        // ended, not that the update is done or the game scripts run.
        if (!IsNull(updater)) updater!.StartCheckUpdate();
        LaunchFinished = true;
    }

    public IEnumerator InitAppVersion()
    {
        var manager = AssetBundleManager.Instance;
        var request = manager.RequestAssetFileAsync(BuildUtils.AppVersionFileName, true);
        yield return request;
        string packageVersion = Trim(request.text);
        request.Dispose();

        string persistentRoot = AssetBundleUtility.PersistentContentPath;
        string storedPath = Path.Join(persistentRoot, BuildUtils.AppVersionFileName);
        // Read before any wipe, as the file lies in the folder that is wiped. An empty result, as
        // on a first launch, skips the version comparison.
        string stored = Trim(GameUtility.SafeReadAllText(storedPath));
        if (!string.IsNullOrEmpty(stored) && BuildUtils.CheckIsNewVersion(stored, packageVersion))
        {
            Logger.Log("app upgraded {0} -> {1}: persistent content discarded", stored, packageVersion);
            GameUtility.SafeDeleteDir(persistentRoot);
        }
        // UpdateCommit keeps the key at 1 while an update is unfinished; a missing key reads as 0
        // and leaves the content alone.
        if (PersistentSettings.GetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 0) > 0)
        {
            // The key is cleared only once the wipe has succeeded, so a failed wipe is tried again next time.
            Logger.Log("an interrupted update was found: persistent content discarded");
            if (GameUtility.SafeDeleteDir(persistentRoot) && !Directory.Exists(persistentRoot))
            {
                PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 0);
                PersistentSettings.Save();
            }
        }
        // Runs after both wipes, so it judges only content that survived them.
        yield return InstalledContent.VerifyOrDiscard(persistentRoot, AssetBundleUtility.PackageContentPath);
        // Written after the steps that can discard the folder; earlier, the version could be
        // deleted with it and the next launch would have nothing to compare.
        GameUtility.SafeWriteAllText(storedPath, packageVersion);
        ChannelManager.instance.appVersion = packageVersion;
    }

    public IEnumerator InitChannel()
    {
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(BuildUtils.ChannelNameFileName, true);
        yield return request;
        string channel = Trim(request.text);
        request.Dispose();
        ChannelManager.instance.Init(channel);
    }

    public IEnumerator InitLaunchPrefab()
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(launchPrefabPath, typeof(ObjectTemplate));
        if (loader is not null)
        {
            yield return loader;
            launchPrefab = loader.asset as ObjectTemplate;
            loader.Dispose();
        }
        // Null both when no loader was returned and when the loaded asset is missing or not an
        // ObjectTemplate, as the cast then gives null.
        if (launchPrefab is null)
        {
            Logger.LogError("LoadAssetAsync launchPrefab err : " + launchPrefabPath);
            yield break;
        }
        var go = InstantiateGameObject(launchPrefab);
        updater = go.AddComponent<AssetbundleUpdater>();
        go.AddComponent<UpdateProgressNotification>().Updater = updater;
    }

    public IEnumerator InitNoticeTipPrefab()
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(noticeTipPrefabPath, typeof(ObjectTemplate));
        if (loader is not null)
        {
            yield return loader;
            noticeTipPrefab = loader.asset as ObjectTemplate;
            loader.Dispose();
        }
        if (noticeTipPrefab is null)
        {
            Logger.LogError("LoadAssetAsync noticeTipPrefab err : " + noticeTipPrefabPath);
            yield break;
        }
        var go = InstantiateGameObject(noticeTipPrefab);
        // Set before StartCheckUpdate is called, so the dialog object is in place when the updater
        // begins.
        UINoticeTip.Instance.UIGameObject = go;
    }

    /// <summary>Match height when the screen has width black bars, else match width.</summary>
    public void RefreshMatchOrHeight()
    {
        var layer = GameObject.Find(LaunchLayerPath);
        if (layer is null) return;
        LaunchUi.Backend?.SetCanvasMatch(layer, WidthBlackAdapt() ? 1f : 0f);
    }

    private static GameObject InstantiateGameObject(ObjectTemplate prefab)
    {
        var layer = GameObject.Find(LaunchLayerPath);
        var go = prefab.Instantiate(layer?.Transform);
        LaunchUi.Backend?.FillParent(go);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        return go;
    }

    /// <summary>
    /// Null becomes empty, and carriage returns are removed wherever they stand: "1.2\r\n" gives
    /// "1.2".
    /// </summary>
    private static string Trim(string? s) => (s ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal).Trim();
}
