/*
 * Checks three flights that are given a target point, chosen by the first argument of AtTarget: 2
 * for the shell, 3 for the bomb and 10 for the missile. A test places its obstacles, launches
 * through Fire, advances time with Step or StepUntilEnd, and then compares the bullet's transform
 * with the hits and move ends gathered by BulletLog. The scene is shared state that the
 * constructor resets for each test, so obstacles have to be placed after the reset and before the
 * first step.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>The flights that aim at a point: the lobbed shell, the bomb from the sky and the Bezier missile.</summary>
public sealed class BulletTargetFlyTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    public BulletTargetFlyTests() => Reset();

    /// <summary>
    /// The log is attached before Init, so that an event raised from Init onwards is caught.
    /// </summary>
    private static (BulletScript Bullet, BulletLog Log) Fire(BulletScriptParam param, Vector3? from = null)
    {
        var bullet = Bullet(from ?? Start);
        var log = new BulletLog(bullet);
        bullet.Init(param);
        return (bullet, log);
    }

    // ---- the shell -------------------------------------------------------------------------------------------------

    [Theory]
    // distance along z, speed, gravity (0: the battle's), flight time, top of the arc (start at y 1, target on the ground)
    [InlineData(20f, 10f, 0f, 2f, 5.4128f)]
    [InlineData(20f, 10f, -3f, 2f, 5.4128f)]
    [InlineData(20f, 10f, 20f, 2f, 10.5063f)]
    [InlineData(20f, 20f, 0f, 1f, 1.776f)]
    [InlineData(6f, 3f, 4.9f, 2f, 3.0459f)]
    public void The_shell_flies_distance_over_speed_on_the_arc_that_meets_the_target(
        float distance, float speed, float gravity, float flightTime, float top)
    {
        // The top follows from the flight time. For 20 units at speed 10 the time is 2 s, the
        // upward speed is (0 - 1 + 19.6) / 2 = 9.3, and the top is 1 + 9.3 * 9.3 / 19.6 = 5.4128.
        var target = new Vector3(0f, 0f, distance);
        var param = AtTarget(2, target, speed);
        // A gravity of 0 or less gives way to 9.8, which is why the rows with 0 and -3 expect the
        // same arc.
        param.Gravity = gravity;
        var (bullet, log) = Fire(param);

        float highest = 0f;
        int frames = 0;
        // The cap of 1000 frames turns a shell that does not end into a failed assertion instead
        // of a hanging test.
        while (log.MoveEnds.Count == 0 && frames < 1000)
        {
            Step();
            frames++;
            highest = MathF.Max(highest, bullet.Transform.Position.Y);
        }

        // A flight of 2 s may take 1.99 to 2.03 s, that is 100 or 101 frames, since rounding can
        // push the landing into the next frame.
        Assert.InRange(frames * Dt, flightTime - Dt * 0.5f, flightTime + Dt * 1.5f);
        Assert.Equal(top, highest, 1);
        var hit = Assert.Single(log.Hits);
        Assert.Equal((0, Vector3.UnitZ), (hit.PawnID, hit.Normal));
        Assert.Equal(0f, hit.Position.Y);
        // Compared in whole units only, because the shell meets the ground somewhere within a
        // frame's move.
        Assert.Equal(distance, hit.Position.Z, 0);
        Assert.Equal(["hit 0", "end"], log.Order);
        Assert.Equal(hit.Position, log.MoveEnds[0]);
        Assert.Equal(hit.Position, bullet.Transform.Position);
    }

    [Fact]
    public void The_shell_starts_up_at_the_speed_that_brings_it_down_on_the_target_after_its_time()
    {
        // 20 away at speed 10 with no gravity of its own: 2 s at 9.8, so the start speed is (v.y + 19.6) / 2.
        var target = new Vector3(0f, 3f, 20f);
        var (bullet, _) = Fire(AtTarget(2, target, 10f));
        Step();
        // With the target at height 3 this is (3 - 1 + 19.6) / 2 = 10.8.
        float ySpeed = (target.Y - Start.Y + 19.6f) / 2f;
        // A frame moves the shell by the mean of its old and new vertical speed: 1 + 0.02 * (21.6
        // - 0.196) / 2 = 1.21404. Using only the old or only the new speed would miss the fourth
        // decimal.
        Assert.Equal(Start.Y + Dt * (2f * ySpeed - Dt * 9.8f) * 0.5f, bullet.Transform.Position.Y, 4);

        // Together with the step above this makes 100 frames, the full 2 s.
        Step(99);
        Assert.Equal(target.Y, bullet.Transform.Position.Y, 1);
        Assert.Equal(target.Z, bullet.Transform.Position.Z, 1);
    }

    [Theory]
    // what stands in the way (wall from z to z + 1, 10 high; or a monster on the arc), PawnID hit (-1: none, it lands)
    [InlineData("wall", 4f, -1)]
    [InlineData("wall", 14f, 0)]
    [InlineData("monster", 5f, 3)]
    public void A_rising_shell_passes_over_wall_tiles_that_stop_it_once_it_falls(string what, float z, int pawnID)
    {
        // The wall is higher than the arc, so the shell really goes through it while rising. At z
        // 4 it is 0.4 s into its flight and about 3.9 high; it peaks near z 9.5, so at z 14 it is
        // falling and the wall stops it.
        if (what == "wall") Wall(new Vector3(-5f, 0f, z), new Vector3(5f, 10f, z + 1f));
        else Pawn(3, new Vector3(0f, 4.4f, z), radius: 1f);
        // The monster at z 5 is met during the rise, at a height of about 4.4, which shows that
        // only wall tiles are ignored there.
        var (bullet, log) = Fire(AtTarget(2, new Vector3(0f, 0f, 20f), 10f));

        StepUntilEnd(log);

        var hit = Assert.Single(log.Hits);
        // A landing and a wall both report PawnID 0, so -1 serves only to tell the two rows apart.
        Assert.Equal(Math.Max(pawnID, 0), hit.PawnID);
        if (pawnID == -1)
        {
            Assert.Equal(new Vector3(0f, 0f, 20f), hit.Position);
            return;
        }
        // The hit is on the obstacle's near side; the shell ends where this frame's move took it, short of it.
        Assert.InRange(hit.Position.Z, z - 1.01f, z + 0.01f);
        Assert.InRange(log.MoveEnds[0].Z, hit.Position.Z - 1.5f, hit.Position.Z);
        Assert.Equal(log.MoveEnds[0], bullet.Transform.Position);
    }

    [Theory]
    // target, speed: no way to go gives no time to fly
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 5f, 0f, 10f)]
    [InlineData(0f, 0f, 12f, 0f)]
    [InlineData(0f, 0f, 12f, -4f)]
    [InlineData(3f, -2f, 12f, 0f)]
    public void A_shell_with_no_distance_or_no_speed_lands_on_its_target_in_its_first_frame(float x, float y, float z, float speed)
    {
        // Distance is measured along the ground: the first two targets lie straight below and
        // straight above the start, so they count as no distance despite the difference in height.
        var target = new Vector3(x, y, z);
        var (bullet, log) = Fire(AtTarget(2, target, speed));

        Step();

        // A target below the ground is raised to it, so (3, -2, 12) lands at (3, 0, 12).
        var landing = target with { Y = MathF.Max(target.Y, 0f) };
        var hit = Assert.Single(log.Hits);
        Assert.Equal((0, landing, Vector3.UnitZ), (hit.PawnID, hit.Position, hit.Normal));
        Assert.Equal([landing], log.MoveEnds);
        // Further frames must not bring in NaN or infinity from a division by the zero flight
        // time.
        Step(3);
        Assert.All(log.MoveEnds, p => Assert.True(IsFinite(p)));
        Assert.True(IsFinite(bullet.Transform.Position));
        Assert.Equal(landing, bullet.Transform.Position);
    }

    [Fact]
    public void A_shell_beyond_its_distance_ends_in_the_air_and_a_pass_ends_it_where_it_is()
    {
        var (bullet, log) = Fire(AtTarget(2, new Vector3(0f, 0f, 20f), 10f, maxDistance: 5f));

        int frames = StepUntilEnd(log);

        Assert.Empty(log.Hits);
        // The distance counts along the ground, not along the arc: at 0.2 a frame, 25 frames cover
        // the 5 units and the end comes in the next one.
        Assert.Equal(26, frames);
        Assert.True(log.MoveEnds[0].Y > 1f);
        var at = bullet.Transform.Position;
        // The distance is already used up, so the pass must not move the shell on; the last logged
        // end has to be the place where it stopped.
        bullet.Pass(Vector3.UnitX);
        Assert.Equal(at, log.MoveEnds[^1]);
    }

    // ---- the bomb ------------------------------------------------------------------------------------------------

    [Theory]
    // delay, speed, target height, frames hanging, frames falling
    [InlineData(1.5f, 50f, 0f, 75, 34)]
    [InlineData(0f, 50f, 2f, 0, 34)]
    [InlineData(0.2f, 100f, 0f, 10, 17)]
    public void The_bomb_hangs_above_its_target_for_its_delay_then_falls_and_lands_on_the_ground(
        float delay, float speed, float targetY, int hanging, int falling)
    {
        var target = new Vector3(2f, targetY, 3f);
        var param = AtTarget(3, target, speed);
        param.FlyParam1 = delay;
        var (bullet, log) = Fire(param);
        // The bomb starts 33 above its target, whatever point it was fired from.
        var high = target + new Vector3(0f, 33f, 0f);
        Assert.Equal(high, bullet.Transform.Position);

        // A row without a delay has no hanging frames to check, and hanging - 1 would be negative.
        if (hanging > 0)
        {
            Step(hanging - 1);
            Assert.Equal(high, bullet.Transform.Position);
        }
        // The frames already stepped are added back, so the total covers hanging and falling.
        int frames = Math.Max(hanging - 1, 0) + StepUntilEnd(log);

        Assert.InRange(frames, hanging + falling - 1, hanging + falling + 1);
        // The fall goes on to height 0 even where the target is at height 2.
        var ground = new Vector3(2f, 0f, 3f);
        var hit = Assert.Single(log.Hits);
        Assert.Equal((0, ground, Vector3.UnitZ), (hit.PawnID, hit.Position, hit.Normal));
        Assert.Equal([ground], log.MoveEnds);
        Assert.Equal(ground, bullet.Transform.Position);
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(32f, 0)]
    [InlineData(40f, 1)]
    public void A_bomb_with_less_distance_than_its_drop_ends_before_it_lands(float maxDistance, int hits)
    {
        var (bullet, log) = Fire(AtTarget(3, new Vector3(0f, 0f, 5f), 30f, maxDistance: maxDistance));

        StepUntilEnd(log);

        Assert.Equal(hits, log.Hits.Count);
        // The drop is 33 and a frame covers 0.6, so a limit of 10 ends the bomb after falling 10
        // to 10.6.
        if (hits == 0) Assert.InRange(33f - bullet.Transform.Position.Y, maxDistance, maxDistance + 30f * Dt);
    }

    [Fact]
    public void The_bomb_casts_nothing_and_a_pass_lets_it_fall_on_at_once_in_the_new_direction()
    {
        // This pawn stands in the path of the fall and is wide enough to be there still after the
        // sideways step.
        Pawn(4, new Vector3(0f, 10f, 5f), radius: 3f);
        var param = AtTarget(3, new Vector3(0f, 0f, 5f), 50f);
        param.FlyParam1 = 5f;
        var (bullet, log) = Fire(param);

        bullet.Pass(Vector3.UnitX);
        Step();

        // The 5 s delay is dropped by the pass: one frame at speed 50 has moved the bomb 1 unit
        // along x without any fall.
        Assert.Equal(new Vector3(1f, 33f, 5f), bullet.Transform.Position);
        bullet.Pass(-Vector3.UnitY);
        StepUntilEnd(log);
        // Only the landing is reported, though the fall led through pawn 4.
        Assert.Equal([0], log.HitIDs);
    }

    // ---- the missile ---------------------------------------------------------------------------------------------

    [Theory]
    // wall layer, whether the missile meets it
    [InlineData(Layer.Scene, false)]
    [InlineData(Layer.Monster, false)]
    [InlineData(Layer.TileWall, true)]
    public void The_missile_flies_through_layers_0_to_10_and_is_stopped_by_wall_tiles(int layer, bool stopped)
    {
        // The wall is far wider and higher than the curve, so the missile cannot get round it
        // whatever bend it takes.
        Wall(new Vector3(-50f, 0f, 9f), new Vector3(50f, 50f, 10f), layer);
        // A mask of -1 has every bit set, so the mask itself rules out none of the layers.
        var (_, log) = Fire(AtTarget(10, new Vector3(0f, 1f, 20f), 10f, mask: -1));

        StepUntilEnd(log);

        var hit = Assert.Single(log.Hits);
        Assert.Equal(0, hit.PawnID);
        if (stopped)
        {
            Assert.Equal(9f, hit.Position.Z, 2);
            // Unlike the shell, the missile ends exactly at the point of the hit.
            Assert.Equal(hit.Position, log.MoveEnds[0]);
        }
        else
        {
            Assert.Equal((new Vector3(0f, 1f, 20f), Vector3.UnitZ), (hit.Position, hit.Normal));
        }
    }

    [Theory]
    // speed, frames until it arrives (20 units away)
    [InlineData(10f, 101)]
    [InlineData(40f, 26)]
    public void The_missile_arrives_after_distance_over_speed_on_a_curve_bowed_upwards(float speed, int frames)
    {
        var target = new Vector3(0f, 1f, 20f);
        var (bullet, log) = Fire(AtTarget(10, target, speed));

        float highest = 0f;
        for (int i = 0; i < frames - 1; i++)
        {
            Step();
            highest = MathF.Max(highest, bullet.Transform.Position.Y);
        }
        // Reaching the target and reporting it are separate frames: at speed 10 the missile is
        // there after 100 frames and raises its events in the 101st.
        Assert.Empty(log.Order);
        Assert.Equal(target, bullet.Transform.Position);
        Step();

        Assert.Equal(["hit 0", "end"], log.Order);
        Assert.Equal((target, Vector3.UnitZ), (log.Hits[0].Position, log.Hits[0].Normal));
        Assert.True(highest >= 1f - 1e-4f, $"the curve never dips: {highest}");
    }

    private static Vector3[] Path(int seed)
    {
        Reset();
        // Seeded after the reset and before the launch, so the random numbers that shape the curve
        // come from this seed.
        GameRandom.InitState(seed);
        var (bullet, _) = Fire(AtTarget(10, new Vector3(5f, 1f, 20f), 10f));
        var points = new Vector3[20];
        // 20 samples, 5 frames apart, cover 2 s of a flight of about 2.06 s, so nearly the whole
        // curve is compared.
        for (int i = 0; i < points.Length; i++)
        {
            Step(5);
            points[i] = bullet.Transform.Position;
        }
        return points;
    }

    [Fact]
    public void The_same_random_seed_gives_the_missile_the_same_curve()
    {
        Assert.Equal(Path(11), Path(11));
        Assert.NotEqual(Path(11), Path(12));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 10f)]
    [InlineData(0f, 1f, 20f, 0f)]
    [InlineData(0f, 1f, 20f, -10f)]
    public void A_missile_with_no_distance_or_no_speed_arrives_in_its_first_frame(float x, float y, float z, float speed)
    {
        var target = new Vector3(x, y, z);
        var (bullet, log) = Fire(AtTarget(10, target, speed));

        Step();

        Assert.Equal(["hit 0", "end"], log.Order);
        Assert.Equal([target], log.MoveEnds);
        Assert.Equal(target, bullet.Transform.Position);
        // A pass after arrival has no flight time to work with, and the position must stay finite
        // all the same.
        bullet.Pass(Vector3.UnitX);
        Step();
        Assert.True(IsFinite(bullet.Transform.Position));
    }
}
