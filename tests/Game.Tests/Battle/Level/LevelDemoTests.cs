/*
 * Runs a whole battle through the Lua scripts and checks the counters they leave behind. The
 * constructor resets the engine and sets static switches before it builds the Lua host; the test
 * then alternates one engine step with one Lua Tick until the boss is defeated, and goes on for a
 * fixed tail. Logged errors are gathered on the side and checked only at the end. Dispose puts
 * back the seed, autoplay and time scale, which are static and outlive the test instance.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;
using Xunit.Abstractions;

namespace GearHawks.Game.Tests.Battle.Level;

/// <summary>The demo battle's level objects, played headless by the bot against the real content folder.</summary>
public sealed class LevelDemoTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];

    public LevelDemoTests(ITestOutputHelper output)
    {
        _out = output;
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        // Messages left pending by an earlier test would otherwise fail the check on
        // Logger.PendingMessages at the end.
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["TemplateFiles"] = new DemoBattleTests.TemplateFiles();
    }

    /// <summary>
    /// xUnit calls this whether the test passed or failed. The static log event would otherwise
    /// keep this instance alive and go on feeding it, and a run that stops early may leave time
    /// slowed.
    /// </summary>
    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    /// <summary>
    /// Converts whatever number type Lua returns to long, so counters compare alike; a null result
    /// reads as 0.
    /// </summary>
    private long Lua(string expression) => Convert.ToInt64(_host.Evaluate("return " + expression), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Drops_the_station_the_chest_the_hostage_and_the_boss_all_play_out()
    {
        // The names are Lua globals, so the later Evaluate and GetFunction calls can reach them.
        // The template loader is replaced before Battle.Start so that the start already uses it.
        _host.DoString("""
            -- A fixed seed: the battle the bot plays is the same every run.
            math.randomseed(7)
            luanet.import_type('GearHawks.Game.BattleRun').RequestedSeed = 7   -- the battle's own seed, which it sets when it begins
            Battle = require('Battle.Battle')
            Drops = require('Battle.Level.Drops')
            Room = require('Battle.Level.Room')
            Boss = require('Battle.Level.Boss')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            -- The tank is kept alive, so that the bot reaches the boss.
            function Tick(dt)
                if Battle.state.tank then Battle.state.tank.hp = math.max(Battle.state.tank.hp, 90) end
                Battle.Update(dt, dt)
                Battle.LateUpdate()
            end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        var scales = new HashSet<float>();
        int frame = 0;
        // 60000 steps of 1/60 s are 1000 s. If the boss still stands by then, the loop ends and
        // the check on defeated fails.
        for (; frame < 60000 && Lua("Boss.stats.defeated") == 0; frame++)
        {
            // The engine steps first, so Tick receives the DeltaTime of the frame just made.
            EngineRuntime.Step(1f / 60f);
            scales.Add(Time.TimeScale);
            Assert.True(tick.TryCall(Time.DeltaTime, out var error), error.Message);
        }
        // Let the defeat sequence and the obsidian chest play out.
        for (int i = 0; i < 900; i++)
        {
            EngineRuntime.Step(1f / 60f);
            scales.Add(Time.TimeScale);
            Assert.True(tick.TryCall(Time.DeltaTime, out var error), error.Message);
        }
        _out.WriteLine($"frames {frame}: " + (string)_host.Evaluate("return Battle.StatsLine()")!);
        Assert.True(Lua("Drops.stats.thrown") > 20);
        Assert.True(Lua("Drops.stats.coins") > 5);
        Assert.True(Lua("Room.stats.stations") >= 1);
        Assert.True(Lua("Room.stats.chests") >= 2);
        Assert.Equal(1, Lua("Room.stats.rescued"));
        Assert.Equal(1, Lua("Room.stats.evacuated"));
        Assert.Equal(1, Lua("Boss.stats.arrived"));
        Assert.Equal(1, Lua("Boss.stats.defeated"));
        // The set matches floats exactly, so both slowed scales must have been seen after some
        // step.
        Assert.Contains(0.1f, scales);
        Assert.Contains(0.3f, scales);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(false, _host.Evaluate("return Battle.state.cameraHeld or false"));
        // The tank is held only while the station works.
        Assert.Equal(true, _host.Evaluate("return (not Battle.state.tankHeld) or Room.Busy()"));
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
    }
}
