using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Battle;

/// <summary>Battle components driven by a Lua script, headless, frame by frame.</summary>
public sealed class LuaLoopTests : IDisposable
{
    private readonly LuaHost _host;

    public LuaLoopTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
    }

    public void Dispose() => _host.Dispose();

    private const string FireScript = """
        local Vector3 = luanet.import_type('System.Numerics.Vector3')
        local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
        local BulletScript = luanet.import_type('GearHawks.Game.BulletScript')
        local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
        local Layer = luanet.import_type('GearHawks.Game.Layer')

        hits = {}
        moveEnds = 0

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
            return bullet
        end
        """;

    [Fact]
    public void The_tank_fires_a_bullet_and_the_scripts_onHit_receives_the_monsters_PawnID()
    {
        var tank = new GameObject("tank") { Layer = Layer.Player };
        var tankPawn = tank.AddComponent<PawnScript>();
        tankPawn.PawnType = PawnType.Player;
        tankPawn.PawnID = 1;
        var muzzle = new GameObject("muzzle");
        muzzle.Transform.SetParent(tank.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 1f, 1.5f);
        tankPawn.Muzzle = muzzle;
        tankPawn.Init(1f);

        var monster = new GameObject("monster") { Layer = Layer.Monster };
        monster.Transform.Position = new Vector3(0f, 0f, 12f);
        var body = monster.AddComponent<CapsuleCollider>();
        body.Radius = 0.6f;
        body.Height = 2f;
        body.Center = new Vector3(0f, 1f, 0f);
        body.IsTrigger = true;
        var monsterPawn = monster.AddComponent<PawnScript>();
        monsterPawn.PawnType = PawnType.Monster;
        monsterPawn.PawnID = 42;
        monsterPawn.Init(0.6f);

        _host.DoString(FireScript, "@Lua/Battle/Fire.lua");
        using var fire = _host.GetFunction("Fire")!;
        Assert.True(fire.TryCall(tankPawn, out var error), error.Message);

        for (int i = 0; i < 60; i++) EngineRuntime.Step(1f / 60f);

        Assert.Equal(1L, Convert.ToInt64(_host.Evaluate("return #hits"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(42L, Convert.ToInt64(_host.Evaluate("return hits[1]"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1L, Convert.ToInt64(_host.Evaluate("return moveEnds"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(Logger.PendingMessages);
    }
}
