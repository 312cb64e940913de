/*
 * Runs a small battle in which a Lua script sets up a tank and a monster, fires a bullet and
 * records what the bullet reports. The C# helpers build the objects, BattleScript defines the
 * global functions Setup and Fire, and the tests call these through LuaHost. Time moves only
 * through EngineRuntime.Step, so the tests step frames between the calls and then read the
 * script's globals back with Global. One test follows a normal shot, the other replaces the
 * bullet's hit report with a Hotfix patch and clears it again.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Battle;

/// <summary>Battle components driven by a Lua script, headless, frame by frame.</summary>
public sealed class LuaLoopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own Lua state
    /// and the globals hits and moveEnds start afresh.
    /// </summary>
    private readonly LuaHost _host;

    public LuaLoopTests()
    {
        EngineRuntime.Reset(new ManualClock());
        // Drops messages left by earlier tests, because the first test ends by checking that
        // nothing is pending.
        Logger.ClearPending();
        _host = new LuaHost();
        // Scripts pass Vector3 values around and import game types by name, so both assemblies are
        // registered before a script runs.
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Running this chunk only defines globals; nothing happens until Setup and Fire are called,
    /// Setup first, since it initialises the turret that Fire asks for its position and direction.
    /// Fire makes a new bullet on each call and adds its listeners before Init, so no report can be
    /// missed. The target mask has one bit for each layer: monsters and tile walls.
    /// </summary>
    private const string BattleScript = """
        local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
        local BulletScript = luanet.import_type('GearHawks.Game.BulletScript')
        local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
        local MasterScript = luanet.import_type('GearHawks.Game.MasterScript')
        local MonsterScript = luanet.import_type('GearHawks.Game.MonsterScript')
        local TurretScript = luanet.import_type('GearHawks.Game.TurretScript')
        local Layer = luanet.import_type('GearHawks.Game.Layer')

        hits = {}
        moveEnds = 0

        function Setup(tank, monster)
            local turret = tank:GetComponent(luanet.ctype(TurretScript))
            turret:Init('Turret', true)
            tank:GetComponent(luanet.ctype(MasterScript)):Init(turret, nil)
            tank:Init(1.0)
            turret:StartAim(monster.GameObject)

            local mover = monster:GetComponent(luanet.ctype(MonsterScript))
            mover:Init(true, nil, Layer.StaticBlockLayer)
            monster:Init(0.6)
            mover:MoveToTarget(10, tank.GameObject, 2, Layer.StaticBlockLayer)
        end

        function Fire(tank)
            local go = GameObject('bullet')
            go.Layer = Layer.Bullet
            go.Transform.Position = tank:GetAttackPosition(0)
            local bullet = go:AddComponent(luanet.ctype(BulletScript))

            local p = BulletScriptParam()
            p.ID = 1
            p.FlyType = 1
            p.Speed = 30
            p.MaxDistance = 40
            p.Direction = tank:GetAttackDirection()
            p.TargetLayerMask = (1 << Layer.Monster) | (1 << Layer.TileWall)

            bullet.onHit:Add(function(info)
                hits[#hits + 1] = info.PawnID
            end)
            bullet.onMoveEnd:Add(function(position)
                moveEnds = moveEnds + 1
                bullet:Stop()
            end)
            bullet:Init(p)
        end
        """;

    /// <summary>
    /// Builds the tank at the origin. The child must be called Turret, the name that Setup passes
    /// to turret:Init.
    /// </summary>
    private static PawnScript Tank()
    {
        var tank = new GameObject("tank") { Layer = Layer.Player };
        var controller = tank.AddComponent<CharacterController>();
        controller.Radius = 1f;
        controller.Height = 2f;
        // With height 2 and its centre at 1, the controller reaches from 0 to 2, so the tank's
        // origin is at its feet.
        controller.Center = new Vector3(0f, 1f, 0f);
        var turret = new GameObject("Turret");
        turret.Transform.SetParent(tank.Transform, false);
        turret.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(turret.Transform, false);
        // The muzzle sits 1.5 in front of the turret and turns with it, at a height of 1.
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        tank.AddComponent<TurretScript>();
        tank.AddComponent<MasterScript>();
        var pawn = tank.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Player;
        pawn.PawnID = 1;
        return pawn;
    }

    /// <summary>
    /// The id becomes PawnID, the number a hit reports. The capsule reaches from height 0 to 2, so
    /// a shot at height 1 meets its middle.
    /// </summary>
    private static PawnScript Monster(Vector3 position, int id)
    {
        var monster = new GameObject("monster") { Layer = Layer.Monster };
        monster.Transform.Position = position;
        var body = monster.AddComponent<CapsuleCollider>();
        body.Radius = 0.6f;
        body.Height = 2f;
        body.Center = new Vector3(0f, 1f, 0f);
        monster.AddComponent<MonsterScript>();
        var pawn = monster.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        pawn.PawnID = id;
        return pawn;
    }

    /// <summary>
    /// Takes any Lua expression, so "#hits" works as well as a name. The conversion to long spares
    /// the tests from depending on the number type that Lua hands back.
    /// </summary>
    private long Global(string name)
        => Convert.ToInt64(_host.Evaluate("return " + name), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_tank_fires_a_bullet_and_the_scripts_onHit_receives_the_monsters_PawnID()
    {
        var tank = Tank();
        // Off to one side, about 27 degrees from straight ahead, so the shot hits only if the
        // turret has turned.
        var monster = Monster(new Vector3(6f, 0f, 12f), 42);
        // Must run before GetFunction, because Setup and Fire do not exist until the chunk has
        // been executed.
        _host.DoString(BattleScript, "@Lua/Battle/Fire.lua");
        using (var setup = _host.GetFunction("Setup")!)
            Assert.True(setup.TryCall(tank, monster, out var error), error.Message);

        // The turret turns to the walking monster before the shot.
        for (int i = 0; i < 30; i++) EngineRuntime.Step(1f / 60f);
        using (var fire = _host.GetFunction("Fire")!)
            Assert.True(fire.TryCall(tank, out var error), error.Message);
        // One second at speed 30 is at most 30 units, short of MaxDistance 40, so the single move
        // end comes from the hit and not from the range running out.
        for (int i = 0; i < 60; i++) EngineRuntime.Step(1f / 60f);

        Assert.Equal(1L, Global("#hits"));
        Assert.Equal(42L, Global("hits[1]"));
        Assert.Equal(1L, Global("moveEnds"));
        // At speed 2 the 90 frames allow a walk of about 3 units, so a distance above 1 proves
        // movement with room to spare.
        Assert.True(Vector3.Distance(monster.GetPosition(), new Vector3(6f, 0f, 12f)) > 1f, "the monster walked towards the tank");
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void A_script_patch_replaces_the_bullets_hit_report_until_it_is_cleared()
    {
        var tank = Tank();
        // Straight ahead of the tank, so this test can fire without first giving the turret time
        // to turn.
        var monster = Monster(new Vector3(0f, 0f, 10f), 42);
        _host.DoString(BattleScript, "@Lua/Battle/Fire.lua");
        // The patch runs in place of InvokeHit, so onHit is not raised: hits stays empty and the
        // PawnID lands in patched.
        _host.DoString("""
            patched = {}
            Hotfix:Fill('BulletScript', 'InvokeHit', 0, function(self, pawn, position, normal, pierceCount, bounceCount)
                patched[#patched + 1] = pawn.PawnID
            end)
            """, "@Lua/Battle/Patch.lua");
        using (var setup = _host.GetFunction("Setup")!)
            Assert.True(setup.TryCall(tank, monster, out var error), error.Message);
        using var fire = _host.GetFunction("Fire")!;

        Assert.True(fire.TryCall(tank, out var patchedError), patchedError.Message);
        // Half a second at speed 30 covers 15 units, enough to reach a monster that starts 10
        // away.
        for (int i = 0; i < 30; i++) EngineRuntime.Step(1f / 60f);
        Assert.Equal(0L, Global("#hits"));
        Assert.Equal(42L, Global("patched[1]"));

        _host.DoString("Hotfix:Clear('BulletScript', 'InvokeHit', 0)");
        Assert.True(fire.TryCall(tank, out var plainError), plainError.Message);
        for (int i = 0; i < 30; i++) EngineRuntime.Step(1f / 60f);
        // The first entry in hits comes from this second shot, since the patched one added none.
        Assert.Equal(42L, Global("hits[1]"));
    }
}
