/*
 * Checks the flight that steers towards a moving object, FlyType 8. Track builds the parameters,
 * SetTrackTarget supplies the object after Init, and StepHeading advances one frame and measures
 * which way it went. The expected angles rest on frames of 0.02 s: a turning speed of 90 gives 1.8
 * degrees a frame, and speed 10 gives 0.2 units.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

public sealed class BulletTrackFlyTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    public BulletTrackFlyTests() => Reset();

    /// <summary>
    /// With the default mask of 0 the bullet hits nothing, so only steering can change its course.
    /// </summary>
    private static BulletScriptParam Track(float turnSpeed, float startDis, int mask = 0) => new()
    {
        FlyType = 8,
        Direction = Vector3.UnitZ,
        Speed = 10f,
        MaxDistance = 1000f,
        TargetLayerMask = mask,
        FlyParam1 = turnSpeed,
        FlyParam2 = startDis,
    };

    /// <summary>The heading of the last frame's move, in degrees from +z towards +x.</summary>
    private static float StepHeading(BulletScript bullet)
    {
        // The heading comes from the actual move, so each call uses up a frame and counts towards
        // the test's total.
        var before = bullet.Transform.Position;
        Step();
        return Vec3.SignedAngle(Vector3.UnitZ, bullet.Transform.Position - before, Vector3.UnitY);
    }

    public enum Target { None, Destroyed, Alive }

    [Theory]
    // target, turning speed, tracking start distance, frames, heading of the last frame
    [InlineData(Target.None, 90f, 0f, 10, 0f)]
    [InlineData(Target.Destroyed, 90f, 0f, 10, 0f)]
    // Steering needs a distance beyond the start distance, so the first frame flies straight even from 0.
    [InlineData(Target.Alive, 90f, 0f, 10, 16.2f)]
    [InlineData(Target.Alive, 90f, 0.9f, 10, 9f)]
    [InlineData(Target.Alive, 0f, 0f, 10, 0f)]
    public void The_bullet_turns_at_most_its_turning_speed_towards_a_live_target_once_far_enough_out(
        Target target, float turnSpeed, float startDis, int frames, float expectedHeading)
    {
        // From start distance 0, nine of ten frames turn: 9 * 1.8 = 16.2. With 0.9, five frames
        // are needed to get past it, leaving 5 * 1.8 = 9.
        var bullet = Bullet(Start);
        bullet.Init(Track(turnSpeed, startDis));
        if (target != Target.None)
        {
            var go = new GameObject("target");
            // Far off to the side and level with the bullet, so the turn is still limited by its
            // speed in the last frame and stays horizontal.
            go.Transform.Position = new Vector3(1000f, 1f, 0f);
            bullet.SetTrackTarget(go);
            if (target == Target.Destroyed) EngineObject.Destroy(go);
        }

        Step(frames - 1);
        float heading = StepHeading(bullet);

        Assert.Equal(expectedHeading, heading, 2);
    }

    [Fact]
    public void Steering_ends_with_the_first_hit_and_starts_again_after_a_pass()
    {
        Pawn(1, new Vector3(0f, 1f, 1.2f));
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        var param = Track(90f, 0f, MonsterMask);
        // Without piercing, the first hit would end the flight and leave no later heading to
        // measure.
        param.Pierce = true;
        bullet.Init(param);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(1000f, 1f, 0f);
        bullet.SetTrackTarget(target);

        Step(9);
        Assert.Equal([1], log.HitIDs);
        // Still 0 in the tenth frame: the hit came before any turn, and none has followed it.
        Assert.Equal(0f, StepHeading(bullet), 2);

        bullet.Pass(Vector3.UnitZ);
        // The pass starts the distance afresh, so the next frame is straight, as after a launch,
        // and the one after it turns by 1.8.
        Assert.Equal(0f, StepHeading(bullet), 2);
        Assert.Equal(1.8f, StepHeading(bullet), 2);
    }

    [Fact]
    public void Stop_drops_the_tracking_target()
    {
        var bullet = Bullet(Start);
        bullet.Init(Track(90f, 0f));
        bullet.SetTrackTarget(new GameObject("target"));
        bullet.Stop();
        Assert.Null(bullet.TrackTarget);
    }
}
