/*
 * Checks the flights that act along a line: FlyType 4 runs to a target point, 5 is a beam and 6
 * waits and then bursts. A test first places its walls and pawns, then fires a bullet, steps whole
 * frames and compares the logged events with the expected order. Beam and chain lengths are read
 * from the Z scale of the bullet's transform. The scene is static state shared with the other
 * tests, so the constructor resets it before a test places anything.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>The flights that act along a line at once: the chain effect, the laser shot and the flame burst.</summary>
public sealed class BulletLineFlyTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each data row also starts from an empty
    /// scene.
    /// </summary>
    public BulletLineFlyTests() => Reset();

    /// <summary>
    /// Speed is passed through because flight 6 reads it as its delay in seconds; the beam tests
    /// leave it at 0. Direction goes in as given, so callers supply unit vectors.
    /// </summary>
    private static BulletScriptParam Line(int flyType, Vector3 dir, float maxDistance = 30f, int mask = MonsterMask, float speed = 0f) => new()
    {
        FlyType = flyType,
        Direction = dir,
        MaxDistance = maxDistance,
        TargetLayerMask = mask,
        Speed = speed,
    };

    /// <summary>
    /// The log subscribes before Init, so an event raised as early as Init would still be recorded.
    /// Nothing stops the bullet here, which is why its end can be seen again in later frames.
    /// </summary>
    private static (BulletScript Bullet, BulletLog Log) Fire(BulletScriptParam param)
    {
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        bullet.Init(param);
        return (bullet, log);
    }

    /// <summary>A wall tile across the beam's way whose near face is at <paramref name="z"/>.</summary>
    private static void WallAt(float z) => Wall(new Vector3(-20f, 0f, z), new Vector3(20f, 4f, z + 1f));

    // ---- the chain -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chain_reaches_a_unit_above_its_target_and_reports_its_hit_and_end_there_every_frame(bool pawnInTheWay)
    {
        // The chain rises from y = 1 to y = 2 over 8 units, so at z = 4 its line is at y = 1.5,
        // right through this pawn's centre.
        if (pawnInTheWay) Pawn(6, new Vector3(0f, 1.5f, 4f));
        var param = AtTarget(4, new Vector3(0f, 1f, 8f), 0f, mask: MonsterMask);
        var (bullet, log) = Fire(param);
        // The target is given at y = 1 and the chain is expected one unit higher.
        var top = new Vector3(0f, 2f, 8f);

        // Length and facing are checked before the first Step, so Init alone must set them. The
        // length here is the square root of 1 + 64, about 8.06.
        Assert.Equal(new Vector3(1f, 1f, Vector3.Distance(Start, top)), bullet.Transform.LocalScale);
        Assert.Equal(Vector3.Normalize(top - Start).Z, bullet.Transform.Forward.Z, 4);
        Step();
        Assert.Equal(pawnInTheWay ? ["hit 6", "end"] : ["end"], log.Order);
        Assert.Equal([top], log.MoveEnds);

        Step();
        Assert.Equal([top, top], log.MoveEnds);
        // Pass raises a further end at once, without a Step, and reports the bullet's own position
        // instead of the chain's far end.
        bullet.Pass(Vector3.UnitX);
        Assert.Equal(Start, log.MoveEnds[^1]);
    }

    [Fact]
    public void A_chain_onto_its_own_start_has_no_length_and_stays_finite()
    {
        // The chain adds one unit of height to its target, so aiming one unit below Start brings
        // the far end back to Start. Normalising that zero vector would give NaN, which the facing
        // must not take on.
        var (bullet, log) = Fire(AtTarget(4, Start - Vector3.UnitY, 0f));
        Step();
        Assert.Equal(new Vector3(1f, 1f, 0f), bullet.Transform.LocalScale);
        Assert.True(IsFinite(bullet.Transform.Forward));
        Assert.Single(log.MoveEnds);
    }

    // ---- the laser shot ------------------------------------------------------------------------------------------

    [Theory]
    // reach, near face of the wall (none: 0), beam length. The first-frame cast starts 2.3 behind the bullet, so a
    // face at 10.1 is met after 12 (the sphere's radius short of it): 12 - 2 = 10.
    [InlineData(30f, 0f, 28f)]
    [InlineData(30f, 10.1f, 10f)]
    [InlineData(8f, 10.1f, 6f)]
    [InlineData(30f, 0.5f, 0.4f)]
    [InlineData(30f, -0.5f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void The_laser_is_its_reach_or_the_wall_distance_less_two_and_never_turns_round(float reach, float wallZ, float length)
    {
        // Zero stands for no wall in the data rows, so a wall face at exactly z = 0 cannot be
        // expressed here.
        if (wallZ != 0f) WallAt(wallZ);
        var (bullet, log) = Fire(Line(5, Vector3.UnitZ, reach));

        Step();

        // A face at 0.5 stops the 0.4 sphere at 0.1, which is 2.4 from a cast origin at -2.3, and
        // 2.4 - 2 leaves 0.4. A face at -0.5 gives 1.4 - 2 and a reach of 1 gives 1 - 2; both are
        // negative and come out as 0.
        Assert.Equal(length, bullet.Transform.LocalScale.Z, 3);
        // A negative length must not flip the beam, so the facing is checked in the rows that
        // clamp to 0 as well.
        Assert.Equal(1f, bullet.Transform.Forward.Z, 4);
        Assert.Equal(Start, bullet.Transform.Position);
        // The beam reports its end at the bullet's position, not at its far tip.
        Assert.Equal([Start], log.MoveEnds);
    }

    [Fact]
    public void A_laser_with_no_length_left_casts_nothing()
    {
        // The wall is one unit thick and fills z from -0.5 to 0.5, so it covers the start. The
        // pawn overlaps the start too and would be reported if a cast were still made.
        WallAt(-0.5f);
        Pawn(1, new Vector3(0f, 1f, 0.5f));
        var (bullet, log) = Fire(Line(5, Vector3.UnitZ));

        Step();

        Assert.Equal(0f, bullet.Transform.LocalScale.Z);
        Assert.Equal(["end"], log.Order);
    }

    [Theory]
    // most bounces, bounces made before, bounce events over three frames (each carrying the count so far)
    [InlineData(1, 0, new[] { 1 })]
    [InlineData(0, 0, new int[0])]
    [InlineData(3, 1, new[] { 2, 3 })]
    [InlineData(2, 2, new int[0])]
    public void The_laser_raises_onBounce_at_the_wall_while_bounces_are_left(int bounceCount, int curBounceCount, int[] counts)
    {
        // The wall is 40 units wide, so the slanted beam still meets it, at x of about 7.6.
        WallAt(10.1f);
        var param = Line(5, new Vector3(0.6f, 0f, 0.8f));
        param.BounceCount = bounceCount;
        param.CurBounceCount = curBounceCount;
        var (_, log) = Fire(param);

        // At most one bounce is raised per frame and the count carries over between frames. With 3
        // allowed and 1 made, frames one and two report 2 and 3 and the third reports nothing.
        Step(3);

        Assert.Equal(counts, log.Bounces.Select(b => b.Count));
        foreach (var (origin, dir, _) in log.Bounces)
        {
            // The bounce starts on the wall's face, not at the shortened end of the visible beam.
            // Only the Z part of the direction changes sign.
            Assert.Equal(10.1f, origin.Z, 3);
            Assert.Equal(0.6f, dir.X, 4);
            Assert.Equal(-0.8f, dir.Z, 4);
            Assert.Equal(0f, dir.Y);
        }
    }

    [Fact]
    public void The_laser_reports_every_pawn_in_the_beam_nearest_first_counting_its_pierces()
    {
        // The pawns are created out of distance order, so creation order cannot pass for sorting.
        // Pawn 4 at z = 40 lies beyond the 30 reach and must stay out of the log.
        Pawn(3, new Vector3(0f, 1f, 9f));
        Pawn(1, new Vector3(0f, 1f, 3f));
        Pawn(2, new Vector3(0f, 1f, 6f));
        Pawn(4, new Vector3(0f, 1f, 40f));
        var (_, log) = Fire(Line(5, Vector3.UnitZ));

        Step();

        Assert.Equal(["hit 1", "hit 2", "hit 3", "end"], log.Order);
        // The count is the number of pawns already passed, so the nearest one carries 0.
        Assert.Equal([0, 1, 2], log.Hits.Select(h => h.PierceCount));
    }

    [Theory]
    // layer of the other bullet, whether it can be hit, the laser's mask, expected order
    [InlineData(Layer.Bullet, true, MonsterMask | (1 << Layer.Bullet), new[] { "bullet 77", "hit 2", "end" })]
    [InlineData(Layer.Bullet, false, MonsterMask | (1 << Layer.Bullet), new[] { "hit 2", "end" })]
    [InlineData(Layer.Bullet, true, MonsterMask, new[] { "hit 2", "end" })]
    // Without the bullet layer in the mask a bullet is a plain object in the beam (here one that also blocks it).
    [InlineData(Layer.Scene, true, MonsterMask | (1 << Layer.Scene), new[] { "hit 0", "end" })]
    public void Bullets_in_the_beam_go_to_onHitBullet_when_the_mask_holds_the_bullet_layer(int layer, bool canBeHit, int mask, string[] order)
    {
        var other = Bullet(new Vector3(0f, 1f, 4f), withCollider: true);
        // The layer is changed before Init and before the beam is cast, because the cast selects
        // objects by layer.
        other.GameObject.Layer = layer;
        // No FlyType is set, so this bullet has no flight of its own and stays at z = 4 as a still
        // target.
        other.Init(new BulletScriptParam { ID = 77, CanBeHit = canBeHit, Radius = 0.5f });
        Pawn(2, new Vector3(0f, 1f, 8f));
        var (_, log) = Fire(Line(5, Vector3.UnitZ, mask: mask));

        Step();

        Assert.Equal(order, log.Order);
    }

    [Fact]
    public void A_beam_that_can_be_hit_does_not_report_itself()
    {
        // Built by hand because Fire makes bullets without a collider. The mask includes the
        // bullet's own layer and CanBeHit enables its sphere, so the cast can meet the bullet that
        // made it.
        var bullet = Bullet(Start, withCollider: true);
        var log = new BulletLog(bullet);
        var param = Line(5, Vector3.UnitZ, mask: MonsterMask | (1 << Layer.Bullet));
        param.CanBeHit = true;
        Pawn(2, new Vector3(0f, 1f, 5f));
        bullet.Init(param);

        Step();

        Assert.Equal(["hit 2", "end"], log.Order);
    }

    [Theory]
    [InlineData(true, new[] { "hit 1", "hit 2", "pass 1", "end" })]
    [InlineData(false, new[] { "hit 1", "hit 2", "end" })]
    public void A_laser_with_Pass_offers_it_from_the_nearest_pawn(bool pass, string[] order)
    {
        Pawn(2, new Vector3(0f, 1f, 8f));
        Pawn(1, new Vector3(0f, 1f, 4f));
        var param = Line(5, Vector3.UnitZ);
        param.Pass = pass;
        var (bullet, log) = Fire(param);
        // Calling SetPass accepts the offer. It comes after both hits, names pawn 1 and does not
        // suppress the end event.
        bullet.onPass.Add((_, _) => bullet.SetPass());

        Step();

        Assert.Equal(order, log.Order);
        // The offer starts at the near surface of pawn 1: centre 4 less radius 0.5.
        if (pass) Assert.Equal(3.5f, log.Passes[0].Origin.Z, 3);
    }

    [Fact]
    public void The_laser_uses_a_pooled_hit_buffer_and_gives_it_back()
    {
        // The pool is static, so it is emptied and given exactly one buffer. Two bullets casting
        // over three frames must borrow it in turn: a buffer kept would lower the count and an
        // extra one returned would raise it.
        RaycastHitPool.Clear();
        RaycastHitPool.RecycleRaycastHit(new RaycastHit[RaycastHitPool.BUFFER_SIZE]);
        Pawn(1, new Vector3(0f, 1f, 4f));
        Fire(Line(5, Vector3.UnitZ));
        Fire(Line(6, Vector3.UnitZ));

        Step(3);

        Assert.Equal(1, RaycastHitPool.Count);
    }

    // ---- the flame burst -----------------------------------------------------------------------------------------

    [Theory]
    // delay, pawns in the flame, frames before the burst, hits reported
    [InlineData(0.3f, 3, 14, 3)]
    [InlineData(0f, 2, 0, 2)]
    [InlineData(0.1f, 25, 4, 20)]
    public void The_flamer_waits_its_delay_then_reports_every_hit_nearest_first_and_ends_in_the_same_frame(
        float delay, int pawns, int waiting, int hits)
    {
        // Pawns are created farthest first, so the expected IDs 10, 11, 12 and so on can only come
        // from sorting by distance. With 25 pawns the last stands at 30.8, inside the reach of 40,
        // so the limit of 20 hits comes from the buffer and not from the range.
        for (int i = pawns - 1; i >= 0; i--) Pawn(10 + i, new Vector3(0f, 1f, 2f + i * 1.2f), radius: 0.3f);
        var param = Line(6, Vector3.UnitZ, 40f, speed: delay);
        param.CurBounceCount = 2;
        var (_, log) = Fire(param);

        // A delay of 0.3 is 15 frames of 0.02, so 14 must pass in silence. The range of one or two
        // further frames leaves room for rounding when the frame times are added up.
        Step(waiting);
        Assert.Empty(log.Order);
        int frames = StepUntilEnd(log);

        Assert.InRange(frames, 1, 2);
        Assert.Equal(Enumerable.Range(10, hits), log.HitIDs);
        // The burst does not count pierces, and it hands on the bounce count it was given
        // unchanged.
        Assert.All(log.Hits, h => Assert.Equal((0, 2), (h.PierceCount, h.BounceCount)));
        Assert.Equal("end", log.Order[^1]);
        Assert.Equal(hits + 1, log.Order.Count);
    }

    [Fact]
    public void The_flamer_burns_on_every_frame_the_first_burst_reaching_further_back()
    {
        // Just behind the flamer: met only by the first burst's cast, which starts 1.5 further back.
        Pawn(5, new Vector3(0f, 1f, -2.8f), radius: 0.3f);
        Pawn(6, new Vector3(0f, 1f, 3f), radius: 0.3f);
        // The speed is left at 0, so there is no delay and the first burst falls in the first
        // frame.
        var (_, log) = Fire(Line(6, Vector3.UnitZ, 10f));

        Step(3);

        // Later bursts meet pawn 6 alone, the pawn reported last, which one bullet never reports twice in a row.
        Assert.Equal(["hit 5", "hit 6", "end", "end", "end"], log.Order);
    }
}
