/*
 * Boots the game on a small package written to disk and follows the launch by stepping frames
 * until a condition holds. WritePackage must run before Boot, which starts the launch and swaps in
 * a RecordingScripts host. The tests then compare the recorded script calls, the platform call log
 * and the pending error lines for a good start, a missing launch screen and a failing game module.
 */
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.Foundation.Launch;

/// <summary>The start routine in order, on a minimal package, with a recording script host.</summary>
public sealed class LaunchSequenceTests
{
    /// <summary>
    /// Does no script work: it notes each call in order and lets a test choose whether StartGame
    /// succeeds.
    /// </summary>
    private sealed class RecordingScripts : IScriptHostManager
    {
        public readonly List<string> Calls = [];
        public string AssetbundleName => "lua.assetbundle";
        public void Startup() => Calls.Add("Startup");
        public void OnInit() => Calls.Add("OnInit");
        public void StartHotfix(bool restart) => Calls.Add("StartHotfix " + restart);
        public void Restart() => Calls.Add("Restart");
        /// <summary>
        /// The call is recorded before the result is returned, so a failed start also shows up in
        /// Calls.
        /// </summary>
        public bool StartGame() { Calls.Add("StartGame"); return StartSucceeds; }
        public bool StartSucceeds = true;
        public string? StartError => StartSucceeds ? null : "Lua/GameMain.lua:3: attempt to index a nil value";
    }

    /// <summary>
    /// Used for both the launch screen and the notice tip. The root's name is what the path
    /// UIRoot/LuanchLayer/View looks for later.
    /// </summary>
    private const string Template = """{ "template": 1, "root": { "name": "View", "children": [ { "name": "ContentRoot", "children": [ { "name": "SliderBar" } ] } ] } }""";

    /// <summary>
    /// Without the launch screen only its line in the asset map is missing. The ui bundle still
    /// contains the prefab, so the launch fails on the asset lookup and not on an absent bundle.
    /// </summary>
    private static void WritePackage(ContentScene scene, bool withLaunchScreen)
    {
        var manifest = new BundleManifest();
        foreach (var b in new[] { "lua.assetbundle", "ui.assetbundle" }) manifest.Set(b, "h");
        string map = "lua.assetbundle,Lua/GameMain.lua.bytes\nui.assetbundle,UI/Prefabs/Common/UINoticeTip.prefab\n"
            + (withLaunchScreen ? "ui.assetbundle,UI/Prefabs/View/UILaunch.prefab\n" : string.Empty);
        scene.WriteIndex(manifest, map);
        ContentScene.WriteBundle(scene.PackageContent, "lua.assetbundle", ("Assets/AssetsPackage/Lua/GameMain.lua.bytes", "x"));
        var ui = new BundleWriter();
        ui.Add("Assets/AssetsPackage/UI/Prefabs/View/UILaunch.prefab", BundleAssetType.Template, System.Text.Encoding.UTF8.GetBytes(Template));
        ui.Add("Assets/AssetsPackage/UI/Prefabs/Common/UINoticeTip.prefab", BundleAssetType.Template, System.Text.Encoding.UTF8.GetBytes(Template));
        File.WriteAllBytes(Path.Combine(scene.PackageContent, "ui.assetbundle"), ui.ToArray());
        File.WriteAllText(Path.Combine(scene.PackageContent, "app_version.bytes"), "1.0.0");
        File.WriteAllText(Path.Combine(scene.PackageContent, "res_version.bytes"), "1.0.0");
        // The trailing newline is deliberate input: the channel name is expected back as plain
        // "Test".
        File.WriteAllText(Path.Combine(scene.PackageContent, "channel_name.bytes"), "Test\n");
    }

    private static (RecordingScripts Scripts, GameLaunch Launch) Boot(ContentScene scene)
    {
        // The log and the channel manager are shared by the whole process, so what an earlier test
        // left is dropped before the launch begins.
        PlatformCallLog.Clear();
        Singleton<ChannelManager>.Release();
        ContentSettings.Override(ContentSettings.ReleaseServerName, "http://127.0.0.1:9");
        ContentSettings.Override(ContentSettings.AllowLoopbackHttpName, "true");
        ContentSettings.Override(ContentSettings.ScriptKeyName, "testkey000013");
        var scripts = new RecordingScripts();
        var launch = GameBoot.Start()!;
        // The recorder has to be in place before the test steps frames; if the launch asked for
        // its script host earlier, Calls would miss steps.
        ScriptHost.Reset();
        ScriptHost.Factory = () => scripts;
        return (scripts, launch);
    }

