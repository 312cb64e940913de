/*
 * Fills Lua patches into the bullet's cast methods and checks that a straight flight still calls
 * them and obeys their answers. The constructor resets the scene and prepares the Lua globals that
 * the patches use. The tests then fill a patch, step frames, and look at the call counter or at
 * the bullet's hits and position.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>
/// A straight bullet walks its wall ray and its sphere cast as one query, but a script patch of either cast, or of
/// where and how far the casts reach, is still called every frame as often as the two casts call it.
/// </summary>
public sealed class BulletCastPatchTests : IDisposable
{
    private readonly LuaHost _host;

    public BulletCastPatchTests()
    {
        Reset();
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
        // The patches build an empty RaycastHit for their "no hit" answer and count in calls, so
        // both globals must exist before a patched method runs.
        _host.DoString("RaycastHit = luanet.import_type('GearHawks.Engine.RaycastHit')\ncalls = 0");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The wall ray and the sphere cast each run once a frame. Origin and distance are asked for by
    /// both casts, hence 2: over three frames that makes 6 calls instead of 3.
    /// </summary>
    [Theory]
    [InlineData("CheckHitWall", "function(self, first, dir, moveDis) calls = calls + 1; return false, RaycastHit() end", 1)]
    [InlineData("CheckHit", "function(self, first, dir, moveDis, mask) calls = calls + 1; return false, RaycastHit() end", 1)]
    [InlineData("GetHitOrigin", "function(self, first, dir) calls = calls + 1; return self.Transform.Position end", 2)]
    [InlineData("GetHitCheckDis", "function(self, first, moveDis) calls = calls + 1; return moveDis end", 2)]
    public void A_patched_cast_is_called_by_the_straight_flight(string method, string patch, int perFrame)
    {
        var bullet = Bullet(new Vector3(0f, 1f, 0f));
        bullet.Init(Straight(Vector3.UnitZ, speed: 10f));
        // Filled after Init, so a flight already under way must notice the patch.
        _host.DoString($"Hotfix:Fill('BulletScript', '{method}', 0, {patch})");

        Step(3);

        Assert.Equal(3L * perFrame, Convert.ToInt64(_host.Evaluate("return calls")));
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void A_patched_wall_ray_decides_the_walls_and_clearing_it_brings_the_combined_cast_back()
    {
        // The wall's near face is at z = 1 and its far face at 1.5, so a z above 2 means the
        // bullet went right through.
        Wall(new Vector3(-2f, 0f, 1f), new Vector3(2f, 2f, 1.5f));
        var through = Bullet(new Vector3(0f, 1f, 0f));
        var log = new BulletLog(through);
        _host.DoString("Hotfix:Fill('BulletScript', 'CheckHitWall', 0, function(self, first, dir, moveDis) return false, RaycastHit() end)");
        through.Init(Straight(Vector3.UnitZ, speed: 10f));

        Step(20);
        Assert.Empty(log.Hits);
        Assert.True(through.Transform.Position.Z > 2f, "the patch saw no wall, so the bullet flew through it");

        _host.DoString("Hotfix:Clear('BulletScript', 'CheckHitWall', 0)");
        var bounced = Bullet(new Vector3(0f, 1f, 0f));
        var bouncedLog = new BulletLog(bounced);
        bounced.Init(Straight(Vector3.UnitZ, speed: 10f));

        Step(20);
        Assert.NotEmpty(bouncedLog.Hits);
        // A wall is not a pawn, so its hit carries PawnID 0.
        Assert.Equal(0, bouncedLog.Hits[0].PawnID);
        Assert.True(bounced.Transform.Position.Z < 1.01f, "without the patch the wall holds the bullet");
    }
}
