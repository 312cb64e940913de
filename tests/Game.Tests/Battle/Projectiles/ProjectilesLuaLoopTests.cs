/*
 * Runs the shell and the laser from Lua against real colliders, to show that script code can
 * create them, set their parameters and receive their events. The constructor prepares the engine
 * and the Lua host, the test builds the scene and loads the script, and then calls FireShell and
 * FireLaser in turn while stepping frames of 1/60 s. The handlers in Lua count into global
 * variables, which the test reads back through Global.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>A Lua script fires a shell and a laser at a monster, headless, frame by frame, and receives their hits.</summary>
public sealed class ProjectilesLuaLoopTests : IDisposable
{
    private readonly LuaHost _host;

    /// <summary>
    /// The pending messages are cleared here so that the last assertion sees only what this test
    /// caused. The assemblies have to be registered before the script is loaded, because its first
    /// lines import types from them.
    /// </summary>
    public ProjectilesLuaLoopTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        GameRandom.InitState(3);
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The counters are global because Global reads them by name, while the imported types can stay
    /// local. Each onMoveEnd handler shuts down its own projectile; a laser left running would go
    /// on raising its end in every frame.
    /// </summary>
    private const string Script = """
        local Vector3 = luanet.import_type('System.Numerics.Vector3')
        local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
        local BulletScript = luanet.import_type('GearHawks.Game.BulletScript')
        local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
        local LaserScript = luanet.import_type('GearHawks.Game.LaserScript')
        local LaserParam = luanet.import_type('GearHawks.Game.LaserParam')
        local Layer = luanet.import_type('GearHawks.Game.Layer')

        shellHits, shellEnds, laserHits, laserEnds = {}, 0, {}, 0

        function FireShell(from, target)
            local go = GameObject('shell')
            go.Layer = Layer.Bullet
            go.Transform.Position = from
            local bullet = go:AddComponent(luanet.ctype(BulletScript))
            local p = BulletScriptParam()
            p.FlyType = 2
            p.Speed = 8
            p.MaxDistance = 100
            p.TargetPosition = target
            p.TargetLayerMask = (1 << Layer.Monster) | (1 << Layer.TileWall)
            bullet.onHit:Add(function(info) shellHits[#shellHits + 1] = info.PawnID end)
            bullet.onMoveEnd:Add(function(position)
                shellEnds = shellEnds + 1
                bullet:Stop()
            end)
            bullet:Init(p)
        end

        function FireLaser(muzzle, seconds)
            local go = GameObject('laser')
            local fx = GameObject('beam')
            fx.Transform:SetParent(go.Transform, false)
            local laser = go:AddComponent(luanet.ctype(LaserScript))
            local p = LaserParam()
            p.Time = seconds
            p.TargetLayerMask = 1 << Layer.Monster
            laser.onHit:Add(function(pawnID, point, normal) laserHits[#laserHits + 1] = pawnID end)
            laser.onMoveEnd:Add(function()
                laserEnds = laserEnds + 1
                laser:Dispose()
                go:SetActive(false)
            end)
            laser:Init(muzzle, fx, p)
            laserRadius = p.Radius
        end
        """;

    private static PawnScript Monster(Vector3 position, int id)
    {
        var go = new GameObject("monster") { Layer = Layer.Monster };
        go.Transform.Position = position;
        var body = go.AddComponent<CapsuleCollider>();
        body.Radius = 0.6f;
        body.Height = 2f;
        // Raised by half of its height, the capsule reaches from the monster's position up to 2
        // above it.
        body.Center = new Vector3(0f, 1f, 0f);
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        pawn.PawnID = id;
        return pawn;
    }

    /// <summary>
    /// The name can be any Lua expression, such as #shellHits. The conversion accepts whichever
    /// number type Lua hands back.
    /// </summary>
    private long Global(string name)
        => Convert.ToInt64(_host.Evaluate("return " + name), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_script_lobs_a_shell_over_cover_and_fires_a_laser_at_a_monster_and_receives_both_hits()
    {
        var monster = Monster(new Vector3(0f, 0f, 12f), 42);
        // Cover between the two, lower than the shell's arc.
        var cover = new GameObject("cover") { Layer = Layer.TileWall };
        // With its centre at 0.75 and a height of 1.5 the box stands on the ground, from z 4.5 to
        // 5.5.
        cover.Transform.Position = new Vector3(0f, 0.75f, 5f);
        cover.AddComponent<BoxCollider>().Size = new Vector3(4f, 1.5f, 1f);
        var muzzle = new GameObject("muzzle");
        muzzle.Transform.Position = new Vector3(0f, 1f, 0f);
        muzzle.Transform.LookAt(new Vector3(0f, 1f, 12f));
        // Loading only defines the functions and sets the counters, so it has to come before
        // GetFunction looks them up.
        _host.DoString(Script, "@Lua/Battle/Projectiles.lua");

        // TryCall reports a Lua error through its result, so the message is passed on to the
        // assertion. The function handle is released straight after the call.
        using (var shell = _host.GetFunction("FireShell")!)
            Assert.True(shell.TryCall(new Vector3(0f, 1f, 0f), monster.GetPosition(), out var error), error.Message);
        // 120 frames are 2 s, and the shell needs 12 / 8 = 1.5 s, so it has hit and ended before
        // the counters are read.
        for (int i = 0; i < 120; i++) EngineRuntime.Step(1f / 60f);

        Assert.Equal(1L, Global("#shellHits"));
        Assert.Equal(42L, Global("shellHits[1]"));
        Assert.Equal(1L, Global("shellEnds"));

        // The beam is cut off by wall tiles, so the muzzle is raised over the 1.5 high cover.
        muzzle.Transform.Position = new Vector3(0f, 1.8f, 0f);
        using (var laser = _host.GetFunction("FireLaser")!)
            Assert.True(laser.TryCall(muzzle, 1.2, out var error), error.Message);
        // The script does not set a radius, so 0.4 shows that Init put its replacement into the
        // object Lua holds.
        Assert.Equal(0.4, Convert.ToDouble(_host.Evaluate("return laserRadius"), System.Globalization.CultureInfo.InvariantCulture), 5);
        // 90 frames are 1.5 s, which leaves 0.3 s after the laser's end for a second one to show
        // up.
        for (int i = 0; i < 90; i++) EngineRuntime.Step(1f / 60f);

        // At 60 frames a second over 1.2 s: the first frame, then about every half second.
        Assert.Equal(3L, Global("#laserHits"));
        Assert.Equal(42L, Global("laserHits[3]"));
        // Just one end, because the handler disposes of the laser and deactivates its object the
        // first time.
        Assert.Equal(1L, Global("laserEnds"));
        Assert.Empty(Logger.PendingMessages);
    }
}