    [Fact]
    public void The_launch_runs_its_steps_in_order_and_the_updater_starts_the_game()
    {
        using var scene = new ContentScene();
        WritePackage(scene, withLaunchScreen: true);
        var (scripts, _) = Boot(scene);
        scene.StepUntil(() => scripts.Calls.Contains("StartGame"));

        Assert.Equal(["Startup", "OnInit", "StartHotfix False", "StartGame"], scripts.Calls);
        // Update reports are filtered out, so the exact comparison below covers the remaining
        // platform calls and their order.
        var calls = PlatformCallLog.Snapshot().Where(c => !c.StartsWith("VantrelSDKTool.ReportUpdate", StringComparison.Ordinal)).ToList();
        Assert.Equal(["GoogleGameSDK.Init", "VantrelSDKTool.Init", "VantrelSDKTool.ReportNewbieGuide 101", $"VantrelSDKTool.ReportDevice {Screen.Width}x{Screen.Height}",
            "ToponSDK.initSDK", "VantrelSDKTool.ReportNewbieGuide 1011", "VantrelSDKTool.ReportNewbieGuide 1012"], calls);
        Assert.Equal(60, EngineRuntime.TargetFrameRate);
        Assert.Equal("Test", ChannelManager.instance.channelName);
        Assert.True(AssetBundleManager.Instance.IsAssetBundleResident("lua.assetbundle"));

        var view = GameObject.Find("UIRoot/LuanchLayer/View");
        Assert.NotNull(view);
        Assert.NotNull(view!.GetComponent<AssetbundleUpdater>());
        // The progress display must follow the updater on this very view, hence the comparison by
        // reference.
        Assert.Same(view.GetComponent<AssetbundleUpdater>(), view.GetComponent<UpdateProgressNotification>()!.Updater);
        // At 0.02 s a frame, 30 frames are 0.6 s, just past the 0.5 s after which the launch
        // screen goes.
        scene.Frames(30);
        Assert.True(GameObject.Find("UIRoot/LuanchLayer/View") is null, "the launch screen goes 0.5 s after the game starts");
    }

    [Fact]
    public void Without_a_launch_screen_the_error_is_logged_and_the_game_does_not_start()
    {
        using var scene = new ContentScene();
        WritePackage(scene, withLaunchScreen: false);
        var (scripts, launch) = Boot(scene);
        // LaunchFinished becomes true on this failing path too, so it can be waited for. The ten
        // extra frames give a late StartGame the chance to show itself.
        scene.StepUntil(() => launch.LaunchFinished);
        scene.Frames(10);
        Assert.Contains(Logger.PendingErrors, l => l.Contains("LoadAssetAsync launchPrefab err : UI/Prefabs/View/UILaunch.prefab", StringComparison.Ordinal));
        Assert.DoesNotContain("StartGame", scripts.Calls);
        Assert.Null(launch.updater);
    }

    [Fact]
    public void A_game_main_module_that_fails_tells_the_player_and_ends_the_run_as_a_failure()
    {
        using var scene = new ContentScene();
        WritePackage(scene, withLaunchScreen: true);
        var (scripts, _) = Boot(scene);
        // Set after Boot but before any frame is stepped; StartGame reads the field only when it
        // is called.
        scripts.StartSucceeds = false;
        // Answers the error notice without a player. The switch is static, so the finally block
        // turns it off for later tests.
        UINoticeTip.AutoConfirm = true;
        try
        {
            scene.StepUntil(() => EngineRuntime.QuitRequested);
        }
        finally { UINoticeTip.AutoConfirm = false; }

        Assert.Equal(1, EngineRuntime.ExitCode);
        Assert.Contains(Logger.PendingErrors, l => l.Contains("game scripts failed to start: Lua/GameMain.lua:3: attempt to index a nil value", StringComparison.Ordinal));
        Assert.True(LaunchWatch.GameStartMilliseconds < 0, "the game never counts as started");
        // In a good run 1012 is the last report, so its absence shows the launch stopped short of
        // a started game.
        Assert.DoesNotContain(PlatformCallLog.Snapshot(), c => c == "VantrelSDKTool.ReportNewbieGuide 1012");
    }
}
