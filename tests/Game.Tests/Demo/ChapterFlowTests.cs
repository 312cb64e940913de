using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using Xunit.Abstractions;

namespace GearHawks.Game.Tests.Demo;

/// <summary>
/// The demo game from its entry module: the home screen, a chapter's rooms and its boss with the bot at the controls,
/// and back home; the pause menu on the back key. Headless, frame by frame on a manual clock, with a fixed battle seed.
/// </summary>
public sealed class ChapterFlowTests : IDisposable
{
    // A whole chapter takes the bot a few minutes of game time; a run that is not over by then is stuck.
    private const int ChapterFrameLimit = 60 * 60 * 12;

    private readonly ITestOutputHelper _out;
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "gearhawks-flow-" + Guid.NewGuid().ToString("N") + ".json");

    public ChapterFlowTests(ITestOutputHelper output)
    {
        _out = output;
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        Logger.ClearPending();
        SettingsStore.UseFile(_settings);
        SettingsStore.DeleteAll();
        BattleInput.Autoplay = true;
        BattleRun.RequestedSeed = 3;
        DesktopPlatform.Install(autoAnswer: false); // no rewarded video is ready: a lost room is fought again
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["TemplateFiles"] = new DemoBattleTests.TemplateFiles();
    }

    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        BattleRun.Reset();
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        Time.TimeScale = 1f;
        _host.Patcher.ClearAll();
        _host.Dispose();
        SettingsStore.UseFile(null);
        File.Delete(_settings);
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    private long Lua(string expression)
        => Convert.ToInt64(_host.Evaluate("return " + expression), CultureInfo.InvariantCulture);

    private bool Is(string expression) => _host.Evaluate("return " + expression) is true;

    // The game as the launch starts it: the patches installed, then GameMain.Start; templates from the content folder.
    private LuaCallable StartGame()
    {
        _host.DoString("""
            Common = {}
            require('Hotfix.HotfixMain').Start()
            Battle = require('Battle.Battle')
            Home = require('Home.HomeScreen')
            Chapter = require('Battle.Level.Chapter')
            Room = require('Battle.Level.Room')
            Boss = require('Battle.Level.Boss')
            Progress = require('Home.Progress')
            PauseMenu = require('Home.PauseMenu')
            local load = function(path) return TemplateFiles:Load(path) end
            Battle.loadTemplate = load
            GameMain = require('GameMain')
            GameMain.loadTemplate = load
            GameMain.Start()
            function Tick(dt) GameMain.Update(dt, dt) GameMain.LateUpdate() end
            """, "@test");
        return _host.GetFunction("Tick")!;
    }

    private static void Frame(LuaCallable tick)
    {
        EngineRuntime.Step(1f / 60f);
        Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
    }

    private int FramesUntil(LuaCallable tick, Func<bool> done, int limit)
    {
        int frames = 0;
        while (!done() && frames < limit)
        {
            Frame(tick);
            frames++;
        }
        Assert.True(done(), $"not done after {frames} frames: " + (string)_host.Evaluate("return Battle.StatsLine()")!);
        return frames;
    }

    [Fact]
    public void The_bot_plays_the_first_chapter_from_the_home_screen_to_its_boss_and_back_home_with_the_chapter_done()
    {
        // An object of the launch: going home puts away only what the battle made.
        var launchObject = new GameObject("LaunchObject");
        using var tick = StartGame();
        Assert.True(Is("Home.Active()"));
        Assert.Null(_host.Evaluate("return Battle.state.phase"));

        // The bot pages to the first chapter and presses play.
        FramesUntil(tick, () => Is("Battle.state.phase == 'battle'"), 600);
        Assert.True(Is("Chapter.state.chapter.id == 'yard'"));
        Assert.Equal(1L, Lua("Battle.state.roomIndex"));

        int frames = FramesUntil(tick, () => Is("Battle.state.phase == 'suspended'"), ChapterFrameLimit);
        _out.WriteLine($"chapter over after {frames} frames: " + (string)_host.Evaluate("return Battle.StatsLine()")!);

        // Every room was played, the station worked, the hostage was freed and flown out, the boss fell.
        Assert.Equal(4L, Lua("Chapter.stats.rooms"));
        Assert.True(Lua("Chapter.stats.transfers") >= 6, "the grid transfers out of three rooms and into three");
        Assert.True(Lua("Room.stats.stations") >= 1);
        Assert.True(Lua("Room.stats.rescued") >= 1);
        Assert.True(Lua("Room.stats.located") >= 1, "the edge locator followed the hostage");
        Assert.True(Lua("Boss.stats.defeated") >= 1);
        Assert.Equal(1L, Lua("Chapter.stats.cleared"));
        Assert.Equal(1L, Lua("Battle.state.stats.chapters"));

        // Home again, with the chapter done in the saved settings (on disk, too).
        Assert.True(Is("Home.Active()"));
        Assert.True(Is("Progress.IsDone('yard')"));
        Assert.False(Is("Progress.IsDone('foundry')"));
        Assert.Contains("ChapterDone.yard", File.ReadAllText(_settings), StringComparison.Ordinal);
        Assert.Equal(1f, Time.TimeScale);
        // The battle's world is put away: its camera no longer draws.
        var battleCamera = GameObject.Find("GameCameraRoot");
        Assert.True(battleCamera is null || !battleCamera.ActiveInHierarchy);
        Assert.True(launchObject.ActiveSelf);
        // No video is ready, so every lost room was fought again: the chapter's end is no restart.
        Assert.Equal(Lua("Battle.state.stats.deaths"), Lua("Battle.state.stats.restarts"));

        // The next chapter comes up on the same battle: a new tank in its first room.
        FramesUntil(tick, () => Is("Battle.state.phase == 'battle'"), 600);
        Assert.Equal(1L, Lua("Battle.state.roomIndex"));
        Assert.Equal(1L, Lua("Battle.state.wave"));
        Assert.Equal(100L, Lua("Battle.state.tank.hp"));
        Assert.Equal(Lua("Battle.state.stats.deaths"), Lua("Battle.state.stats.restarts"));
        for (int i = 0; i < 300; i++) Frame(tick);
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void Without_the_bot_the_exit_waits_for_the_hostage_until_the_prison_is_broken_open()
    {
        BattleInput.Autoplay = false;
        _host.DoString("""
            Common = {}
            Battle = require('Battle.Battle')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Chapter = require('Battle.Level.Chapter')
            Room = require('Battle.Level.Room')
            local Content = require('Content.Content')
            local chapter = { id = 'cells', title = 'Cells', rooms = { 'Content.Rooms.YardCells', 'Content.Rooms.YardBoss' } }
            chapter.roomList = { Content.Room(chapter.rooms[1]), Content.Room(chapter.rooms[2]) }
            Battle.Start(chapter)
            -- The player stands still; its turret fires by itself. Here the tank cannot lose.
            function Tick(dt)
                Battle.Update(dt, dt) Battle.LateUpdate()
                local t = Battle.state.tank
                if t and t.hp < 100 then t.hp = 100 end
            end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        FramesUntil(tick, () => Is("Chapter.Step() == 'rescue'"), ChapterFrameLimit);
        Assert.Equal(2L, Lua("Battle.state.wave"));
        Assert.False(Is("Room.Hostage().freed"));

        // Nobody breaks the prison open: the exit stays shut and the tank stays the player's.
        for (int i = 0; i < 600; i++) Frame(tick);
        Assert.True(Is("Chapter.Step() == 'rescue'"));
        Assert.True(Is("Battle.state.door ~= nil and Battle.state.door.IsAlive"));
        Assert.False(Is("Battle.state.tankHeld == true"));

        // The tank drives into the prison (what its trigger calls): the hostage runs to the helicopter, and then the
        // exit opens and the transfers take the tank into the boss room.
        _host.DoString("Room.FreeHostage()", "@test");
        FramesUntil(tick, () => Is("Battle.state.roomIndex == 2 and Chapter.Step() == 'fight'"), 60 * 60);
        Assert.Equal(1L, Lua("Room.stats.rescued"));
        Assert.Equal(1L, Lua("Chapter.stats.rescues"));
        Assert.Equal("The Warlord", _host.Evaluate("return Battle.state.room.name"));
        Assert.Equal(1L, Lua("Battle.state.wave"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_back_key_pauses_the_battle_under_the_blurred_menu_and_home_leaves_the_chapter_undone()
    {
        using var tick = StartGame();
        FramesUntil(tick, () => Is("Battle.state.phase == 'battle'"), 600);
        for (int i = 0; i < 120; i++) Frame(tick);

        AutoSetGameQuality.OnBackEvent.Invoke();
        Frame(tick);
        Assert.True(Is("PauseMenu.IsOpen()"));
        Assert.Equal(0f, Time.TimeScale);
        var menu = GameObject.Find("PauseUI/PauseMenu")!;
        Assert.True(menu.ActiveSelf);
        var tank = Lua("Battle.state.tank.tr.Position.Z * 1000");
        long kills = Lua("Battle.state.stats.kills");
        for (int i = 0; i < 120; i++) Frame(tick);
        Assert.Equal(tank, Lua("Battle.state.tank.tr.Position.Z * 1000"));
        Assert.Equal(kills, Lua("Battle.state.stats.kills"));

        // Escape closes it again, and the battle goes on.
        InputFeed.SetKey(Key.Escape, true);
        Frame(tick);
        InputFeed.SetKey(Key.Escape, false);
        Assert.False(Is("PauseMenu.IsOpen()"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(menu.ActiveSelf);
        Assert.Null(BgBlurEffect.Instance);

        // HOME from the menu: back on the home screen, nothing marked done.
        AutoSetGameQuality.OnBackEvent.Invoke();
        Frame(tick);
        _host.DoString("PauseMenu.Home()", "@test");
        Frame(tick);
        Assert.True(Is("Home.Active()"));
        Assert.True(Is("Battle.state.phase == 'suspended'"));
        Assert.False(Is("Progress.IsDone('yard')"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_errors);
    }
}
