/*
 * Checks the raycast helpers against walls and capsules placed so that the expected distances can
 * be worked out by hand. Each scene test resets the engine, builds colliders through Wall and
 * Monster, then casts along +z. Distances run from the moving shape's front to the wall's near
 * face, which is its centre less half its depth.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Core;

public class RaycastToolTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static BoxCollider Wall(Vector3 center, Vector3 size, int layer = 12)
    {
        var go = new GameObject("wall") { Layer = layer };
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Made as a trigger on layer 9, so a cast that meets another monster must count triggers as
    /// hits.
    /// </summary>
    private static CapsuleCollider Monster(Vector3 pos, float radius, float height, Vector3 center, Quaternion rotation, Vector3 scale)
    {
        var go = new GameObject("monster") { Layer = 9 };
        go.Transform.Position = pos;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = scale;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
        c.IsTrigger = true;
        return c;
    }

    // A low wall (y 0..1) across z = 5 and a high one (y 2..3) across z = 7.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, true)]
    [InlineData(0f, 10f, 0f, 0f, -3f, 10f, true)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 4f, false)]
    [InlineData(0f, 0f, 0f, 0f, 10f, 0f, false)]
    [InlineData(0f, 0f, 6f, 0f, 2.5f, 10f, false)]
    public void CheckHitFromTo_casts_level_at_half_a_unit_over_the_horizontal_distance(float fx, float fy, float fz, float tx, float ty, float tz, bool hits)
    {
        // The second row starts at y 10 and still hits the low wall, so the heights of both ends
        // are ignored. The fourth has no horizontal distance and misses the slab overhead. The
        // last passes at y 0.5 beneath the high wall, although its target is at 2.5.
        EngineRuntime.Reset(new ManualClock());
        Wall(V(0, 0.5f, 5), V(20, 1, 0.5f));
        Wall(V(0, 2.5f, 7), V(20, 1, 0.5f));
        Wall(V(0, 5, 0), V(4, 1, 4));
        Assert.Equal(hits, RaycastTool.CheckHitFromTo(V(fx, fy, fz), V(tx, ty, tz), -1));
    }

    [Theory]
    [InlineData(4.74f, false)]
    [InlineData(4.75f, true)]
    public void CheckHitDirection_reaches_exactly_its_distance(float distance, bool hits)
    {
        // The near face is at 5 − 0.25 = 4.75. The direction has length 3, so it must be
        // normalised or the reach would triple. The second check uses a mask without the wall's
        // layer 12.
        EngineRuntime.Reset(new ManualClock());
        Wall(V(0, 0.5f, 5), V(20, 1, 0.5f));
        Assert.Equal(hits, RaycastTool.CheckHitDirection(V(0, 0.5f, 0), V(0, 0, 3), distance, 1 << 12));
        Assert.False(RaycastTool.CheckHitDirection(V(0, 0.5f, 0), V(0, 0, 3), 10, 1 << 3));
    }

    [Fact]
    public void CapsuleCast_stands_the_capsule_on_world_up_with_an_unturned_offset()
    {
        EngineRuntime.Reset(new ManualClock());
        // Only an upright capsule around y = 1 (core 0.5..1.5, radius 0.5) reaches this beam at y 1.9..2.4.
        Wall(V(0, 2.15f, 3), V(20, 0.5f, 0.5f));
        // Turned with the object, the capsule would lie flat with its top at y 1.5 and pass under
        // the beam, which starts at 1.9.
        var lying = Monster(Vector3.Zero, 0.5f, 2, V(0, 1, 0), Quat.Euler(0, 0, 90), Vector3.One);
        Assert.True(RaycastTool.CapsuleCastHit(lying, Vector3.UnitZ, out var hit, 5, 1 << 12));
        // The top cap (centre y 1.5) meets the beam's lower front edge 0.4 above it: 2.75 − √(0.25 − 0.16).
        Assert.Equal(2.45f, hit.Distance, 3);
        Assert.Equal("wall", hit.Transform!.GameObject.Name);
        Assert.True(RaycastTool.CapsuleCast(lying, Vector3.UnitZ, 5, 1 << 12));
    }

    [Theory]
    [InlineData(1f, 2f, 3f, 0.5f, 2f, 3.5f)]    // half 2·2·0.5 − 3·0.5 = 0.5, radius 1.5
    [InlineData(1f, 1f, 1f, 0.5f, 0.5f, 4.5f)]  // half 0.25 − 0.5 < 0: the ends swap and the cast still runs
    public void CapsuleCast_scales_height_by_y_and_radius_by_z(float sx, float sy, float sz, float radius, float height, float expected)
    {
        EngineRuntime.Reset(new ManualClock());
        // The near face is at 5.75 − 0.75 = 5, so the hit distance is 5 less the scaled radius:
        // 3.5 for radius 1.5 and 4.5 for radius 0.5.
        Wall(V(0, 1, 5.75f), V(20, 10, 1.5f));
        var monster = Monster(Vector3.Zero, radius, height, Vector3.Zero, Quaternion.Identity, V(sx, sy, sz));
        Assert.True(RaycastTool.CapsuleCastHit(monster, Vector3.UnitZ, out var hit, 10, 1 << 12));
        Assert.Equal(expected, hit.Distance, 3);
    }

    [Fact]
    public void A_monster_cast_ignores_its_own_capsule_but_meets_another()
    {
        EngineRuntime.Reset(new ManualClock());
        // Both capsules are on layer 9, so the mask cannot tell them apart and the caster's own
        // collider must be left out. The gap is 3 − 0.5 − 0.5 = 2.
        var self = Monster(Vector3.Zero, 0.5f, 2, V(0, 1, 0), Quaternion.Identity, Vector3.One);
        Monster(V(0, 0, 3), 0.5f, 2, V(0, 1, 0), Quaternion.Identity, Vector3.One);
        Assert.True(RaycastTool.CapsuleCastHit(self, Vector3.UnitZ, out var hit, 5, 1 << 9));
        Assert.NotSame(self, hit.Collider);
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(2.49f, false)]
    [InlineData(2.5f, true)]
    public void BoxCast_uses_scaled_size_the_object_rotation_and_an_unturned_offset(float max, bool hits)
    {
        EngineRuntime.Reset(new ManualClock());
        // The near face is at 4.5, which is 2.5 from the box's front at z = 2. Without the turn or
        // the scale the front would be at z = 1 and 2.5 would not reach.
        Wall(V(0, 1, 5), V(20, 4, 1));
        var go = new GameObject("boss");
        go.Transform.Rotation = Quat.Euler(0, 90, 0);
        go.Transform.LocalScale = V(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.Size = V(2, 2, 2);
        box.Center = V(0, 1, 0);
        // Half extents (2, 1, 1) turned a quarter: 2 along world z, so the front face starts at z = 2.
        Assert.Equal(hits, RaycastTool.BoxCast(box, Vector3.UnitZ, max, 1 << 12));
    }

    /// <summary>
    /// Each call must log one error and return false instead of throwing, and the out value must
    /// hold no collider.
    /// </summary>
    [Fact]
    public void Missing_colliders_give_no_hit_and_an_error()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        Assert.False(RaycastTool.CapsuleCastHit(null!, Vector3.UnitZ, out var hit, 5, -1));
        Assert.Null(hit.Collider);
        Assert.False(RaycastTool.BoxCast(null!, Vector3.UnitZ, 5, -1));
        Assert.Equal(2, Logger.PendingErrors.Count);
        Logger.ClearPending();
    }
}
