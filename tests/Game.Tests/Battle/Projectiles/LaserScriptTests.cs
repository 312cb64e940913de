/*
 * Checks a straight beam that follows its muzzle, is shortened by walls and hits pawns at
 * intervals until its time is up. The local Laser function builds the muzzle, the script with its
 * effect and the log, and then calls Init; the tests step frames and read the length, the
 * transforms and the log. The parameter object stays shared between the test and the script after
 * Init, and some tests depend on that.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

public sealed class LaserScriptTests
{
    private static readonly Vector3 MuzzleAt = new(0f, 1f, 0f);

    public LaserScriptTests() => Reset();

    private static (LaserScript Laser, GameObject Fx, GameObject Muzzle, BeamLog Log) Laser(LaserParam? param, Vector3? forward = null)
    {
        var muzzle = BeamLog.Muzzle(MuzzleAt, forward ?? Vector3.UnitZ);
        var (laser, fx) = BeamLog.Effect<LaserScript>();
        var log = new BeamLog(laser);
        laser.Init(muzzle, fx, param);
        return (laser, fx, muzzle, log);
    }

    /// <summary>
    /// A time of 10 s is longer than the other tests run, so the end does not interfere unless a
    /// test asks for it.
    /// </summary>
    private static LaserParam Param(float time = 10f, float radius = 0.4f) => new() { Time = time, Radius = radius, TargetLayerMask = MonsterMask };

    [Fact]
    public void The_laser_ends_in_the_first_frame_after_its_time_and_in_every_frame_after()
    {
        var (_, _, _, log) = Laser(Param(time: 2f));

        // 99 frames are 1.98 s, one frame short of the time.
        Step(99);
        Assert.Empty(log.Ends);
        while (log.Ends.Count == 0) Step();
        Step(3);

        Assert.InRange(log.Ends[0], 2f, 2f + Dt * 1.01f);
        // The end is raised once a frame from then on: the first one and three more.
        Assert.Equal(4, log.Ends.Count);
    }

    [Theory]
    // wall distance (0: none), pawn distance, whether the pawn is hit, beam length
    [InlineData(10f, 9f, true, 10f)]
    [InlineData(10f, 11f, false, 10f)]
    [InlineData(0f, 45f, true, 50f)]
    [InlineData(0f, 52f, false, 50f)]
    public void The_beam_is_cut_off_by_walls_and_its_hit_cast_ends_where_it_does(float wall, float pawn, bool hit, float length)
    {
        // A wall distance of 0 means no wall, and the beam then has its full length of 50.
        if (wall > 0f) Wall(new Vector3(-20f, 0f, wall), new Vector3(20f, 3f, wall + 1f), Layer.Scene);
        // The radius is small so that the pawn at 52 stays out of reach: its near side is at 51.7,
        // and the beam's radius of 0.4 does not bridge the gap to 50.
        Pawn(5, new Vector3(0f, 1f, pawn), radius: 0.3f);
        var (laser, fx, _, log) = Laser(Param());

        Step();

        Assert.Equal(length, laser.Length, 3);
        // The effect is stretched along z only; its thickness stays 1 whatever the length.
        Assert.Equal(new Vector3(1f, 1f, length), fx.Transform.LocalScale);
        Assert.Equal(hit ? [5] : [], log.Hits.Select(h => h.PawnID));
    }

    [Fact]
    public void The_laser_follows_its_muzzle()
    {
        var (laser, _, muzzle, _) = Laser(Param());
        // Moved after Init, so the laser can only get there by reading the muzzle again during the
        // frame.
        muzzle.Transform.Position = new Vector3(3f, 2f, 1f);
        muzzle.Transform.LookAt(new Vector3(3f, 2f, 1f) + Vector3.UnitX);

        Step();

        Assert.Equal(new Vector3(3f, 2f, 1f), laser.Transform.Position);
        Assert.Equal(1f, laser.Transform.Forward.X, 4);
    }

    [Fact]
    public void A_pawn_in_the_beam_is_hit_in_the_first_frame_and_then_once_per_half_second_and_only_the_nearer_of_two()
    {
        // The farther pawn comes first, so that picking the pawn created first would fail.
        Pawn(2, new Vector3(0f, 1f, 8f));
        Pawn(1, new Vector3(0f, 1f, 4f));
        var (_, _, _, log) = Laser(Param());

        Step(100);

        Assert.All(log.Hits, h => Assert.Equal(1, h.PawnID));
        Assert.Equal(Dt, log.Hits[0].Time, 4);
        // The first frame more than half a second after the last hit: every 25th or 26th frame at 50 frames a second.
        Assert.Equal(4, log.Hits.Count);
        for (int i = 1; i < log.Hits.Count; i++)
            Assert.InRange(log.Hits[i].Time - log.Hits[i - 1].Time, 0.5f, 0.5f + Dt * 1.01f);
    }

    [Fact]
    public void A_hit_on_an_object_without_a_pawn_uses_up_the_interval()
    {
        // This box is on the monster layer but has no pawn, and it shields the pawn behind it.
        var plain = Wall(new Vector3(-0.5f, 0.5f, 2f), new Vector3(0.5f, 1.5f, 3f), Layer.Monster);
        Pawn(1, new Vector3(0f, 1f, 6f));
        var (_, _, _, log) = Laser(Param());

        Step();
        EngineObject.Destroy(plain);
        // The pawn is exposed now, but the hit on the box started the half second, so nothing is
        // reported up to 0.22 s.
        Step(10);

        Assert.Empty(log.Hits);
        Step(20);
        // At 0.62 s the interval has run out once, which allows exactly one hit.
        Assert.Equal([1], log.Hits.Select(h => h.PawnID));
    }

    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(-2f, 0.4f)]
    [InlineData(1.2f, 1.2f)]
    public void A_laser_radius_of_0_or_less_becomes_the_bullet_radius_in_the_callers_object(float radius, float expected)
    {
        var param = Param(radius: radius);
        // No frame is stepped, so the radius is already replaced within Init, and in the object
        // passed in rather than in a copy.
        Laser(param);
        Assert.Equal(expected, param.Radius);
    }

    [Fact]
    public void The_parameter_object_is_read_afresh_every_frame()
    {
        Pawn(1, new Vector3(0f, 1f, 4f));
        var param = Param();
        param.TargetLayerMask = 0;
        var (_, _, _, log) = Laser(param);

        Step(5);
        Assert.Empty(log.Hits);
        param.TargetLayerMask = MonsterMask;
        // A frame that hits nothing does not start the interval, so the pawn is hit in the very
        // next frame after the mask changes.
        Step();
        Assert.Single(log.Hits);
        // The time already run is compared with the new value, so lowering it to 0 ends the laser
        // one frame later.
        param.Time = 0f;
        Step();
        Assert.Single(log.Ends);
    }

    [Fact]
    public void After_Dispose_the_laser_keeps_only_its_time()
    {
        Pawn(1, new Vector3(0f, 1f, 4f));
        var (laser, _, muzzle, log) = Laser(Param(time: 0.5f));
        laser.Dispose();
        muzzle.Transform.Position = new Vector3(5f, 1f, 5f);

        Step(30);

        Assert.Empty(log.Hits);
        // The laser stays at zero, having followed the muzzle neither to its first place nor to
        // its second.
        Assert.Equal(Vector3.Zero, laser.Transform.Position);
        // 0.5 s are 25 frames, so with the first end in frame 25 or 26, 30 frames hold 6 or 5
        // ends.
        Assert.InRange(log.Ends.Count, 5, 6);
    }

    [Fact]
    public void A_laser_without_parameters_is_refused_at_Init_and_stays_idle()
    {
        Pawn(1, new Vector3(0f, 1f, 4f));
        var (laser, _, _, log) = Laser(null);

        Step(40);

        Assert.Contains(Logger.PendingMessages, m => m.Contains("LaserScript.Init: no LaserParam", StringComparison.Ordinal));
        // Counted over the 40 frames, so a message repeated in each frame would fail here.
        Assert.Equal(1, Logger.PendingMessages.Count(m => m.Contains("LaserScript", StringComparison.Ordinal)));
        Assert.Empty(log.Hits);
        Assert.Empty(log.Ends);
        Assert.Equal(Vector3.Zero, laser.Transform.Position);
    }
}
