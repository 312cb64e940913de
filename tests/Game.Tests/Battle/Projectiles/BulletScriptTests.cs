/*
 * Checks the parts of BulletScript that the flights share: what Init sets and keeps, where casts
 * start and how far they reach, how hits are sorted, which repeated hits are held back, and how
 * Stop, Dispose and Pass act. Many tests call a cast or invoke method directly on a bullet after
 * Init, without stepping a frame, since Init supplies the radius and last-hit ID those methods
 * use. The others step frames and read a BulletLog. The constructor resets the shared scene first.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Projectiles.BulletScene;

namespace GearHawks.Game.Tests.Battle.Projectiles;

public sealed class BulletScriptTests
{
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    public BulletScriptTests() => Reset();

    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(-1f, 0.4f)]
    [InlineData(0.7f, 0.7f)]
    public void Init_takes_the_hit_radius_or_the_default(float radius, float expected)
    {
        var bullet = Bullet(Start);
        // Zero and negative values both fall back to 0.4. Parameter sets that leave Radius out
        // depend on this, and so do the distances worked out from it.
        bullet.Init(new BulletScriptParam { Radius = radius });
        Assert.Equal(expected, bullet.Radius);
    }

    [Theory]
    [InlineData(true, 0.7f)]
    [InlineData(false, 0.5f)]
    public void Init_sets_up_the_own_collider_only_for_bullets_that_can_be_hit(bool canBeHit, float expectedRadius)
    {
        var bullet = Bullet(Start, withCollider: true);
        var sphere = bullet.GetComponent<SphereCollider>()!;
        sphere.Radius = 0.5f;
        // Starts in the opposite of the expected state, so Init has to switch the collider on in
        // one case and off in the other. In the off case the radius must stay at 0.5.
        sphere.Enabled = !canBeHit;

        bullet.Init(new BulletScriptParam { Radius = 0.7f, CanBeHit = canBeHit });

        Assert.Equal(canBeHit, sphere.Enabled);
        Assert.Equal(expectedRadius, sphere.Radius);
    }

    [Fact]
    public void Init_faces_the_direction_and_the_flight_moves_along_it_normalised()
    {
        var bullet = Bullet(Start);
        // The vector has length 5 and gives 0.6 and 0.8 once normalised. Used as it is, it would
        // move the bullet 1 unit in the frame instead of 0.2.
        bullet.Init(Straight(new Vector3(3f, 0f, 4f), speed: 10f, mask: 0));
        Assert.Equal(0.6f, bullet.Transform.Forward.X, 4);
        Assert.Equal(0.8f, bullet.Transform.Forward.Z, 4);

        Step();

        var moved = bullet.Transform.Position - Start;
        Assert.Equal(10f * Dt, moved.Length(), 4);
    }

    [Fact]
    public void A_second_Init_clears_the_pass_state_and_keeps_the_tracking_target()
    {
        var bullet = Bullet(Start);
        bullet.Init(Straight(Vector3.UnitZ));
        var target = new GameObject("target");
        // The target and the pass state are set after the first Init, so the second one is what
        // clears the passes and leaves the target alone.
        bullet.SetTrackTarget(target);
        bullet.SetPass();
        bullet.BonusPass();

        var param = Straight(Vector3.UnitX);
        param.ID = 9;
        bullet.Init(param);

        Assert.Equal((9, false, 0), (bullet.ID, bullet.InPass, bullet.BonusPassCount));
        Assert.Same(target, bullet.TrackTarget);
    }

    [Fact]
    public void A_zero_direction_holds_the_bullet_still_instead_of_producing_NaN()
    {
        var bullet = Bullet(Start);
        // Dividing a zero vector by its length gives NaN, which would spread into the position and
        // then into the casts.
        bullet.Init(Straight(Vector3.Zero));
        Step(5);
        Assert.True(IsFinite(bullet.Transform.Position));
        Assert.Equal(Start, bullet.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-3)]
    public void Without_a_flight_the_bullet_stays_put_until_Pass_ends_it_at_once(int flyType)
    {
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        var param = Straight(Vector3.UnitZ);
        // None of these numbers selects a flight, so frames pass without movement or events.
        param.FlyType = flyType;
        bullet.Init(param);

        Step(3);
        Assert.Equal(Start, bullet.Transform.Position);
        Assert.Empty(log.Order);

        // No Step follows, so the end has to be raised inside the Pass call itself.
        bullet.Pass(Vector3.UnitX);
        Assert.Equal([Start], log.MoveEnds);
    }

    [Fact]
    public void A_bullet_updated_before_Init_does_nothing_and_logs_nothing()
    {
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        var errors = 0;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on counting for later tests if a step threw.
        EngineLog.MessageReceived += Count;
        try
        {
            Step(3);
        }
        finally
        {
            EngineLog.MessageReceived -= Count;
        }

        Assert.Equal(Start, bullet.Transform.Position);
        Assert.Empty(log.Order);
        Assert.Equal(0, errors);
        return;

        void Count(string condition, string stackTrace, LogType type)
        {
            // Warnings count too, so a bullet still waiting for Init must stay silent at that
            // level as well.
            if (type is LogType.Error or LogType.Exception or LogType.Warning) errors++;
        }
    }

    [Theory]
    // position, direction, first, radius -> cast origin
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, false, 0.4f, 0f, 1f, -0.8f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, true, 0.4f, 0f, 1f, -2.3f)]
    [InlineData(0f, 0.5f, 0f, 0f, 0.6f, 0.8f, false, 0.4f, 0f, 0.02f, -0.64f)]
    // The first frame's extra step back would take the origin below the ground: it is lifted to y = 0.
    [InlineData(0f, 0.5f, 0f, 0f, 0.6f, 0.8f, true, 0.4f, 0f, 0f, -1.84f)]
    public void The_cast_starts_behind_the_bullet_and_never_below_the_ground(
        float px, float py, float pz, float dx, float dy, float dz, bool first, float radius, float ex, float ey, float ez)
    {
        var bullet = Bullet(new Vector3(px, py, pz));
        // Init is called for its radius alone; the direction is handed straight to GetHitOrigin.
        bullet.Init(new BulletScriptParam { Radius = radius });
        // The origin lies two radii back, plus 1.5 in the first frame: 0.8 or 2.3 for a radius of
        // 0.4. In the last row Y would be 0.5 - 0.6 * 2.3 = -0.88 and is raised to 0, while Z
        // keeps its full -0.8 * 2.3 = -1.84.
        var origin = bullet.GetHitOrigin(first, new Vector3(dx, dy, dz));
        Assert.Equal(ex, origin.X, 4);
        Assert.Equal(ey, origin.Y, 4);
        Assert.Equal(ez, origin.Z, 4);
    }

    [Theory]
    [InlineData(false, 2f, 0.4f, 3.2f)]
    [InlineData(true, 2f, 0.4f, 4.7f)]
    [InlineData(false, 0f, 1f, 3f)]
    public void The_cast_reaches_the_move_plus_three_radii_and_further_in_the_first_frame(bool first, float moveDis, float radius, float expected)
    {
        var bullet = Bullet(Start);
        bullet.Init(new BulletScriptParam { Radius = radius });
        // The move of 2 plus 3 * 0.4 gives 3.2, and 1.5 more in the first frame gives 4.7. As the
        // origin is set back by 0.8 or 2.3, the cast ends at 2.4 in both cases, one radius past
        // the move. Change this together with GetHitOrigin, or the end point shifts.
        Assert.Equal(expected, bullet.GetHitCheckDis(first, moveDis), 4);
    }

    [Theory]
    [InlineData(Layer.TileWall, true)]
    [InlineData(Layer.Scene, false)]
    [InlineData(Layer.TileWater, false)]
    public void The_wall_ray_sees_wall_tiles_alone_whatever_the_target_mask(int wallLayer, bool expected)
    {
        Wall(new Vector3(-2f, 0f, 3f), new Vector3(2f, 2f, 4f), wallLayer);
        var bullet = Bullet(Start);
        // A mask of -1 has all bits set, so a miss on the scene or water layer cannot be put down
        // to the target mask.
        bullet.Init(Straight(Vector3.UnitZ, mask: -1));

        bool hit = bullet.CheckHitWall(false, Vector3.UnitZ, out var info, 5f);

        Assert.Equal(expected, hit);
        if (expected) Assert.Equal(3f, info.Point.Z, 3);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(25, 20)]
    public void CheckHitAll_reports_every_hit_nearest_first_up_to_the_buffer(int pawns, int expected)
    {
        // IDs fall as distance grows, so sorting by ID would give the reverse order. The farthest
        // of 25 pawns stands at 38, inside the 60 of the cast.
        for (int i = 0; i < pawns; i++) Pawn(100 - i, new Vector3(0f, 1f, 2f + i * 1.5f), radius: 0.3f);
        var bullet = Bullet(Start);
        bullet.Init(Straight(Vector3.UnitZ));
        // The buffer is borrowed from a static pool and given back in the finally block, so a
        // failed assertion does not keep it from later users.
        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            int count = bullet.CheckHitAll(false, Vector3.UnitZ, 60f, buffer, MonsterMask);

            // Of 25 pawns the buffer holds 20, and the loop below shows that these are the 20
            // nearest ones, not an arbitrary choice.
            Assert.Equal(expected, count);
            for (int i = 0; i < count; i++)
                Assert.Equal(100 - i, buffer[i].Collider!.GetComponent<PawnScript>()!.PawnID);
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(buffer);
        }
    }

    [Theory]
    [InlineData(new[] { 3f, 1f, 2f, 1f, 0f }, 5)]
    [InlineData(new[] { 5f, 4f, 3f, 2f, 1f }, 3)]
    [InlineData(new[] { 1f }, 1)]
    public void The_hit_comparer_sorts_the_counted_records_by_distance(float[] distances, int count)
    {
        var hits = distances.Select(d => new RaycastHit { Distance = d }).ToArray();
        // Records past the count are leftovers and must not be moved: 5, 4, 3, 2, 1 with a count
        // of 3 becomes 3, 4, 5, 2, 1.
        RaycastHitComparer.Sort(hits, count);

        var sorted = distances.Take(count).Order().ToArray();
        Assert.Equal(sorted, hits.Take(count).Select(h => h.Distance));
        Assert.Equal(distances.Skip(count), hits.Skip(count).Select(h => h.Distance));
    }

    [Fact]
    public void The_hit_comparer_breaks_equal_distances_by_collider_id_as_the_engine_does()
    {
        // Both pawns are equally far from the line's start, so only their colliders can tell them
        // apart. The one created first is expected to sort first.
        var near = Pawn(1, new Vector3(-0.5f, 1f, 4f)).GetComponent<SphereCollider>()!;
        var later = Pawn(2, new Vector3(0.5f, 1f, 4f)).GetComponent<SphereCollider>()!;
        var hits = new[]
        {
            new RaycastHit { Distance = 2f },
            new RaycastHit { Distance = 2f, Collider = later },
            new RaycastHit { Distance = 2f, Collider = near },
            new RaycastHit { Distance = 1f, Collider = later },
        };
        RaycastHitComparer.Sort(hits, hits.Length);

        // Distance decides first, then the collider, and a record without a collider goes last
        // among equals.
        Assert.Equal([(1f, later), (2f, near), (2f, later), (2f, null)], hits.Select(h => (h.Distance, h.Collider)));

        // Two pawns side by side at one distance: the cast reports them in the same order.
        var bullet = Bullet(new Vector3(0f, 1f, 0f));
        // The bullet flies midway between the pawns at x = -0.5 and 0.5, so both are met at the
        // same distance.
        bullet.Init(Straight(Vector3.UnitZ, mask: MonsterMask));
        var buffer = new RaycastHit[4];
        int count = bullet.CheckHitAll(false, Vector3.UnitZ, 10f, buffer, MonsterMask);
        Assert.Equal(2, count);
        Assert.Equal(buffer[0].Distance, buffer[1].Distance, 4);
        Assert.Equal(0, RaycastHitComparer.Instance.Compare(buffer[0], buffer[0]));
        // Strictly less than zero, so the two are ordered despite equal distances and the sorted
        // result does not depend on the input order.
        Assert.True(RaycastHitComparer.Instance.Compare(buffer[0], buffer[1]) < 0);
    }

    /// <summary>
    /// A hit is held back when its ID equals the last one reported. A wall or a destroyed pawn is
    /// reported as 0 and is never held back, but it replaces the remembered ID. Starting from 5,
    /// the hits 5, wall, 5 therefore give 0, 5: the first 5 is dropped, and the wall makes room for
    /// the second.
    /// </summary>
    public static TheoryData<int, int[], int[]> LastHitCases => new()
    {
        // start LastHitPawnID, hits (-1 a wall, -2 a destroyed pawn), reported PawnIDs
        { 0, [5, 5, 6, 5], [5, 6, 5] },
        { 5, [5, 5], [] },
        { 5, [5, -1, 5], [0, 5] },
        { 0, [-1, -1], [0, 0] },
        { 9, [-2, 9], [0, 9] },
        { 0, [5, -2, 5], [5, 0, 5] },
    };

    [Theory]
    [MemberData(nameof(LastHitCases))]
    public void One_pawn_is_never_reported_twice_in_a_row(int lastHitPawnID, int[] hits, int[] expected)
    {
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        bullet.Init(new BulletScriptParam { LastHitPawnID = lastHitPawnID });
        // A repeated ID gets the same pawn object again, so the repeats stand for one pawn and not
        // for two sharing an ID.
        var pawns = new Dictionary<int, PawnScript>();
        // Carries ID 9, the same as the last-hit ID in one row. If the ID of a destroyed pawn were
        // still read, that row would drop the hit instead of reporting 0.
        var dead = Pawn(9, new Vector3(20f, 0f, 0f));
        EngineObject.Destroy(dead.GameObject);

        foreach (int id in hits)
        {
            var pawn = id switch
            {
                -1 => null,
                -2 => dead,
                _ => pawns.TryGetValue(id, out var p) ? p : pawns[id] = Pawn(id, new Vector3(id * 3f, 0f, 10f)),
            };
            bullet.InvokeHit(pawn, Vector3.Zero, Vector3.UnitY, 0, 0);
        }

        Assert.Equal(expected, log.HitIDs);
    }

    [Fact]
    public void Another_bullet_is_reported_once_in_a_row_and_only_while_alive()
    {
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        bullet.Init(new BulletScriptParam());
        BulletScript Other(int id)
        {
            var b = Bullet(new Vector3(id, 0f, 5f));
            b.Init(new BulletScriptParam { ID = id });
            return b;
        }
        var three = Other(3);
        var four = Other(4);
        var gone = Other(5);
        EngineObject.Destroy(gone.GameObject);

        // The second 3 is held back, 4 is new, and 3 may be reported again after it. The destroyed
        // bullet and null raise nothing, unlike a missing pawn in InvokeHit, which is reported as
        // 0.
        foreach (var b in new[] { three, three, four, gone, three, null }) bullet.InvokeHitBullet(b, Vector3.Zero, Vector3.UnitY);

        Assert.Equal([3, 4, 3], log.HitBullets);
    }

    [Fact]
    public void Stop_inside_onHit_lets_the_frame_finish_but_nothing_follows()
    {
        Pawn(1, new Vector3(0f, 1f, 3f));
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        // The stop comes while the frame is still being worked through, so that frame still moves
        // the bullet to the hit and raises its end.
        bullet.onHit.Add(_ => bullet.Stop());
        bullet.Init(Straight(Vector3.UnitZ));

        Step(30);

        Assert.Equal(["hit 1", "end"], log.Order);
        // The bullet rests at the point of contact, 3 less the pawn's 0.5 radius; its own radius
        // is not taken off.
        Assert.Equal(2.5f, bullet.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_and_Dispose_leave_the_bullet_idle(bool dispose)
    {
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        // The first frame covers 0.2, past the limit of 0.01, so one end is raised at once. Left
        // running, the bullet would raise another in each later frame.
        bullet.Init(Straight(Vector3.UnitZ, maxDistance: 0.01f));
        Step();
        var at = bullet.Transform.Position;

        if (dispose) bullet.Dispose();
        else bullet.Stop();
        Step(5);

        Assert.Equal(at, bullet.Transform.Position);
        Assert.Single(log.MoveEnds);
    }

    [Fact]
    public void A_bullet_that_starts_inside_its_last_hit_pawn_meets_it_but_reports_only_the_next()
    {
        // The pawn's sphere encloses the start, as when a bullet sets out again from a pawn it has
        // just hit.
        Pawn(7, Start, radius: 0.6f);
        Pawn(8, new Vector3(0f, 1f, 4f));
        var bullet = Bullet(Start);
        var log = new BulletLog(bullet);
        var param = Straight(Vector3.UnitZ);
        param.LastHitPawnID = 7;
        // Without piercing, the flight would finish at pawn 7 and never get to pawn 8.
        param.Pierce = true;
        bullet.Init(param);

        Step(20);

        var hit = Assert.Single(log.Hits);
        Assert.Equal(8, hit.PawnID);
        // Pawn 7 was not reported but still counted as pierced, so pawn 8 carries 1 and not 0.
        Assert.Equal(1, hit.PierceCount);
    }
}
