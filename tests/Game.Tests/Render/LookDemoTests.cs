/*
 * Plays whole battles from the Lua scripts without a window, with autoplay steering the tank, and
 * checks what the look rules show: animation states, particles, decals and the place where sparks
 * start. Each test sets a seed, loads a Lua chunk that starts the battle and defines Tick, then
 * alternates an engine step with a Tick call for a fixed number of frames. The chunk gathers its
 * findings in Lua globals, which Number reads back at the end. Problems logged along the way
 * collect in a list that has to stay empty.
 */
using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Render;

/// <summary>The demo's look rules (Battle.Look) in a headless battle with the bot at the controls.</summary>
public sealed class LookDemoTests : IDisposable
{
    private readonly LuaHost _host;
    private readonly List<string> _problems = [];

    /// <summary>
    /// The log handler is attached before the script host is built, so problems raised while
    /// assemblies and loaders are registered are caught too.
    /// </summary>
    public LookDemoTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        DesktopPlatform.Install(autoAnswer: false);
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["TemplateFiles"] = new DemoBattleTests.TemplateFiles();
    }

    /// <summary>
    /// Seed, run state, log handler and autoplay are static and outlive the test, so each is put
    /// back. A handler left attached would go on collecting messages from later tests.
    /// </summary>
    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        BattleRun.Reset();
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        _host.Dispose();
    }

    // Warnings count too: a motion the models lack or an animator parameter they do not declare shows as one.
    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert or LogType.Warning) _problems.Add(condition);
    }

    /// <summary>
    /// Evaluate returns a boxed value whose numeric type may vary, and Convert.ToInt64 accepts any
    /// of them. A fraction would be rounded, so this suits counters only.
    /// </summary>
    private long Number(string expression) => Convert.ToInt64(_host.Evaluate("return " + expression), CultureInfo.InvariantCulture);

    [Fact]
    public void The_battle_plays_the_models_motions_throws_effects_and_leaves_scorches()
    {
        // The seed has to be set before the chunk runs, because the chunk itself calls
        // Battle.Start().
        BattleRun.RequestedSeed = 1;
        // The counters are globals so that C# can read them. They grow once per animator in that
        // state per frame, and most keeps the highest particle count because particles are gone
        // again by the end.
        _host.DoString("""
            Battle = require('Battle.Battle')
            Look = require('Battle.Look')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            walking, struck, dying, recoiled, most = 0, 0, 0, 0, 0
            function Tick(dt)
                Battle.Update(dt, dt)
                Battle.LateUpdate()
                local fx = Look.effects
                if fx ~= nil and fx.ParticleCount > most then most = fx.ParticleCount end
                for _, m in pairs(Battle.state.monsters) do
                    local a = m.monster.Anim and m.monster.Anim.Animators
                    if a ~= nil and a.Count > 0 then
                        local state = a[0].CurrentStateName
                        if state == 'Walk' then walking = walking + 1 end
                        if state == 'Attack' then struck = struck + 1 end
                        if state == 'Death' then dying = dying + 1 end
                    end
                end
                local t = Battle.state.tank
                if t ~= nil and t.master.Anim.TurretAnimators.Count > 0 and t.master.Anim.TurretAnimators[0].CurrentStateName == 'Attack' then recoiled = recoiled + 1 end
            end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        // 2400 frames of 1/60 s make 40 seconds of battle.
        for (int frame = 0; frame < 2400; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            // TryCall returns a script error as a value, so the test stops at the first failing
            // frame with the Lua message.
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }

        Assert.True(Number("Battle.state.stats.kills") >= 3, "the bot kills monsters");
        // This counts monster-frames, not monsters: one monster walking for 101 frames is enough,
        // as are ten walking for 11.
        Assert.True(Number("walking") > 100, $"walking {Number("walking")}");
        Assert.True(Number("dying") > 0, $"dying {Number("dying")}");
        Assert.True(Number("struck") + Number("recoiled") > 0, $"struck {Number("struck")}, recoiled {Number("recoiled")}");
        Assert.True(Number("recoiled") > 0, "the barrel recoils");
        Assert.True(Number("most") > 20, $"particles at most {Number("most")}");
        Assert.True(Number("Look.effects.DecalCount") >= 3, "every kill leaves a scorch");
        Assert.Empty(_problems);
    }

    [Fact]
    public void A_shots_sparks_fly_from_where_it_met_the_monster_not_from_the_side_facing_the_tank()
    {
        BattleRun.RequestedSeed = 3;
        // Look.HitPoint is wrapped, with the first function kept in a local: the wrapper measures
        // its six results and returns them unchanged, so the battle plays as before. Only calls
        // whose last hit belongs to the same monster are counted. The sum ox * dx + oz * dz is
        // positive when the sparks' direction points away from the monster's middle.
        _host.DoString("""
            Battle = require('Battle.Battle')
            Look = require('Battle.Look')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            contacts, offBody, outward = 0, 0, 0
            local hitPoint = Look.HitPoint
            Look.HitPoint = function(battle, m)
                local hit = battle.state.lastHit
                local x, y, z, dx, dy, dz = hitPoint(battle, m)
                if hit ~= nil and hit.PawnID == m.id then
                    contacts = contacts + 1
                    local c = m.tr.Position
                    local ox, oz = x - c.X, z - c.Z
                    local d = math.sqrt(ox * ox + oz * oz)
                    if d > m.radius + 0.35 or y < 0 or y > 3 then offBody = offBody + 1 end
                    -- The sparks leave the surface: away from the monster's middle.
                    if ox * dx + oz * dz > 0 then outward = outward + 1 end
                end
                return x, y, z, dx, dy, dz
            end
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        // 1500 frames are 25 seconds of battle.
        for (int frame = 0; frame < 1500; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }
        long contacts = Number("contacts");
        // A minimum number of contacts keeps the two checks below from passing on an empty sample.
        Assert.True(contacts >= 5, $"bullet hits with a contact: {contacts}");
        Assert.Equal(0L, Number("offBody"));
        // At least 80 percent must point outward, written in whole numbers: with 5 contacts, 4
        // outward pass (40 >= 40) and 3 do not (30 < 40).
        Assert.True(Number("outward") * 10 >= contacts * 8, $"outward {Number("outward")} of {contacts}");
        Assert.Empty(_problems);
    }
}
