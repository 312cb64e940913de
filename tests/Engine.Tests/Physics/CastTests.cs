/*
 * Fires rays, spheres, capsules and boxes at one target and checks the hit against distances and
 * normals worked out by geometry. Build makes the target around z = 10, and CastNearest and
 * CastAll turn a CastKind into the matching physics call, so one table row can describe a case
 * with constants alone. Each test calls Fresh before it builds its target. Contact points are not
 * listed in the table but checked by AssertOnSurface, which asks the collider itself.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;
using P = GearHawks.Engine.Physics;

namespace GearHawks.Engine.Tests.Physics;

/// <summary>
/// Enum values are constants, which attributes accept, while a collider could not be written in an
/// InlineData row.
/// </summary>
public enum TargetKind
{
    Sphere, Box, Capsule, BoxTurned45, SphereScaled2, SphereScaledY3, CapsuleScaledXZ2, CapsuleLyingX, BoxScaledTurned,
}

/// <summary>
/// Box is served by the default arm in both CastNearest and CastAll, so a further kind without its
/// own arm there would be cast as a box.
/// </summary>
public enum CastKind { Ray, Sphere, Capsule, Box }

/// <summary>Each cast against each shape, from (x, 0, 0) along +z, against a target centred at (0, 0, 10).</summary>
public class CastTests
{
    /// <summary>
    /// BoxScaledTurned has no arm of its own but takes the default one, so a new kind left out of
    /// the switch would be built as that box without an error.
    /// </summary>
    internal static Collider Build(TargetKind kind)
    {
        var at = V(0, 0, 10);
        // Box sizes are full edge lengths and capsule heights include the caps: the capsule of
        // height 6 turned onto x reaches from x = -3 to 3, with its cap centres at -2 and 2. The
        // last box becomes 4 x 2 x 2 by its scale and is then turned a quarter about y, so its
        // long side runs along z and its front face is at z = 8.
        return kind switch
        {
            TargetKind.Sphere => Sphere(at, 1),
            TargetKind.Box => Box(at, V(2, 2, 2)),
            TargetKind.Capsule => Capsule(at, 1, 4),
            TargetKind.BoxTurned45 => Box(at, V(2, 2, 2), Quat.Euler(0, 45, 0)),
            TargetKind.SphereScaled2 => Sphere(at, 1, scale: V(2, 2, 2)),
            TargetKind.SphereScaledY3 => Sphere(at, 1, scale: V(1, 3, 1)),
            TargetKind.CapsuleScaledXZ2 => Capsule(at, 0.5f, 4, scale: V(2, 1, 2)),
            TargetKind.CapsuleLyingX => Capsule(at, 1, 6, Quat.Euler(0, 0, 90)),
            _ => Box(at, V(1, 1, 1), Quat.Euler(0, 90, 0), scale: V(4, 2, 2)),
        };
    }

    /// <summary>
    /// The three solid casts all reach 0.5 ahead of the origin and 0.5 to each side, so against a
    /// flat face at z = 9 they share the expected distance 8.5, where the ray gets 9. The capsule's
    /// end points are 1 apart, which with its radius makes it 2 high.
    /// </summary>
    internal static bool CastNearest(CastKind cast, Vector3 o, Vector3 dir, out RaycastHit hit, float max = 20f, int mask = -1) => cast switch
    {
        CastKind.Ray => P.Raycast(o, dir, out hit, max, mask),
        CastKind.Sphere => P.SphereCast(o, 0.5f, dir, out hit, max, mask),
        CastKind.Capsule => P.CapsuleCast(o - V(0, 0.5f, 0), o + V(0, 0.5f, 0), 0.5f, dir, out hit, max, mask),
        _ => P.BoxCast(o, V(0.5f, 0.5f, 0.5f), dir, out hit, Quaternion.Identity, max, mask),
    };

    /// <summary>
    /// The shapes here have to stay equal to those in CastNearest, because tests use one expected
    /// result for both.
    /// </summary>
    internal static int CastAll(CastKind cast, Vector3 o, Vector3 dir, RaycastHit[] buf, float max = 20f, int mask = -1) => cast switch
    {
        CastKind.Ray => P.RaycastAll(o, dir, buf, max, mask),
        CastKind.Sphere => P.SphereCastAll(o, 0.5f, dir, buf, max, mask),
        CastKind.Capsule => P.CapsuleCastAll(o - V(0, 0.5f, 0), o + V(0, 0.5f, 0), 0.5f, dir, buf, max, mask),
        _ => P.BoxCastAll(o, V(0.5f, 0.5f, 0.5f), dir, buf, Quaternion.Identity, max, mask),
    };

    // Normal components NaN: the contact is on an edge met head-on, where the normal is not defined.
    [Theory]
    [InlineData(TargetKind.Sphere, CastKind.Ray, 0f, 9f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Sphere, CastKind.Sphere, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Sphere, CastKind.Capsule, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Sphere, CastKind.Box, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Sphere, CastKind.Ray, 0.6f, 9.2f, 0.6f, 0f, -0.8f)]
    [InlineData(TargetKind.Sphere, CastKind.Ray, 0.999f, 9.955279f, 0.999f, 0f, -0.04471f)]
    [InlineData(TargetKind.Box, CastKind.Ray, 0f, 9f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Box, CastKind.Sphere, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Box, CastKind.Capsule, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Box, CastKind.Box, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Box, CastKind.Sphere, 1.49f, 8.900501f, 0.98f, 0f, -0.199f)]
    [InlineData(TargetKind.Box, CastKind.Box, 1.4f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Capsule, CastKind.Ray, 0f, 9f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Capsule, CastKind.Sphere, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Capsule, CastKind.Capsule, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.Capsule, CastKind.Box, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Ray, 0f, 8.585786f, float.NaN, 0f, float.NaN)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Ray, 0.2f, 8.785786f, 0.70710677f, 0f, -0.70710677f)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Sphere, 0f, 8.085786f, 0f, 0f, -1f)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Sphere, 0.2f, 8.127530f, 0.4f, 0f, -0.916515f)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Capsule, 0f, 8.085786f, 0f, 0f, -1f)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Box, 0f, 8.085786f, 0f, 0f, -1f)]
    [InlineData(TargetKind.SphereScaled2, CastKind.Ray, 0f, 8f, 0f, 0f, -1f)]
    [InlineData(TargetKind.SphereScaled2, CastKind.Sphere, 0f, 7.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.SphereScaledY3, CastKind.Ray, 0f, 7f, 0f, 0f, -1f)]
    [InlineData(TargetKind.CapsuleScaledXZ2, CastKind.Ray, 0.6f, 9.2f, 0.6f, 0f, -0.8f)]
    [InlineData(TargetKind.CapsuleScaledXZ2, CastKind.Capsule, 0f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.CapsuleLyingX, CastKind.Ray, 1.5f, 9f, 0f, 0f, -1f)]
    [InlineData(TargetKind.CapsuleLyingX, CastKind.Ray, 2.6f, 9.2f, 0.6f, 0f, -0.8f)]
    [InlineData(TargetKind.CapsuleLyingX, CastKind.Sphere, 2.6f, 8.625227f, 0.4f, 0f, -0.916515f)]
    [InlineData(TargetKind.CapsuleLyingX, CastKind.Box, 2.4f, 8.5f, 0f, 0f, -1f)]
    [InlineData(TargetKind.BoxScaledTurned, CastKind.Ray, 0.5f, 8f, 0f, 0f, -1f)]
    [InlineData(TargetKind.BoxScaledTurned, CastKind.Sphere, 0f, 7.5f, 0f, 0f, -1f)]
    public void Nearest_cast_meets_the_shape_at_the_analytic_distance(TargetKind target, CastKind cast, float x, float distance, float nx, float ny, float nz)
    {
        Fresh();
        // Scale is part of the expected values: a unit sphere stretched by 3 in y alone is met at
        // 10 - 3 = 7, so the largest component widens it in all directions, and the capsule of
        // radius 0.5 scaled by 2 across its axis is met like one of radius 1.
        var c = Build(target);
        // A ray at x = 0.6 meets the unit sphere at 10 - sqrt(1 - 0.36) = 9.2. The sphere cast at
        // x = 1.49 passes the box's edge at x = 1, z = 9 with 0.49 to the side, so its centre
        // stops at 9 - sqrt(0.25 - 0.2401) = 8.9005 and the normal's x is 0.49 / 0.5 = 0.98.
        Assert.True(CastNearest(cast, V(x, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Same(c.Transform, hit.Transform);
        Assert.InRange(hit.Distance, distance - 1e-3f, distance + 1e-3f);
        // NaN in nx alone switches the normal check off; AssertOnSurface below still uses the
        // normal that was returned.
        if (!float.IsNaN(nx)) Assert.True(Vector3.Distance(V(nx, ny, nz), hit.Normal) < 2e-3f, $"normal {hit.Normal}");
        AssertOnSurface(c, hit.Point, hit.Normal);
    }

    /// <summary>
    /// Each x lies about 0.01 beyond the target's half width plus the reach of the cast: 1 + 0.5
    /// gives 1.51 for a sphere on the box, and the half diagonal 1.4142 of the turned box gives
    /// 1.42 for a ray.
    /// </summary>
    [Theory]
    [InlineData(TargetKind.Sphere, CastKind.Ray, 1.01f)]
    [InlineData(TargetKind.Sphere, CastKind.Sphere, 1.51f)]
    [InlineData(TargetKind.Sphere, CastKind.Capsule, 1.51f)]
    [InlineData(TargetKind.Box, CastKind.Ray, 1.01f)]
    [InlineData(TargetKind.Box, CastKind.Sphere, 1.51f)]
    [InlineData(TargetKind.Box, CastKind.Box, 1.51f)]
    [InlineData(TargetKind.Capsule, CastKind.Capsule, 1.51f)]
    [InlineData(TargetKind.BoxTurned45, CastKind.Ray, 1.42f)]
    [InlineData(TargetKind.CapsuleLyingX, CastKind.Ray, 3.01f)]
    [InlineData(TargetKind.CapsuleLyingX, CastKind.Sphere, 3.51f)]
    [InlineData(TargetKind.BoxScaledTurned, CastKind.Ray, 1.01f)]
    [InlineData(TargetKind.SphereScaledY3, CastKind.Ray, 3.01f)]
    public void Cast_passing_beside_the_shape_misses(TargetKind target, CastKind cast, float x)
    {
        Fresh();
        Build(target);
        Assert.False(CastNearest(cast, V(x, 0, 0), Vector3.UnitZ, out var hit));
        // A miss has to leave no collider in the out value, so a caller cannot pick up a stale
        // one.
        Assert.Null(hit.Collider);
        var buf = new RaycastHit[4];
        Assert.Equal(0, CastAll(cast, V(x, 0, 0), Vector3.UnitZ, buf));
    }

    /// <summary>
    /// The limits are the contact distances themselves, 9 for the ray and 9 - 0.5 = 8.5 for the
    /// solids. The misses fall short by only 0.001 and 0.01, so a tolerance of that size inside the
    /// cast would fail the test.
    /// </summary>
    [Theory]
    [InlineData(CastKind.Ray, 9f, true)]
    [InlineData(CastKind.Ray, 8.999f, false)]
    [InlineData(CastKind.Sphere, 8.5f, true)]
    [InlineData(CastKind.Sphere, 8.49f, false)]
    [InlineData(CastKind.Box, 8.5f, true)]
    public void A_hit_at_exactly_the_maximum_distance_counts(CastKind cast, float max, bool hits)
    {
        Fresh();
        Box(V(0, 0, 10), V(2, 2, 2));
        Assert.Equal(hits, CastNearest(cast, Vector3.Zero, Vector3.UnitZ, out _, max));
        // The buffer has room for two although the scene holds one collider, so a hit reported
        // twice would show up as a count of 2.
        Assert.Equal(hits ? 1 : 0, CastAll(cast, Vector3.Zero, Vector3.UnitZ, new RaycastHit[2], max));
    }

    [Theory]
    [InlineData(CastKind.Ray)]
    [InlineData(CastKind.Sphere)]
    [InlineData(CastKind.Capsule)]
    [InlineData(CastKind.Box)]
    public void Direction_is_normalised_inside(CastKind cast)
    {
        Fresh();
        Sphere(V(0, 0, 10), 1);
        // Used as given, a direction of length 250 would throw off either the distance or the
        // reach by that factor.
        Assert.True(CastNearest(cast, Vector3.Zero, V(0, 0, 250), out var hit));
        float expected = cast == CastKind.Ray ? 9f : 8.5f;
        Assert.InRange(hit.Distance, expected - 1e-3f, expected + 1e-3f);
    }

    /// <summary>
    /// Relies on ClosestPoint giving back the point itself when it lies within the solid, so the
    /// first check alone would also pass for a point deep inside.
    /// </summary>
    internal static void AssertOnSurface(Collider c, Vector3 point, Vector3 normal)
    {
        // On or inside the solid, and a step out along the normal leaves it.
        Assert.True(Vector3.Distance(c.ClosestPoint(point), point) < 2e-3f, $"point {point} is outside the collider");
        // From a point on the surface the step ends about 0.01 outside, well over the 0.005 asked
        // for. A point 0.02 deep would still be inside after the step, at distance 0, and fail.
        var outside = point + normal * 0.01f;
        Assert.True(Vector3.Distance(c.ClosestPoint(outside), outside) > 5e-3f, $"point {point} is deep inside the collider");
    }
}
