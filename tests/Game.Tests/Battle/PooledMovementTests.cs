using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Battle.Projectiles;
using GearHawks.Game.Tests.Battle.Units;

namespace GearHawks.Game.Tests.Battle;

/// <summary>
/// A pooled bullet starts its last straight flight again for the next shot, and a chasing monster its last follow:
/// the reused object must fly and walk exactly as a new one, and a script's patch of the class must see what it saw
/// before (every construction, never an object it met already).
/// </summary>
public sealed class PooledMovementTests : IDisposable
{
    private readonly LuaHost _host = new();

    public PooledMovementTests()
    {
        BulletScene.Reset();
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
        _host.DoString("constructed, updated = 0, 0");
    }

    public void Dispose() => _host.Dispose();

    private static BulletScriptParam Shot(float flyParam1, float flyParam2, int bounces)
    {
        var p = BulletScene.Straight(Vector3.UnitZ, speed: 10f, maxDistance: 6f);
        p.FlyParam1 = flyParam1;
        p.FlyParam2 = flyParam2;
        p.BounceCount = bounces;
        return p;
    }

    // The flight object of a shot from (0, 1, 0), its positions until its end, and what it raised.
    private static (IBulletFly? Flight, List<Vector3> Path, List<string> Events) Fly(BulletScript bullet, BulletScriptParam param)
    {
        var log = new BulletLog(bullet);
        bullet.Transform.Position = new Vector3(0f, 1f, 0f);
        bullet.Init(param);
        var flight = bullet.Flight;
        var path = new List<Vector3>();
        for (int i = 0; i < 200 && log.MoveEnds.Count == 0; i++)
        {
            BulletScene.Step();
            path.Add(bullet.Transform.Position);
        }
        return (flight, path, log.Order);
    }

    private static BulletScript PooledBullet()
    {
        var bullet = BulletScene.Bullet(Vector3.Zero);
        bullet.onMoveEnd.Add(_ => bullet.Stop());                    // as the battle scripts do
        return bullet;
    }

    [Theory]
    // FlyParam1, FlyParam2 and bounces of the first shot, then of the second: nothing of the first (its boost time,
    // its bounce counts, its start) is left over in the second.
    [InlineData(2f, -20f, 1, 0f, 30f, 0)]
    [InlineData(0f, 0f, 0, 3f, 40f, 2)]
    public void A_pooled_bullet_flies_its_next_shot_in_its_last_flight_object_exactly_as_a_new_bullet_would(
        float firstBoost, float firstChange, int firstBounces, float boost, float change, int bounces)
    {
        BulletScene.Wall(new Vector3(-5f, 0f, 4f), new Vector3(5f, 3f, 5f));
        var pooled = PooledBullet();
        var first = Fly(pooled, Shot(firstBoost, firstChange, firstBounces));
        var reused = Fly(pooled, Shot(boost, change, bounces));
        var fresh = Fly(PooledBullet(), Shot(boost, change, bounces));

        Assert.Same(first.Flight, reused.Flight);
        Assert.NotSame(first.Flight, fresh.Flight);
        Assert.Equal(fresh.Path, reused.Path);
        Assert.Equal(fresh.Events, reused.Events);
        Assert.Contains("end", reused.Events);
    }

    public static TheoryData<string, string> StraightPatches => new()
    {
        // The patched constructor skips the set-up, so its objects never fly; a patched Update keeps them still.
        { "ctor", "function(self, bullet, param) constructed = constructed + 1 end" },
        { "Update", "function(self) updated = updated + 1 seen = seen or {} seen[self] = true end" },
    };

    [Theory]
    [MemberData(nameof(StraightPatches))]
    public void While_the_flight_class_is_patched_every_shot_is_a_new_object_and_none_made_then_is_reused_later(string method, string function)
    {
        var bullet = BulletScene.Bullet(Vector3.Zero);
        var param = Shot(0f, 0f, 0);
        bullet.Init(param);
        bullet.Stop();
        _host.DoString($"Hotfix:Fill('BulletStraightFly', '{method}', 0, {function})");

        var made = new List<IBulletFly?>();
        for (int i = 0; i < 3; i++)
        {
            bullet.Init(param);
            made.Add(bullet.Flight);
            if (method == "Update") BulletScene.Step();               // a constructor-patched flight is not set up to fly
            bullet.Stop();
        }
        Assert.Equal(3, made.Distinct().Count());
        Assert.Equal(method == "ctor" ? 3L : 0L, _host.Evaluate("return constructed"));
        Assert.Equal(method == "Update" ? 3L : 0L, _host.Evaluate("return updated"));

        _host.DoString($"Hotfix:Clear('BulletStraightFly', '{method}', 0)");
        bullet.Init(param);
        var after = bullet.Flight;
        Assert.DoesNotContain(after, made);
        BulletScene.Step();                                           // a properly set-up flight: it moves
        Assert.True(bullet.Transform.Position.Z > 0f);
        bullet.Stop();
        bullet.Init(param);
        Assert.Same(after, bullet.Flight);
    }

    [Fact]
    public void A_listener_that_fires_the_bullet_again_inside_its_flights_frame_gets_a_new_flight()
    {
        var bullet = BulletScene.Bullet(Vector3.Zero);
        var param = Shot(0f, 0f, 0);
        param.MaxDistance = 0.1f;
        int ends = 0;
        IBulletFly? ended = null;
        bullet.onMoveEnd.Add(_ =>
        {
            if (++ends > 1) return;
            ended = bullet.Flight;
            bullet.Init(param);                                       // from inside the ending flight's Update
        });
        bullet.Init(param);
        BulletScene.Step();

        Assert.Equal(1, ends);
        Assert.NotNull(ended);
        Assert.NotSame(ended, bullet.Flight);
        Assert.IsType<BulletStraightFly>(bullet.Flight);
    }

    [Fact]
    public void A_chasing_monster_follows_again_in_its_last_follow_unless_it_was_handed_out_or_the_class_is_patched()
    {
        BattleFixture.Reset();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        var m = BattleFixture.Monster(Vector3.Zero);

        m.MoveToTarget(5f, target, 3f, BattleFixture.WallMask);
        var first = m.MoveInProgress;
        m.MoveToTarget(5f, target, 3f, BattleFixture.WallMask);
        Assert.Same(first, m.MoveInProgress);

        var seen = m.CurrentMove;                                     // a script may keep it and compare
        m.MoveToTarget(5f, target, 3f, BattleFixture.WallMask);
        Assert.NotSame(seen, m.MoveInProgress);

        _host.DoString("Hotfix:Fill('MonsterMoveToTarget', 'ctor', 0, function(self, script, target, speed, mask) constructed = constructed + 1 end)");
        m.MoveToTarget(5f, target, 3f, BattleFixture.WallMask);
        var patched = m.MoveInProgress;
        m.MoveToTarget(5f, target, 3f, BattleFixture.WallMask);
        Assert.NotSame(patched, m.MoveInProgress);
        Assert.Equal(2L, _host.Evaluate("return constructed"));

        _host.DoString("Hotfix:Clear('MonsterMoveToTarget', 'ctor', 0)");
        m.MoveToTarget(5f, target, 3f, BattleFixture.WallMask);
        var after = m.MoveInProgress;
        BattleFixture.Frames(5);
        Assert.True(m.Transform.Position.X > 0f);                     // set up by its constructor: it walks
        m.MoveToTarget(5f, target, 3f, BattleFixture.WallMask);
        Assert.Same(after, m.MoveInProgress);
    }
}
