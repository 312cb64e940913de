/*
 * Pins down the rules that physics queries share whatever the shape: what a cast starting inside
 * or on a collider reports, how hits are ordered and cut to the buffer, and how layers, triggers
 * and inactive objects count. Further tests change transforms, sizes and layers between queries
 * without stepping the runtime, so a query itself has to see the current state. The rest feed in
 * bad numbers and null buffers and expect an empty result. Scenes come from the shared builders,
 * and most casts run along +Z from the origin so that expected distances can be worked out by
 * hand.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.CastTests;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;
using P = GearHawks.Engine.Physics;

namespace GearHawks.Engine.Tests.Physics;

public class QuerySemanticsTests
{
    private static readonly Vector3 Z = Vector3.UnitZ;

    [Theory]
    [InlineData(TargetKind.Sphere, CastKind.Ray)]
    [InlineData(TargetKind.Sphere, CastKind.Capsule)]
    [InlineData(TargetKind.Box, CastKind.Ray)]
    [InlineData(TargetKind.Box, CastKind.Sphere)]
    [InlineData(TargetKind.Box, CastKind.Box)]
    [InlineData(TargetKind.Capsule, CastKind.Capsule)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Box)]
    public void Nearest_cast_skips_what_it_starts_in_and_finds_what_lies_beyond(TargetKind kind, CastKind cast)
    {
        Fresh();
        var inside = Build(kind);
        var beyond = Sphere(V(0, 0, 16), 1);
        // The start lies inside the first target but off its centre, while the second sphere
        // begins at z = 15, well ahead.
        var origin = V(0, 0, 10.2f);

        Assert.True(CastNearest(cast, origin, Z, out var hit));
        Assert.Same(beyond, hit.Collider);

        var buf = new RaycastHit[4];
        // The buffered cast does not skip the collider it starts in. It reports it first, at
        // distance 0, with the normal facing back along the cast and the collider's closest point
        // to the origin as hit point.
        Assert.Equal(2, CastAll(cast, origin, Z, buf));
        Assert.Same(inside, buf[0].Collider);
        Assert.Equal(0f, buf[0].Distance);
        Assert.Equal(-Z, buf[0].Normal);
        Assert.Equal(inside.ClosestPoint(origin), buf[0].Point);
        Assert.Same(beyond, buf[1].Collider);
    }

    /// <summary>
    /// The box's front face is at z = 9. A start at 8.99995 is 0.00005 away and gives no hit; 8.99
    /// is 0.01 away and does.
    /// </summary>
    [Theory]
    [InlineData(8.99995f, false)]  // within 1e-4 of the surface counts as touching
    [InlineData(8.99f, true)]
    public void A_ray_starting_on_a_surface_does_not_hit_it(float z, bool hits)
    {
        Fresh();
        Box(V(0, 0, 10), V(2, 2, 2));
        Assert.Equal(hits, P.Raycast(V(0, 0, z), Z, 5f, -1));
    }

    [Fact]
    public void A_ray_bouncing_off_a_wall_at_its_hit_point_does_not_hit_the_wall_again()
    {
        Fresh();
        var wall = Box(V(0, 0, 10), V(20, 2, 2), Quat.Euler(0, 30, 0));
        // The bounce heads back and to the left, reaching this box near x = -13, so a width of 20
        // would be too narrow to catch it.
        Box(V(0, 0, -10), V(40, 2, 2));
        var dir = Vector3.Normalize(V(0.3f, 0, 1));
        Assert.True(P.Raycast(Vector3.Zero, dir, out var first, 50, -1));
        Assert.Same(wall, first.Collider);
        var bounced = Vec3.Reflect(dir, first.Normal);
        // Starting from the computed hit point includes its rounding error, which must not make
        // the ray meet the same wall again.
        Assert.True(P.Raycast(first.Point, bounced, out var second, 50, -1));
        Assert.NotSame(wall, second.Collider);
    }

    [Fact]
    public void Buffered_cast_sorts_nearest_first_truncates_and_leaves_the_tail_untouched()
    {
        Fresh();
        // Creation order differs from distance order, so results left in creation order would
        // fail.
        var far = Sphere(V(0, 0, 15), 1);
        var near = Sphere(V(0, 0, 5), 1);
        var mid = Sphere(V(0, 0, 10), 1);
        var sentinel = new RaycastHit(V(7, 7, 7), Z, 42f, far);
        var two = new RaycastHit[2];
        // Three spheres compete for two slots, and the nearest two must win, not the first two
        // found.
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Z, two, 50, -1));
        Assert.Same(near, two[0].Collider);
        Assert.Same(mid, two[1].Collider);

        var buf = new[] { default, default, default, sentinel };
        Assert.Equal(3, P.RaycastAll(Vector3.Zero, Z, buf, 50, -1));
        Assert.Same(far, buf[2].Collider);
        // Slots beyond the returned count are not cleared, so callers must read only as many as
        // the count says.
        Assert.Equal(sentinel, buf[3]);

        var all = new RaycastHit[8];
        Assert.Equal(3, P.SphereCastAll(Vector3.Zero, 0.5f, Z, all, 50, -1));
        // The cast sphere stops when centres are 1 + 0.5 apart, so z = 5, 10 and 15 give 3.5, 8.5
        // and 13.5. Rounding comes first because the sequences are compared exactly.
        Assert.Equal([3.5f, 8.5f, 13.5f], all[..3].Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Equal_distances_go_to_the_lowest_collider_id()
    {
        Fresh();
        var gone = Sphere(V(0, 0, 30), 1);
        // This sphere and the later one mirror each other across the ray, so both are met at 10 -
        // √0.75, about 9.13.
        var a = Sphere(V(-0.5f, 0, 10), 1);
        // Removal has to happen right away, before the next sphere is added, or there would be no
        // freed slot to reuse.
        EngineObject.DestroyImmediate(gone.GameObject);
        // Created last, so highest id, but it takes the freed slot and may be visited first.
        var b = Sphere(V(0.5f, 0, 10), 1);
        Assert.True(b.InstanceId > a.InstanceId);

        Assert.True(P.Raycast(Vector3.Zero, Z, out var hit, 50, -1));
        Assert.Same(a, hit.Collider);
        var buf = new RaycastHit[2];
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Z, buf, 50, -1));
        Assert.Same(a, buf[0].Collider);
        Assert.Same(b, buf[1].Collider);
        // Exact equality proves this is a real tie, since a tiny difference would have decided the
        // order by distance.
        Assert.Equal(buf[0].Distance, buf[1].Distance);
    }

    /// <summary>
    /// A collider is considered when the bit numbered by its layer is set in the mask. Layer 31
    /// uses the sign bit, so its mask is int.MinValue; -1 selects all layers and 0 none.
    /// </summary>
    [Theory]
    [InlineData(3, 1 << 3, true)]
    [InlineData(3, ~(1 << 3), false)]
    [InlineData(3, 0, false)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(0, -1, true)]
    public void Layer_mask_selects_by_bit(int layer, int mask, bool hits)
    {
        Fresh();
        Sphere(V(0, 0, 10), 1, layer);
        Assert.Equal(hits, P.Raycast(Vector3.Zero, Z, 20, mask));
        Assert.Equal(hits ? 1 : 0, P.SphereCastAll(Vector3.Zero, 0.5f, Z, new RaycastHit[2], 20, mask));
        Assert.Equal(hits ? 1 : 0, P.OverlapSphere(V(0, 0, 10), 0.5f, new Collider[2], mask));
    }

    /// <summary>Masked queries skip parts of the broadphase by layer, so a layer changed after the collider joined must count.</summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(0, 31)]
    [InlineData(31, 0)]
    public void A_layer_changed_after_joining_is_what_masked_queries_see(int from, int to)
    {
        Fresh();
        var target = Sphere(V(0, 0, 10), 1, from);
        // This sphere lies behind the ray and stays on the old layer. That layer is therefore
        // still in use after the change, and the later miss cannot come from the layer being
        // empty.
        Sphere(V(0, 0, -10), 1, from);
        Assert.True(P.Raycast(Vector3.Zero, Z, 20, 1 << from));
        target.GameObject.Layer = to;
        Assert.True(P.Raycast(Vector3.Zero, Z, 20, 1 << to));
        Assert.False(P.Raycast(Vector3.Zero, Z, 20, 1 << from));
        Assert.Equal(1, P.OverlapSphere(V(0, 0, 10), 0.5f, new Collider[2], 1 << to));
    }

    [Fact]
    public void Triggers_are_hit_by_every_query()
    {
        Fresh();
        var c = Capsule(V(0, 0, 10), 1, 4);
        // Being a trigger does not hide a collider from queries; callers who want solid hits only
        // must filter them out themselves.
        c.IsTrigger = true;
        Assert.True(P.Raycast(Vector3.Zero, Z, 20, -1));
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Z, out _, 20, -1));
        Assert.True(P.CapsuleCast(V(0, -1, 0), V(0, 1, 0), 0.5f, Z, 20, -1));
        Assert.True(P.BoxCast(Vector3.Zero, Vector3.One, Z, Quaternion.Identity, 20, -1));
        Assert.Equal(1, P.OverlapBox(V(0, 0, 10), Vector3.One, new Collider[1], Quaternion.Identity, -1));
    }

    public enum Absence { Disabled, ObjectInactive, ParentInactive, Destroyed }

    [Theory]
    [InlineData(Absence.Disabled)]
    [InlineData(Absence.ObjectInactive)]
    [InlineData(Absence.ParentInactive)]
    [InlineData(Absence.Destroyed)]
    public void Disabled_inactive_and_destroyed_colliders_do_not_exist_for_queries(Absence how)
    {
        Fresh();
        var parent = new GameObject("parent");
        var c = Sphere(V(0, 0, 10), 1);
        c.Transform.SetParent(parent.Transform);
        // The hit before the change shows that the later misses come from the change and not from
        // the setup.
        Assert.True(P.Raycast(Vector3.Zero, Z, 20, -1));

        switch (how)
        {
            case Absence.Disabled: c.Enabled = false; break;
            case Absence.ObjectInactive: c.GameObject.SetActive(false); break;
            case Absence.ParentInactive: parent.SetActive(false); break;
            // No runtime step follows, so an object passed to Destroy must be gone for queries at
            // once.
            default: EngineObject.Destroy(c.GameObject); break;
        }
        Assert.False(P.Raycast(Vector3.Zero, Z, 20, -1));
        Assert.Equal(0, P.OverlapSphere(V(0, 0, 10), 2, new Collider[2], -1));
        // Destruction cannot be undone, so the check that the collider comes back covers the other
        // three cases.
        if (how == Absence.Destroyed) return;

        // Only one of these switches was turned off; setting all three restores any case without a
        // second switch statement.
        c.Enabled = true;
        c.GameObject.SetActive(true);
        parent.SetActive(true);
        Assert.True(P.Raycast(Vector3.Zero, Z, 20, -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Queries_see_current_transforms_whatever_the_sync_flag(bool autoSync)
    {
        Fresh();
        P.AutoSyncTransforms = autoSync;
        var parent = new GameObject("parent");
        var c = Box(V(0, 0, 10), V(2, 2, 2));
        c.Transform.SetParent(parent.Transform);
        Assert.True(P.Raycast(Vector3.Zero, Z, 20, -1));

        // At x = 5 the box spans 4 to 6, clear of the ray at x = 0.
        c.Transform.Position = V(5, 0, 10);
        Assert.False(P.Raycast(Vector3.Zero, Z, 20, -1));
        // Moving only the parent by -5 brings the child back to x = 0, so a parent's change must
        // reach the child's collider.
        parent.Transform.Position = V(-5, 0, 0);
        Assert.True(P.Raycast(Vector3.Zero, Z, out var hit, 20, -1));
        Assert.Equal(9f, hit.Distance, 3);
        // The parent's scale stretches both the child's offset and its depth: the centre goes to
        // 40 and the half depth to 4, so the hit is at 36.
        parent.Transform.LocalScale = V(1, 1, 4);
        Assert.True(P.Raycast(Vector3.Zero, Z, out hit, 100, -1));
        Assert.InRange(hit.Distance, 35.99f, 36.01f);
        // A new size counts at once too: half of 3, times 4, is 6, and 40 - 6 = 34.
        c.Size = V(2, 2, 3);
        Assert.True(P.Raycast(Vector3.Zero, Z, out hit, 100, -1));
        Assert.InRange(hit.Distance, 33.99f, 34.01f);
        Assert.Equal(autoSync, P.AutoSyncTransforms);
    }

    [Fact]
    public void Instantiated_copies_collide_where_they_are_placed()
    {
        Fresh();
        var original = Sphere(V(0, 0, 10), 1);
        original.IsTrigger = true;
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<SphereCollider>()!;
        // The copy stands in front of the original, so the ray meets it first only if its collider
        // followed the move.
        copy.Transform.Position = V(0, 0, 5);
        Assert.True(copy.IsTrigger);
        Assert.Equal(1f, copy.Radius);
        Assert.True(P.Raycast(Vector3.Zero, Z, out var hit, 20, -1));
        Assert.Same(copy, hit.Collider);
    }

    /// <summary>
    /// The columns are origin x, direction y and z, maximum distance, radius, and whether a warning
    /// is expected. Non-finite values warn, and so does a radius of -1. A direction of length 1e-5
    /// or a maximum distance of zero or less gives no hit silently.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f, 20f, 0.5f, true)]
    [InlineData(0f, float.PositiveInfinity, 1f, 20f, 0.5f, true)]
    [InlineData(0f, 0f, 1f, float.NaN, 0.5f, true)]
    [InlineData(0f, 0f, 1f, float.PositiveInfinity, 0.5f, true)]
    [InlineData(0f, 0f, 1f, 20f, float.NaN, true)]
    [InlineData(0f, 0f, 1f, 20f, -1f, true)]
    [InlineData(0f, 0f, 1e-5f, 20f, 0.5f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, false)]
    [InlineData(0f, 0f, 1f, -3f, 0.5f, false)]
    public void Bad_input_gives_no_hit_and_a_warning_only_when_not_finite(float ox, float dy, float dz, float max, float radius, bool warns)
    {
        Fresh();
        Sphere(V(0, 0, 10), 1);
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        EngineLog.MessageReceived += OnLog;
        try
        {
            var o = V(ox, 0, 0);
            var d = V(0, dy, dz);
            var buf = new RaycastHit[2];
            Assert.False(P.SphereCast(o, radius, d, out _, max, -1));
            Assert.Equal(0, P.SphereCastAll(o, radius, d, buf, max, -1));
            Assert.False(P.CapsuleCast(o, o + Vector3.UnitY, radius, d, out _, max, -1));
            Assert.False(P.RaycastAndSphereCast(o, radius, d, max, 0, -1, out _, out _, out _, out _));
            // A ray takes no radius, so with a bad one it would still be valid and hit the sphere.
            // The ray and box casts therefore run only when the radius is usable.
            if (float.IsFinite(radius) && radius >= 0f)
            {
                Assert.False(P.Raycast(o, d, out _, max, -1));
                Assert.False(P.BoxCast(o, V(radius, radius, radius), d, out _, Quaternion.Identity, max, -1));
            }
            // Warnings are counted over all the calls together: one is enough for a warning row,
            // and a silent row allows none.
            Assert.Equal(warns, warnings.Count > 0);
        }
        finally
        {
            // The event is static and outlives the test, so the handler must come off even when an
            // assertion fails.
            EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void Colliders_with_non_finite_positions_are_left_out_and_zero_size_shapes_are_legal()
    {
        Fresh();
        var broken = Sphere(V(float.NaN, 0, 10), 1);
        var point = Sphere(V(0, 0, 10), 0);
        var flat = Box(V(0, 0, 5), V(2, 2, 0));
        Assert.True(P.Raycast(Vector3.Zero, Z, out var hit, 20, -1));
        Assert.Same(flat, hit.Collider);
        Assert.Equal(5f, hit.Distance, 4);
        // A sphere of radius 0 still counts as a point that an overlap can find.
        Assert.Equal(1, P.OverlapSphere(V(0, 0, 10), 0.1f, new Collider[4], -1));
        // Once its position is finite the left-out collider takes part again, giving hits at 5, 10
        // and 15.
        broken.Transform.Position = V(0, 0, 15);
        Assert.Equal(3, P.RaycastAll(Vector3.Zero, Z, new RaycastHit[4], 20, -1));
        Assert.NotNull(point);
    }

    [Fact]
    public void Null_result_arrays_are_refused_with_an_error()
    {
        Fresh();
        Sphere(V(0, 0, 10), 1);
        Assert.Equal(0, P.RaycastAll(Vector3.Zero, Z, null!, 20, -1));
        // A radius of 20 would reach the sphere, so the 0 comes from the null array; neither call
        // may throw.
        Assert.Equal(0, P.OverlapSphere(Vector3.Zero, 20, null!, -1));
    }
}
