/*
 * Plays the Lua demo battle without a window and checks what its platform script does with the
 * SDK, the ads, the saved settings and the settings panel. The constructor builds a Lua host over
 * a ServiceScene, StartBattle loads and starts the scripts, and Frame steps the engine and then
 * the battle. Tests steer the battle by writing its Lua state, run it with Until, and read the
 * outcome back through Eval and Number. Tests that need the SDK start it before the battle. Seed,
 * autoplay and log subscription are static state, so Dispose puts them back.
 */
using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Services;

/// <summary>The demo battle's platform feature: tutorial steps and the rewarded-video revive, with the desktop's ads.</summary>
public sealed class DemoPlatformTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the scene is in place before the Lua
    /// host is created.
    /// </summary>
    private readonly ServiceScene _scene = new(autoAnswer: true);
    private readonly LuaHost _host;
    /// <summary>
    /// Filled by OnLog. Tests end by asserting that it is empty, because an error that is only
    /// logged would not fail them by itself.
    /// </summary>
    private readonly List<string> _errors = [];

    /// <summary>
    /// The log subscription comes before the Lua host, so errors logged while the host is set up
    /// are collected too. The assemblies are registered before a script that uses their types is
    /// run.
    /// </summary>
    public DemoPlatformTests()
    {
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        BattleInput.Autoplay = true;
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["TemplateFiles"] = new TemplateFiles();
    }

    /// <summary>
    /// Undoes the constructor: the static battle and input state first, then the host, and the
    /// scene last, since the host was built on top of it.
    /// </summary>
    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        BattleRun.Reset();
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        _host.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// Reached from Lua as the global TemplateFiles. StartBattle points Battle.loadTemplate at it,
    /// so templates are parsed from the assets package folder on disk.
    /// </summary>
    public sealed class TemplateFiles
    {
        public ObjectTemplate Load(string path) => ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, path)));
    }

    /// <summary>
    /// Keeps errors, exceptions and failed asserts; warnings and plain messages do not fail a test.
    /// </summary>
    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    private object? Eval(string lua) => _host.Evaluate(lua);

    /// <summary>
    /// Converts whatever number type Lua returns to a long, so that it can be compared with long
    /// literals such as 100L.
    /// </summary>
    private long Number(string lua) => Convert.ToInt64(Eval(lua), CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the per-frame function for Frame and Until; the caller disposes it. Settings that
    /// the battle reads at its start, such as the saved music switch, must be stored before this
    /// call.
    /// </summary>
    private LuaCallable StartBattle()
    {
        // The demo draws drops and spawn spots from math.random, which Lua seeds at random: fix the seed so that
        // every run plays the same battle (the battle reseeds at its start, from the battle seed).
        BattleRun.RequestedSeed = 20261225;
        // The template loader is replaced between require and Start, so that the battle's start
        // already uses it.
        _host.DoString("""
            math.randomseed(20261225)
            Battle = require('Battle.Battle')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            Platform = require('Battle.Platform')
            """, "@test");
        // One global function runs both halves of a script frame in order, Update and then
        // LateUpdate, so that C# needs only one call per frame.
        _host.DoString("function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end", "@test");
        return _host.GetFunction("Tick")!;
    }

    /// <summary>
    /// One frame of a sixtieth of a second: the engine first, then the scripts. A Lua error fails
    /// the test with its own message.
    /// </summary>
    private static void Frame(LuaCallable tick)
    {
        EngineRuntime.Step(1f / 60f);
        Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
    }

    /// <summary>
    /// Runs frames until the condition holds and returns how many it took, 0 if it held already.
    /// The limit counts frames, so 600 is ten seconds of battle. The condition is evaluated once
    /// more in the assert, so it must not change anything.
    /// </summary>
    private int Until(LuaCallable tick, Func<bool> done, int limit)
    {
        int frames = 0;
        while (!done() && frames++ < limit) Frame(tick);
        Assert.True(done(), $"not reached in {limit} frames");
        return frames;
    }

    [Fact]
    public void A_destroyed_tank_is_offered_a_revive_and_the_watched_ad_brings_it_back_once()
    {
        ServiceScene.StartSdk();
        ToponSDK.initSDK();
        Assert.True(RewardedVideo.isReady());
        using var tick = StartBattle();
        Until(tick, () => Eval("return Battle.state.phase") as string == "battle", 600);
        // With one point of health left the next hit destroys the tank, so the test need not wait
        // for a long fight.
        _host.DoString("Battle.state.tank.hp = 1", "@test");

        Until(tick, () => Number("return Battle.state.stats.deaths") == 1, 6000);
        var hud = GameObject.FindFirstObjectOfType<BattleHud>()!;
        Assert.True(hud.RestartShown);

        // The countdown, then the ad's clip on screen, then the tank is back with full health and no restart.
        Until(tick, () => GameObject.FindFirstObjectOfType<FakeAdPlayer>() is not null, 400);
        Assert.Equal("revive", DesktopPlatform.Ads.LastScenario);
        Until(tick, () => Eval("return Battle.state.phase") as string == "battle", 400);
        // Full health with a restart count of 0 tells the revive apart from a restart, which would
        // also bring the tank back.
        Assert.Equal(100L, Number("return Battle.state.tank.hp"));
        Assert.Equal(0L, Number("return Battle.state.stats.restarts"));
        Assert.Equal(true, Eval("return Platform.state.reviveUsed"));
        Assert.False(hud.RestartShown);

        // A second loss in the same game is not offered another revive: the bot restarts.
        _host.DoString("Battle.state.tank.hp = 1", "@test");
        Until(tick, () => Number("return Battle.state.stats.restarts") == 1, 8000);
        Assert.Equal(2L, Number("return Battle.state.stats.deaths"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_first_wave_and_the_first_kill_are_reported_as_tutorial_steps_once()
    {
        ServiceScene.StartSdk();
        using var tick = StartBattle();
        Until(tick, () => Eval("return Battle.state.phase") as string == "battle", 600);
        // Three kills rather than one, so that a step wrongly reported for each kill would show up
        // as a repeat.
        Until(tick, () => Number("return Battle.state.stats.kills") >= 3, 6000);

        var steps = NativeStub.Reported(_scene.Data).Where(r => r.StartsWith("newbie_guide", StringComparison.Ordinal)).ToList();
        // Step 2001 belongs to the first wave and 2002 to the first kill, so they must come in
        // this order.
        Assert.Equal(["newbie_guide {\"stepid\":\"2001\"}", "newbie_guide {\"stepid\":\"2002\"}"], steps.Take(2));
        Assert.Single(steps, s => s.Contains("2002", StringComparison.Ordinal));
        // Step 2003 is the boss step, and no boss has arrived yet in this test.
        Assert.DoesNotContain(steps, s => s.Contains("2003", StringComparison.Ordinal));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_first_boss_is_reported_when_it_arrives_once_also_after_a_restart_of_the_game()
    {
        ServiceScene.StartSdk();
        using var tick = StartBattle();
        Until(tick, () => Eval("return Battle.state.phase") as string == "battle", 600);
        // Spawning the boss directly spares playing up to its wave; the frame that follows lets
        // the scripts report it.
        _host.DoString("Battle.SpawnMonster('warlord', 0, 11)", "@test");
        Frame(tick);
        Assert.Single(BossSteps());

        // A new process (the game started again): the step is not reported a second time.
        ServiceScene.ForgetProcessState();
        ServiceScene.StartSdk();
        _host.DoString("Battle.SpawnMonster('warlord', 2, 11)", "@test");
        Frame(tick);
        Assert.Single(BossSteps());
        // This saved setting is what outlives the process and holds back the second report.
        Assert.Equal(1, SettingsStore.GetInt("newbie_guide2003", 0));
        Assert.Empty(_errors);
    }

    private List<string> BossSteps()
        => [.. NativeStub.Reported(_scene.Data).Where(r => r == "newbie_guide {\"stepid\":\"2003\"}")];

    [Fact]
    public void The_battles_audio_starts_with_the_saved_switches_and_the_music_key_switches_and_saves()
    {
        // Must be saved before the battle starts, because the first frame already has to show the
        // music switched off.
        SettingsStore.SetInt("SettingsMusicOn", 0);
        using var tick = StartBattle();
        Frame(tick);
        var mixer = GameObject.FindFirstObjectOfType<AudioMixerScript>()!.mixer!;
        Assert.True(mixer.GetFloat(AudioMixerScript.BGMVolume, out float music));
        Assert.True(mixer.GetFloat(AudioMixerScript.AudioVolume, out float sound));
        // Switched off, the music sits at -80 decibels, while the sound keeps its normal -2.
        Assert.Equal((-80f, -2f), (music, sound));

        // The key is held for one frame and released for the next, so it counts as one press and
        // toggles once.
        InputFeed.SetKey(Key.M, true);
        Frame(tick);
        InputFeed.SetKey(Key.M, false);
        Frame(tick);
        Assert.True(mixer.GetFloat(AudioMixerScript.BGMVolume, out music));
        Assert.Equal(-2f, music);
        Assert.Equal(1, SettingsStore.GetInt("SettingsMusicOn", 0));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_room_is_measured_for_a_quality_level_unless_the_player_chose_one(bool chosen)
    {
        if (chosen) SettingsStore.SetInt("SettingsQualityChosen", 1);
        using var tick = StartBattle();
        Until(tick, () => Eval("return Battle.state.phase") as string == "battle", 600);
        // measureUntil is set only while a measurement is running, so it must be nil when the
        // player has already chosen a level.
        Assert.Equal(!chosen, Eval("return require('Battle.Presentation').state.measureUntil ~= nil"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_huds_settings_button_opens_the_settings_panel_with_the_battles_score()
    {
        using var tick = StartBattle();
        Until(tick, () => Eval("return Battle.state.phase") as string == "battle", 600);
        _host.DoString("Battle.state.score = 250", "@test");
        GameObject.FindFirstObjectOfType<BattleHud>()!.ClickSettings();
        // The click runs the Lua handler at once: the panel is open without another frame.
        Assert.Equal(true, Eval("return require('UI.SettingsPanel').IsOpen()"));
        Assert.Equal(250L, Number("return require('UI.SettingsPanel').state.score"));
        // The battle stands still under the panel.
        Assert.Equal(0f, Time.TimeScale);
        var at = Eval("return Battle.state.tank.tr.Position");
        // Frame is not used here, because it always passes a sixtieth of a second to the scripts
        // and the tank would move in spite of the pause. Time.DeltaTime is the scaled time, 0
        // while the time scale is 0.
        for (int i = 0; i < 30; i++)
        {
            // As the game's forwarder does: the scripts get the scaled frame time.
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(Time.DeltaTime, out var error), error.Message);
        }
        Assert.Equal(at, Eval("return Battle.state.tank.tr.Position"));
        var view = GameObject.FindFirstObjectOfType<SettingsPanelView>()!;
        Assert.True(view.Click("close"));
        Assert.Equal(false, Eval("return require('UI.SettingsPanel').IsOpen()"));
        // Closing the panel must also let time run again, or the battle would stay frozen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_errors);
    }
}
