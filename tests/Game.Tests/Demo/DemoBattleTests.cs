using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using Xunit.Abstractions;

namespace GearHawks.Game.Tests.Demo;

/// <summary>The demo battle's scripts, run headless against the real content folder with the bot at the controls.</summary>
public sealed class DemoBattleTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];

    public DemoBattleTests(ITestOutputHelper output)
    {
        _out = output;
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        DesktopPlatform.Install(autoAnswer: false); // no rewarded video is ready, so a destroyed tank is not offered a revive
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["TemplateFiles"] = new TemplateFiles();
    }

    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        BattleRun.Reset();
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        _host.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    /// <summary>Reads prefabs straight from the content folder, in place of the bundle manager.</summary>
    public sealed class TemplateFiles
    {
        public ObjectTemplate Load(string path) => ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, path)));
    }

    private long Stat(string name)
        => Convert.ToInt64(_host.Evaluate($"return require('Battle.Battle').state.stats.{name}"), CultureInfo.InvariantCulture);

    private LuaCallable StartBattle()
    {
        // Drops and spawn spots come from math.random, which Lua seeds at random: a fixed seed plays the same battle
        // every run (a health drop picked up at 1 hp could otherwise keep the tank alive past the test's wait). The
        // battle reseeds at its start, from the battle seed.
        BattleRun.RequestedSeed ??= 1;
        _host.DoString("""
            math.randomseed(1)
            Battle = require('Battle.Battle')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            """, "@test");
        _host.DoString("function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end", "@test");
        return _host.GetFunction("Tick")!;
    }

    private static void Frame(LuaCallable tick)
    {
        EngineRuntime.Step(1f / 60f);
        Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
    }

    [Fact]
    public void A_destroyed_tank_brings_up_the_restart_dialog_and_the_restart_begins_a_clean_battle()
    {
        using var tick = StartBattle();
        for (int i = 0; i < 600; i++) Frame(tick);
        var oldTank = (GameObject)_host.Evaluate("return Battle.state.tank.go")!;
        _host.DoString("Battle.state.tank.hp = 1", "@test");

        int frames = 0;
        while (Stat("deaths") == 0 && frames++ < 6000)
        {
            // Health packs and the repair station would heal it; the next hit must be the last.
            _host.DoString("local t = Battle.state.tank if t.hp > 1 then t.hp = 1 end", "@test");
            Frame(tick);
        }
        Assert.Equal(1, Stat("deaths"));
        _host.DoString("deadId = Battle.state.nextId", "@test");
        Assert.Equal("dead", _host.Evaluate("return Battle.state.phase"));
        var hud = GameObject.FindFirstObjectOfType<BattleHud>()!;
        Assert.True(hud.RestartShown);

        // The bot presses restart after a pause; the old tank and every monster of the lost game are gone.
        frames = 0;
        while (Stat("restarts") == 0 && frames++ < 600) Frame(tick);
        Frame(tick);
        Assert.Equal(1, Stat("restarts"));
        Assert.Equal("battle", _host.Evaluate("return Battle.state.phase"));
        Assert.False(hud.RestartShown);
        Assert.False(oldTank.IsAlive);
        Assert.Equal(100L, Convert.ToInt64(_host.Evaluate("return Battle.state.tank.hp"), CultureInfo.InvariantCulture));
        Assert.Equal(0L, Convert.ToInt64(_host.Evaluate("return Battle.state.score"), CultureInfo.InvariantCulture));
        Assert.Equal(1L, Convert.ToInt64(_host.Evaluate("return Battle.state.wave"), CultureInfo.InvariantCulture));
        // Every monster the battle keeps is alive and was born after the death; the live count matches them.
        Assert.Equal(true, _host.Evaluate("""
            local n = 0
            for id, m in pairs(Battle.state.monsters) do
                if id <= deadId or not m.go.IsAlive then return false end
                if m.alive then n = n + 1 end
            end
            return n == Battle.state.live
            """));
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void The_bot_plays_waves_hits_and_kills_monsters_without_errors()
    {
        using var tick = StartBattle();

        for (int frame = 0; frame < 3000; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }

        foreach (var s in new[] { "waves", "spawned", "shots", "hits", "kills", "deaths", "restarts" }) _out.WriteLine($"{s}: {Stat(s)}");
        Assert.True(Stat("waves") >= 2, $"waves {Stat("waves")}");
        Assert.True(Stat("hits") > 10, $"hits {Stat("hits")}");
        Assert.True(Stat("kills") >= 5, $"kills {Stat("kills")}");
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void The_battle_and_its_hud_wait_until_the_launch_screen_has_gone()
    {
        var root = new GameObject("UIRoot");
        var layer = new GameObject("LuanchLayer");
        layer.Transform.SetParent(root.Transform, false);
        var launch = new GameObject("UILaunch");
        launch.Transform.SetParent(layer.Transform, false);
        using var tick = StartBattle();

        for (int i = 0; i < 30; i++) Frame(tick);
        Assert.Equal("loading", _host.Evaluate("return Battle.state.phase"));
        Assert.Null(GameObject.FindFirstObjectOfType<BattleHud>());

        EngineObject.Destroy(launch);
        for (int i = 0; i < 3; i++) Frame(tick);
        Assert.Equal("battle", _host.Evaluate("return Battle.state.phase"));
        Assert.NotNull(GameObject.FindFirstObjectOfType<BattleHud>());
    }

    // The room is 22 x 30 with the tank starting at (0, -9); a grunt held still far up the room is on screen.
    [Theory]
    [InlineData(0.0, 12.0)]
    [InlineData(-9.0, 10.0)]
    public void The_turret_fires_at_a_monster_anywhere_in_view(double x, double z)
    {
        using var tick = StartBattle();
        Frame(tick);
        BattleInput.Autoplay = false;
        _host.DoString($$"""
            Battle.state.spawnQueue = {}
            held = Battle.SpawnMonster('grunt', {{x.ToString(CultureInfo.InvariantCulture)}}, {{z.ToString(CultureInfo.InvariantCulture)}})
            """, "@test");
        long shots = Stat("shots");
        using var hold = HoldStill();
        for (int i = 0; i < 30; i++) { Frame(tick); Assert.True(hold.TryCall(out var e), e.Message); }
        Assert.True(Stat("shots") > shots, "the turret did not fire at a monster in view");
        Assert.Equal(true, _host.Evaluate("return Battle.state.tank.aimed == held"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_crowd_round_the_tank_and_monsters_a_feature_holds_are_never_moved()
    {
        using var tick = StartBattle();
        Frame(tick);
        BattleInput.Autoplay = false;
        // A grunt held still next to the tank, and a rider a feature stopped at the room's edge.
        _host.DoString("""
            Battle.state.spawnQueue = {}
            Battle.state.tank.hp = 100000
            near = Battle.SpawnMonster('grunt', 1.5, -9)
            near.hp = 100000
            rider = Battle.SpawnMonster('grunt', 10.6, 14.6)
            rider.hp = 100000
            rider.monster:Stop()
            rider.riding = true
            held = near
            """, "@test");
        using var hold = HoldStill();
        for (int i = 0; i < 60 * 5; i++) { Frame(tick); Assert.True(hold.TryCall(out var e), e.Message); }
        Assert.Equal(0, Stat("unstuck"));
        var p = (Vector3)_host.Evaluate("return rider.tr.Position")!;
        Assert.Equal((10.6f, 14.6f), (p.X, p.Z));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_monster_that_cannot_reach_the_tank_comes_back_into_the_room()
    {
        using var tick = StartBattle();
        Frame(tick);
        BattleInput.Autoplay = false;
        // A grunt in the room's far corner that never gets anywhere.
        _host.DoString("""
            Battle.state.spawnQueue = {}
            Battle.state.tank.hp = 100000
            held = Battle.SpawnMonster('grunt', 10.6, 14.6)
            held.hp = 100000
            """, "@test");
        // Held in the corner as a wall would hold it, still chasing the tank, until it is brought back.
        _host.DoString("""
            function Pin()
                if (Battle.state.stats.unstuck or 0) == 0 then held.tr.Position = luanet.import_type('System.Numerics.Vector3')(10.6, 0, 14.6) end
            end
            """, "@test");
        using var pin = _host.GetFunction("Pin")!;
        for (int i = 0; i < 60 * 3; i++) { Frame(tick); Assert.True(pin.TryCall(out var e), e.Message); }

        Assert.True(Stat("unstuck") >= 1, "the stuck monster was left where it was");
        var p = (Vector3)_host.Evaluate("return held.tr.Position")!;
        Assert.InRange(p.X, -9.5f, 9.5f);
        Assert.InRange(p.Z, -13.5f, 13.5f);
        Assert.Empty(_errors);
    }

    [Fact]
    public void One_seed_drives_the_scripts_random_numbers_and_the_engines()
    {
        BattleRun.RequestedSeed = 7;
        try
        {
            using var tick = StartBattle();
            Frame(tick);
            Assert.Equal(7L, Convert.ToInt64(_host.Evaluate("return Battle.state.seed"), CultureInfo.InvariantCulture));
            Assert.Equal(7, BattleRun.Seed);
            Assert.Equal(0, BattleRun.Frames);
            // The engine's shared source restarted from the seed, and so did the scripts' math.random.
            var engine = new GameRandom(7);
            Assert.Equal(engine.Value, GameRandom.Shared.Value);
            // The battle's next draw is one of the first few that seed 7 gives (the features may have drawn some).
            Assert.Equal(true, _host.Evaluate("""
                local r = math.random()
                math.randomseed(7)
                for _ = 1, 50 do if math.random() == r then return true end end
                return false
                """));
            Frame(tick);
            Assert.Equal(1, BattleRun.Frames);
        }
        finally
        {
            BattleRun.RequestedSeed = null;
            BattleRun.Reset();
        }
    }

    [Theory]
    [InlineData("Prefabs/Battle/Bullet.prefab")]
    [InlineData("Prefabs/Battle/MonsterBullet.prefab")]
    public void A_shot_flies_on_the_prefabs_own_bullet_component_alone(string prefab)
    {
        using var tick = StartBattle();
        Frame(tick);
        var fired = (BulletScript)_host.Evaluate($$"""
            local V = luanet.import_type('System.Numerics.Vector3')
            return Battle.Fire('{{prefab}}', V(0, 0.5, 0), V(1, 0, 0), 10, 0, function() end)
            """)!;

        // Hit tests find a bullet by its object's component: the one the shot set up must be the only one.
        Assert.Single(fired.GameObject.GetComponents<BulletScript>());
        Assert.Same(fired, fired.GameObject.GetComponent<BulletScript>());
        Assert.Empty(_errors);
    }

    // Stops the monster `held` each frame, as a wall or a crowd would.
    private LuaCallable HoldStill()
    {
        _host.DoString("function Hold() if held.alive then held.monster:Stop() end end", "@test");
        return _host.GetFunction("Hold")!;
    }
}
