/*
 * Checks BulletScript.Return, which calls a bullet back to a Transform in place of its current
 * flight. Flying starts a straight flight along +Z, the test then calls Return, and the steps
 * after that show where the bullet goes and which hits and ends it raises. Most targets lie behind
 * the bullet, so movement towards negative Z is a sign that the return is in control.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

public sealed class BulletReturnFlyTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    public BulletReturnFlyTests() => Reset();

    /// <summary>
    /// Only the Transform is handed out, as Return takes one; its GameObject is still reachable
    /// through it, which the destroy case uses.
    /// </summary>
    private static Transform Target(Vector3 position)
    {
        var go = new GameObject("holder");
        go.Transform.Position = position;
        return go.Transform;
    }

    /// <summary>
    /// With the default speed a frame covers 0.2 units. The mask of 0 keeps hits out unless a test
    /// asks for them, and the limit of 1000 lies beyond the distances flown here.
    /// </summary>
    private static (BulletScript, BulletLog) Flying(float speed = 10f, int mask = 0)
    {
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        bullet.Init(Straight(Vector3.UnitZ, speed, mask, maxDistance: 1000f));
        return (bullet, log);
    }

    [Theory]
    // target offset (horizontal, plus a height that does not count), arrives in the first frame
    [InlineData(0.3f, 0f, true)]
    [InlineData(0.3f, 5f, true)]
    [InlineData(0.6f, 0f, false)]
    public void A_return_from_within_half_a_unit_arrives_at_once_without_moving(float dx, float dy, bool arrives)
    {
        var (bullet, log) = Flying();
        // Only X and Z count for the half unit: a target 0.3 aside and 5 above is near enough,
        // while 0.6 aside is not and the bullet moves.
        bullet.Return(Target(Start + new Vector3(dx, dy, 0f)));

        Step();

        Assert.Equal(arrives, log.MoveEnds.Count == 1);
        Assert.Equal(arrives, bullet.Transform.Position == Start);
        Assert.Equal(1f, bullet.Transform.Position.Y);
    }

    [Fact]
    public void A_returning_bullet_goes_through_the_pawns_once_each_and_stops_before_a_wall()
    {
        Pawn(1, new Vector3(0f, 1f, -3f));
        Pawn(2, new Vector3(0f, 1f, -6f));
        Wall(new Vector3(-5f, 0f, -11f), new Vector3(5f, 3f, -10f));
        var (bullet, log) = Flying(mask: MonsterMask | WallMask);
        // Without this the bullet would go on raising an end in later frames, and the check for a
        // single end would fail.
        bullet.onMoveEnd.Add(_ => bullet.Stop());
        bullet.Return(Target(new Vector3(0f, 1f, -20f)));

        Step(100);

        // Pierce is not set, yet both pawns are passed. The 0 is the wall, which has no pawn.
        Assert.Equal([1, 2, 0], log.HitIDs);
        var end = Assert.Single(log.MoveEnds);
        Assert.Equal(end, bullet.Transform.Position);
        // The wall's face is at -10, so the bullet must end at least its 0.4 radius in front of
        // it.
        Assert.InRange(end.Z, -10f + 0.4f, -8f);
    }

    [Fact]
    public void A_fast_return_lands_on_its_target_instead_of_swinging_about_it()
    {
        var (bullet, log) = Flying(speed: 100f);
        // At speed 100 a frame covers 2 units: 2, 4, 6 and then 8, which would overshoot 7.3. The
        // last step has to be cut to the 1.3 that is left.
        bullet.Return(Target(new Vector3(0f, 1f, 7.3f)));

        Step(6);

        Assert.NotEmpty(log.MoveEnds);
        Assert.Equal(7.3f, bullet.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_return_without_a_live_target_ends_where_the_bullet_is(bool destroyed)
    {
        var (bullet, log) = Flying();
        // One frame of flight moves the bullet off Start, so ending where it is can be told apart
        // from ending where it began.
        Step();
        var at = bullet.Transform.Position;
        Transform? target = null;
        if (destroyed)
        {
            target = Target(new Vector3(0f, 1f, -20f));
            EngineObject.Destroy(target.GameObject);
        }

        bullet.Return(target);
        Step(3);

        Assert.Equal(at, bullet.Transform.Position);
        // The end is raised in each of the three frames, since no listener stops the bullet.
        Assert.Equal([at, at, at], log.MoveEnds);
        // Both the null and the destroyed target leave a message. Reset cleared the list, so the
        // message comes from this test.
        Assert.Contains(Logger.PendingMessages, e => e.Contains("BulletScript.Return", StringComparison.Ordinal));
    }

    [Fact]
    public void Return_replaces_the_flight_and_a_new_Init_does_not_drop_it()
    {
        var (bullet, _) = Flying();
        bullet.Return(Target(new Vector3(0f, 1f, -20f)));
        // FlyType 0 alone would leave the bullet standing still, so the step of -0.2 proves that
        // the return survived Init.
        bullet.Init(new BulletScriptParam { FlyType = 0, Speed = 10f, MaxDistance = 1000f });

        Step();

        Assert.Equal(-0.2f, bullet.Transform.Position.Z, 4);
    }
}
