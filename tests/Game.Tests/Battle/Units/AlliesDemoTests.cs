/*
 * Plays the Lua battle frame by frame and checks its drones, the orb that turns guardian and the
 * boss with its riders. The constructor resets the engine, turns the bot on and builds a Lua host.
 * Each test calls Start once, which loads the modules and defines the Lua functions Tick and
 * Drone, then moves time on with Frames. Eval, Number and Position read script state back by
 * expression, so they need Start first. Logged errors gather in _errors, which each test expects
 * to be empty at its end.
 */
using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Battle.Units;

/// <summary>The demo battle's allies module, run headless against the real content folder with the bot driving.</summary>
public sealed class AlliesDemoTests : IDisposable
{
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];

    public AlliesDemoTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        // The event is static, so Dispose must unsubscribe; otherwise this instance would go on
        // collecting messages from later tests.
        EngineLog.MessageReceived += OnLog;
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        _host = new LuaHost();
        // The scripts import types from all three assemblies by name, such as
        // System.Numerics.Vector3 and GearHawks.Game.BattleRun.
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        // Must be in place before Start, whose script sends Battle.loadTemplate to this object.
        _host.Env["TemplateFiles"] = new TemplateFiles();
    }

    public void Dispose()
    {
        // Start sets this static from Lua; clearing it keeps seed 11 from leaking into a battle
        // begun by another test.
        BattleRun.RequestedSeed = null;
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        _host.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        // The text is checked as well as the type, so a message marked [error] counts even when it
        // was logged at a milder level.
        if (type is LogType.Error or LogType.Exception or LogType.Assert || condition.Contains("[error]", StringComparison.Ordinal))
            _errors.Add(condition);
    }

    /// <summary>Reads prefabs straight from the content folder, in place of the bundle manager.</summary>
    public sealed class TemplateFiles
    {
        public ObjectTemplate Load(string path) => ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, path)));
    }

    private object? Eval(string expression) => _host.Evaluate("return " + expression);

    /// <summary>
    /// Convert takes an integer or a floating-point result alike. A null result becomes 0, so a
    /// misspelt field shows up as a failed count and not as an exception.
    /// </summary>
    private long Number(string expression) => Convert.ToInt64(Eval(expression), CultureInfo.InvariantCulture);

    /// <summary>
    /// The order inside the script matters: both seeds and the template loader are set before
    /// Battle.Start, which already uses them. The caller owns the returned function and disposes
    /// it.
    /// </summary>
    private LuaCallable Start()
    {
        _host.DoString("""
            math.randomseed(11)   -- the bot's battle is the same every run
            luanet.import_type('GearHawks.Game.BattleRun').RequestedSeed = 11   -- the battle's own seed, which it sets when it begins
            Battle = require('Battle.Battle')
            Allies = require('Battle.Allies')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            function Drone(i) return Allies.state.drones[i] end
            """, "@test");
        return _host.GetFunction("Tick")!;
    }

    private static void Frames(LuaCallable tick, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The engine steps first and the script ticks after it with the same 1/60 s, so a
            // script error surfaces in the frame that caused it.
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }
    }

    private Vector3 Position(string expression) => (Vector3)Eval(expression + ".Transform.Position")!;

    [Fact]
    public void Drones_drop_in_beside_the_tank_fight_and_leave_when_it_dies()
    {
        using var tick = Start();
        Frames(tick, 2);
        Assert.InRange(Position("Drone(1).go").Y, 90f, 100f); // dropping from the fly height
        // 240 frames are 4 s, enough for both drones to land and report ready.
        Frames(tick, 240);
        for (int i = 1; i <= 2; i++)
        {
            Assert.True((bool)Eval($"Drone({i}).ready")!);
            Assert.Equal(0f, Position($"Drone({i}).go").Y, 3);
            Assert.InRange(Vector3.Distance(Position($"Drone({i}).go"), Position("Battle.state.tank.go")), 1f, 9f);
        }
        Frames(tick, 600);
        Assert.True(Number("Allies.state.stats.droneShots") > 0, "the drones fired");

        _host.DoString("Battle.DamageTank(1000, 0, 0, false)", "@test");
        // 130 frames are a little over 2 s: the drones have left by then, but the bot has not yet
        // brought them back.
        Frames(tick, 130);
        Assert.False((bool)Eval("Drone(1).go.ActiveSelf")!);
        Assert.False((bool)Eval("Drone(2).go.ActiveSelf")!);
        Frames(tick, 120); // the bot restarts: the drones drop in again around the new tank
        Assert.True((bool)Eval("Drone(1).go.ActiveSelf")!);
        Frames(tick, 130);
        Assert.True((bool)Eval("Drone(2).ready")!);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_orb_becomes_a_guardian_once_the_tank_drives_over_it()
    {
        using var tick = Start();
        Frames(tick, 10);
        Assert.False((bool)Eval("Allies.state.orb.held")!);
        // Puts the tank straight on the orb's spot, at ground height, so the test does not depend
        // on where the bot drives.
        _host.DoString("local spot = Allies.state.orbSpot; Battle.state.tank.tr.Position = luanet.import_type('System.Numerics.Vector3')(spot.x, 0, spot.z)", "@test");
        Frames(tick, 2);
        Assert.True((bool)Eval("Allies.state.orb.held")!);
        Frames(tick, 30);
        var orb = Position("Allies.state.orb.go");
        var tank = Position("Battle.state.tank.go");
        // The guardian moves at the physics step, the tank after it in the frame: they may be one frame's drive apart.
        Assert.InRange(Vector2.Distance(new Vector2(orb.X, orb.Z), new Vector2(tank.X, tank.Z)), BattleData.GuardianRotateRadius - 0.2f, BattleData.GuardianRotateRadius + 0.2f);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_huge_boss_walks_the_far_wall_and_its_riders_drop_off_and_attack()
    {
        using var tick = Start();
        Frames(tick, 10);
        // Calls the wave hook directly, so the boss comes without the earlier waves being fought.
        _host.DoString("Allies.OnWave(Battle, 3)", "@test");
        Assert.Equal(4L, Number("#Allies.state.boss.riders"));
        float startX = Position("Allies.state.boss.go").X;
        Frames(tick, 2);
        // Lua counts the riders from 1 while GetMonsterAnchor counts from 0, hence i - 1. The
        // match is exact, so riders must be seated after the boss has moved in the frame.
        for (int i = 1; i <= 4; i++)
            Assert.Equal(Position($"Allies.state.boss.boss:GetMonsterAnchor({i - 1})"), Position($"Allies.state.boss.riders[{i}].go"));
        // 6 s of walking, in which at least two of the four riders must drop.
        Frames(tick, 60 * 6);
        Assert.True(Number("Allies.state.stats.drops") >= 2);
        Assert.NotEqual(startX, Position("Allies.state.boss.go").X);
        Assert.InRange(Position("Allies.state.boss.go").X, -7.5f, 7.5f);
        Assert.Equal(12.4f, Position("Allies.state.boss.go").Z, 3);
        // A dropped rider landed in front of the boss and heads for the tank.
        Assert.True((bool)Eval("Allies.state.boss.riders[1].monster.CurrentMove ~= nil or not Allies.state.boss.riders[1].alive")!);
        Assert.Empty(_errors);
    }
}
