/*
 * Flies bullets along the sine path (FlyType 9) and the crooked path (FlyType 7) and compares
 * position, heading and reported hits with worked values. Curve builds the parameters, and the
 * tests step the scene and read the bullet's transform or a BulletLog. The expected numbers rest
 * on a frame of 0.02 seconds.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>The sine and the crooked flights: curved paths without pierce, bounce or pass.</summary>
public sealed class BulletCurveFlyTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    public BulletCurveFlyTests() => Reset();

    /// <summary>
    /// MaxDistance is far beyond what these tests fly, so the range never ends a flight. With the
    /// default mask of 0 no layer is a target.
    /// </summary>
    private static BulletScriptParam Curve(int flyType, float p1, float p2, float speed, int mask = 0) => new()
    {
        FlyType = flyType,
        Direction = Vector3.UnitZ,
        Speed = speed,
        MaxDistance = 1000f,
        TargetLayerMask = mask,
        FlyParam1 = p1,
        FlyParam2 = p2,
    };

    /// <summary>
    /// At speed 5, five frames cover z = 0.5, a quarter of wave length 2, so x is at the full
    /// amplitude, -3; after ten frames, half a wave, it is back at 0. Zero or negative parameters
    /// give the same swing as wave length 1 and amplitude 1.
    /// </summary>
    [Theory]
    // wave length, amplitude, speed, frames, expected x and z (the swing of a +z flight runs along x)
    [InlineData(0f, 0f, 2.5f, 5, -1f, 0.25f)]
    [InlineData(-1f, -2f, 2.5f, 5, -1f, 0.25f)]
    [InlineData(2f, 3f, 5f, 5, -3f, 0.5f)]
    [InlineData(2f, 3f, 5f, 10, 0f, 1f)]
    public void The_sine_flight_swings_with_its_wave_length_and_amplitude(float p1, float p2, float speed, int frames, float x, float z)
    {
        var bullet = Bullet(Start);
        bullet.Init(Curve(9, p1, p2, speed));

        Step(frames);

        Assert.Equal(x, bullet.Transform.Position.X, 2);
        Assert.Equal(1f, bullet.Transform.Position.Y, 4);
        Assert.Equal(z, bullet.Transform.Position.Z, 2);
    }

    /// <summary>
    /// Equal lower and upper speeds leave nothing to chance: 180 degrees a second is 3.6 a frame,
    /// so 25 frames turn 90 and one more gives 93.6, the two ends of the range.
    /// </summary>
    [Theory]
    // lower and upper turning speed, least and greatest final angle
    [InlineData(180f, 180f, 90f, 93.6f)]
    [InlineData(-180f, -180f, -93.6f, -90f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_crooked_flight_turns_about_a_quarter_and_then_flies_straight(float p1, float p2, float least, float greatest)
    {
        var bullet = Bullet(Start);
        bullet.Init(Curve(7, p1, p2, 10f));

        // Forty frames outlast the turn. The heading is taken from one frame's movement, and again
        // 20 frames later to show that it no longer changes.
        Step(40);
        var a = bullet.Transform.Position;
        Step();
        var b = bullet.Transform.Position;
        Step(20);
        var c = bullet.Transform.Position;
        Step();
        var d = bullet.Transform.Position;

        float heading = Vec3.SignedAngle(Vector3.UnitZ, b - a, Vector3.UnitY);
        Assert.InRange(heading, least - 0.01f, greatest + 0.01f);
        Assert.Equal(heading, Vec3.SignedAngle(Vector3.UnitZ, d - c, Vector3.UnitY), 2);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void A_curved_flight_reports_a_hit_and_ends_there_and_ignores_Pass(int flyType)
    {
        Pawn(1, new Vector3(0f, 1f, 3f), radius: 1.5f);
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        var param = Curve(flyType, 0f, 0f, 10f, MonsterMask);
        // Pass, pierce and bounces are all switched on, yet the counts below must stay 0 and the
        // first hit must end the flight.
        param.Pass = true;
        param.Pierce = true;
        param.BounceCount = 3;
        bullet.Init(param);
        bullet.Pass(Vector3.UnitX);

        // Stops at the first hit; after 60 frames without one, Assert.Single fails instead of the
        // loop running on.
        for (int i = 0; i < 60 && log.Hits.Count == 0; i++) Step();

        var hit = Assert.Single(log.Hits);
        Assert.Equal((1, 0, 0), (hit.PawnID, hit.PierceCount, hit.BounceCount));
        Assert.Equal(["hit 1", "end"], log.Order);
        Assert.Equal(hit.Position, Assert.Single(log.MoveEnds));
        Assert.Equal(hit.Position, bullet.Transform.Position);
    }
}
