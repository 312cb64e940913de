/*
 * Checks the straight flight, FlyType 1: its speed over time, bounces off walls, piercing, passing
 * from pawn to pawn and the distance limit. Tests place the walls and pawns, start the bullet
 * through Fire, which also stops it at its first end, and then step enough frames for the whole
 * path. The distance-limit test sets up its own bullet because it needs to see the repeated ends.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

public sealed class BulletStraightFlyTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    public BulletStraightFlyTests() => Reset();

    /// <summary>A bullet that the "script" stops at its first move end, as the battle scripts do.</summary>
    private static (BulletScript Bullet, BulletLog Log) Fire(BulletScriptParam param, Vector3? at = null)
    {
        // Start is used when no position is given. An optional parameter cannot default to a
        // static field, hence the null.
        var bullet = Bullet(at ?? Start);
        var log = new BulletLog(bullet);
        bullet.onMoveEnd.Add(_ => bullet.Stop());
        bullet.Init(param);
        return (bullet, log);
    }

    [Theory]
    // speed, FlyParam1, FlyParam2, frame, distance flown in that frame
    [InlineData(20f, 10f, -50f, 10, 0.4f)]
    [InlineData(20f, 10f, -50f, 100, 0.02f)]
    [InlineData(20f, 0f, 100f, 100, 0.4f)]
    [InlineData(20f, -5f, 100f, 100, 0.4f)]
    // At rest the boost distance is never covered: the speed change starts at once instead of never.
    [InlineData(0f, 5f, 10f, 1, 0.02f)]
    [InlineData(0f, 5f, 10f, 50, 0.216f)]
    public void The_speed_holds_for_the_boost_distance_then_changes_down_to_the_minimum(
        float speed, float p1, float p2, int frame, float expectedStep)
    {
        // No hits and a far limit, so the flight runs to frame 100 and only the speed changes.
        var param = Straight(Vector3.UnitZ, speed, mask: 0, maxDistance: 1e6f);
        param.FlyParam1 = p1;
        param.FlyParam2 = p2;
        var (bullet, _) = Fire(param);

        // For frame 1 this steps nothing, and the step below is the bullet's very first.
        Step(frame - 1);
        float before = bullet.Transform.Position.Z;
        Step();

        Assert.True(IsFinite(bullet.Transform.Position));
        // From 20 with -50 the speed drops by 1 a frame once 10 units are flown and settles at 1,
        // a step of 0.02. A boost distance of 0 or less keeps the speed constant. From rest, the
        // first frame lifts the speed to that minimum of 1 and each later one adds 0.2, so frame
        // 50 has 1 + 49 * 0.2 = 10.8 and moves 0.216.
        Assert.Equal(expectedStep, bullet.Transform.Position.Z - before, 3);
    }

    /// <summary>
    /// The reported count includes the bounce made at that hit. With two allowed, the hits carry 1,
    /// 2 and 2, as the third finds none left and ends the flight.
    /// </summary>
    public static TheoryData<int, int, bool, float[], int[]> BounceCases => new()
    {
        // BounceCount, CurBounceCount, scene pawn as the far wall, hit points (z), reported bounce counts
        { 0, 0, false, [10f], [0] },
        { 1, 0, false, [10f, -10f], [1, 1] },
        { 2, 0, false, [10f, -10f, 10f], [1, 2, 2] },
        { 1, 1, false, [10f], [1] },
        // A hittable scene object is a wall to a moving bullet.
        { 1, 0, true, [10f, -10f], [1, 1] },
    };

    [Theory]
    [MemberData(nameof(BounceCases))]
    public void Walls_reflect_the_bullet_until_its_bounces_are_used_up(
        int bounceCount, int curBounceCount, bool scenePawn, float[] hitZ, int[] bounces)
    {
        // The scene pawn's surface lies at 10.5 - 0.5 = 10, the same as the wall's face, so both
        // kinds of obstacle share the expected points.
        if (scenePawn) Pawn(50, new Vector3(0f, 1f, 10.5f), PawnType.Scene, radius: 0.5f, layer: Layer.Scene);
        else Wall(new Vector3(-5f, 0f, 10f), new Vector3(5f, 3f, 11f));
        Wall(new Vector3(-5f, 0f, -11f), new Vector3(5f, 3f, -10f));
        var param = Straight(Vector3.UnitZ, mask: MonsterMask | WallMask | (1 << Layer.Scene));
        param.BounceCount = bounceCount;
        param.CurBounceCount = curBounceCount;
        var (bullet, log) = Fire(param);

        // 400 frames cover up to 80 units: more than the longest path of 50, with its two bounces,
        // and less than the limit of 100.
        Step(400);

        Assert.Equal(hitZ, log.Hits.Select(h => MathF.Round(h.Position.Z, 3)));
        Assert.Equal(bounces, log.Hits.Select(h => h.BounceCount));
        var end = Assert.Single(log.MoveEnds);
        Assert.Equal(hitZ[^1], end.Z, 3);
        Assert.Equal(end, bullet.Transform.Position);
        if (scenePawn) Assert.Equal(50, log.Hits[0].PawnID);
    }

    [Fact]
    public void A_bounce_levels_the_flight()
    {
        Wall(new Vector3(-5f, 0f, 10f), new Vector3(5f, 3f, 11f));
        // The slight fall brings the bullet to the wall about half a unit lower, still above the
        // ground.
        var param = Straight(Vector3.Normalize(new Vector3(0f, -0.05f, 1f)));
        param.BounceCount = 1;
        var (bullet, log) = Fire(param);

        Step(60);

        Assert.Single(log.Hits);
        float y = log.Hits[0].Position.Y;
        // After the bounce the height stays at that of the hit; a plain reflection would go on
        // falling.
        Assert.Equal(y, bullet.Transform.Position.Y, 4);
        Assert.True(bullet.Transform.Position.Z < 9f);
    }

    [Theory]
    [InlineData(false, new[] { 1 }, new[] { 0 }, 1)]
    [InlineData(true, new[] { 1, 2 }, new[] { 0, 1 }, 0)]
    public void A_piercing_bullet_goes_through_the_pawns_and_counts_them(bool pierce, int[] ids, int[] pierceCounts, int ends)
    {
        Pawn(1, new Vector3(0f, 1f, 3f));
        Pawn(2, new Vector3(0f, 1f, 6f));
        var param = Straight(Vector3.UnitZ, maxDistance: 20f);
        param.Pierce = pierce;
        var (_, log) = Fire(param);

        // 40 frames cover 8 units, which is past both pawns and short of the limit of 20, so the
        // piercing bullet has no end yet.
        Step(40);

        Assert.Equal(ids, log.HitIDs);
        Assert.Equal(pierceCounts, log.Hits.Select(h => h.PierceCount));
        Assert.Equal(ends, log.MoveEnds.Count);
        if (ends == 1) Assert.Equal(2.5f, log.MoveEnds[0].Z, 3);
    }

    [Theory]
    // Pass flag, bonus passes, listener takes the pass, pawns reported, offers made
    [InlineData(false, 0, true, new[] { 1 }, 0)]
    [InlineData(true, 0, true, new[] { 1, 2, 3 }, 2)]
    [InlineData(true, 1, true, new[] { 1, 2, 3, 4 }, 3)]
    [InlineData(true, 0, false, new[] { 1 }, 1)]
    public void A_passing_bullet_offers_two_passes_plus_its_bonus_ones(bool pass, int bonus, bool accept, int[] ids, int offers)
    {
        for (int i = 1; i <= 5; i++) Pawn(i, new Vector3(0f, 1f, 3f * i));
        var param = Straight(Vector3.UnitZ);
        param.Pass = pass;
        var (bullet, log) = Fire(param);
        // Bonus passes are added after Init, because Init sets their count back to 0.
        for (int i = 0; i < bonus; i++) bullet.BonusPass();
        bullet.onPass.Add((_, _) =>
        {
            // Leaving without SetPass refuses the offer, and the flight ends at that pawn.
            if (!accept) return;
            bullet.SetPass();
            // SetPass accepts the offer and Pass then gives the direction of the next leg, here
            // straight on towards the next pawn.
            bullet.Pass(Vector3.UnitZ);
        });

        Step(200);

        Assert.Equal(ids, log.HitIDs);
        Assert.Equal(offers, log.Passes.Count);
        // The pawn after the last offer is still hit but gets no offer, so there is one more ID
        // than there are offers.
        Assert.Equal(ids.Take(offers), log.Passes.Select(p => p.PawnID));
        var end = Assert.Single(log.MoveEnds);
        Assert.Equal(3f * ids[^1] - 0.5f, end.Z, 3);
    }

    [Fact]
    public void A_taken_pass_ends_the_frame_without_a_pierce_or_a_move_end()
    {
        Pawn(1, new Vector3(0f, 1f, 3f));
        var param = Straight(Vector3.UnitZ);
        param.Pass = true;
        var (bullet, log) = Fire(param);
        // Marks a pass as taken before the flight begins, so the false seen by the listener shows
        // that the mark is cleared before an offer is made.
        bullet.SetPass();
        // Starts as true, so the test also fails if the listener is never called.
        bool inPassDuringOffer = true;
        bullet.onPass.Add((_, _) =>
        {
            inPassDuringOffer = bullet.InPass;
            bullet.SetPass();
        });

        // Twelve frames cover at most 2.4 units, which brings the 0.4 sphere into contact with the
        // pawn's surface at 2.5.
        Step(12);

        Assert.Equal(["hit 1", "pass 1"], log.Order);
        Assert.False(inPassDuringOffer);
        Assert.True(bullet.InPass);
    }

    [Theory]
    // wall face z, monster surface z, PawnID of the first hit
    [InlineData(5f, 5f, 1)]
    [InlineData(5f, 5.3f, 0)]
    [InlineData(5.3f, 5f, 1)]
    public void Walls_are_met_by_the_centre_line_and_lose_ties_to_the_sphere_cast(float wallZ, float monsterZ, int expected)
    {
        Wall(new Vector3(-3f, 0f, wallZ), new Vector3(3f, 3f, wallZ + 1f));
        // The row gives the near surface, so the centre lies one radius behind it.
        Pawn(1, new Vector3(0f, 1f, monsterZ + 0.5f), radius: 0.5f);
        var param = Straight(Vector3.UnitZ, speed: 20f);
        param.Radius = 0.5f;
        // With radius 0.5 at z = 4.5 the sphere already touches z = 5, and the frame moves it by
        // 0.4. Both obstacles are in range, and the ID shows which one was taken: 0 for the wall,
        // and the pawn when both are at 5.
        var (_, log) = Fire(param, new Vector3(0f, 1f, 4.5f));

        Step();

        Assert.Equal(expected, Assert.Single(log.Hits).PawnID);
    }

    [Fact]
    public void The_distance_limit_is_reported_every_frame_beyond_it_and_counts_again_from_a_pass()
    {
        var bullet = Bullet(Start);
        var frames = new List<int>();
        int frame = 0;
        // The listener reads the shared loop variable, so the list holds the number of the frame
        // in which each end was raised.
        bullet.onMoveEnd.Add(_ => frames.Add(frame));
        bullet.Init(Straight(Vector3.UnitZ, speed: 10f, mask: 0, maxDistance: 0.9f));

        // Four frames cover 0.8 and the fifth reaches 1.0, past the limit of 0.9, so the ends
        // start at frame 5.
        for (frame = 1; frame <= 7; frame++) Step();
        bullet.Pass(Vector3.UnitX);
        // The loop goes on from frame 8. The distance is counted from zero after the pass, so five
        // more frames are needed and the next end falls in frame 12.
        for (; frame <= 12; frame++) Step();

        Assert.Equal([5, 6, 7, 12], frames);
        Assert.Equal(1f, bullet.Transform.Position.X, 3);
        Assert.Equal(1.4f, bullet.Transform.Position.Z, 3);
    }
}
