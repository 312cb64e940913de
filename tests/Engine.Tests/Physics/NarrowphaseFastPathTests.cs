/*
 * Holds Narrowphase.Overlaps and Sweep, which may take the shortcut, to the results of
 * OverlapsGeneral and SweepGeneral. Named edge cases from Table and seeded random pairs both go
 * through AssertAgrees, which returns whether there was a hit so that the random test can count
 * them. Two further tests mark the borders: which pairs ParallelCapsules.TryBuild must turn down,
 * and that a contact at the maximum distance still counts.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;

namespace GearHawks.Engine.Tests.Physics;

/// <summary>
/// Spheres and capsules on parallel axes take a shortcut through the narrow phase; it must answer what the general
/// solver answers: the same overlap, hit and distance, the same normal, and a contact point on both shapes.
/// </summary>
public class NarrowphaseFastPathTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so Up and Tilt have to stay
    /// above Table, whose rows use them.
    /// </summary>
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// half is the half length of the core segment without the caps: half 0.5 and r 0.5 make a
    /// capsule 2 long. The axis must have length 1 for that to hold, and a negative half only
    /// reverses the segment.
    /// </summary>
    private static Shape Cap(Vector3 c, float half, float r, Vector3? axis = null) => Shape.Capsule(c, (axis ?? Up) * half, r);

    private static readonly Vector3 Tilt = Vector3.Normalize(V(1, 2, 0.5f));

    /// <summary>
    /// Directions are unit vectors, so max is a true distance. Several rows sit close to a limit:
    /// "short of reach" has a gap of 3 - 0.5 - 0.5 = 2 against a maximum of 1.9, "passing beside"
    /// runs 1.05 to the side where the radii add up to 1, and "within the start tolerance" begins
    /// 0.00005 apart, under the 1e-4 handed to Sweep.
    /// </summary>
    private static readonly Dictionary<string, (Shape Cast, Shape Target, Vector3 D, float Max, bool UniquePoint)> Table = new()
    {
        // cast, target, direction, max distance, whether the contact point is unique
        ["upright side by side"] = (Cap(V(-3, 1, 0), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(1, 0, 0), 5f, false),
        ["upright, taller target, offset"] = (Cap(V(-3, 1.3f, 0.2f), 0.5f, 0.5f), Cap(V(0, 1, 0), 1.5f, 0.9f), V(1, 0, 0), 5f, false),
        ["cap onto cap from above"] = (Cap(V(0, 4, 0), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), -Up, 5f, true),
        ["opposite halves"] = (Shape.Capsule(V(0, 4, 0), -Up * 0.7f, 0.3f), Cap(V(0, 1, 0), 0.5f, 0.5f), -Up, 5f, true),
        ["slanting onto the rim"] = (Cap(V(-3, 3.5f, 0), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), Vector3.Normalize(V(1, -0.9f, 0)), 6f, false),
        ["cap onto cap, off centre"] = (Cap(V(0.7f, 4, 0.1f), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), -Up, 5f, true),
        ["tilted pair"] = (Cap(V(-3, 0, 1), 0.6f, 0.4f, Tilt), Cap(V(0, 0, 0), 1f, 0.3f, Tilt), Vector3.Normalize(V(1, 0, -0.3f)), 6f, false),
        ["sphere onto capsule side"] = (Shape.Sphere(V(-3, 1.2f, 0), 0.4f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(1, 0, 0), 5f, true),
        ["capsule onto sphere"] = (Cap(V(-3, 0.6f, 0.1f), 0.5f, 0.5f), Shape.Sphere(V(0, 0, 0), 0.7f), V(1, 0, 0), 5f, true),
        ["sphere onto sphere"] = (Shape.Sphere(V(0, 0, -4), 0.5f), Shape.Sphere(V(0.3f, 0, 0), 1f), V(0, 0, 1), 5f, true),
        ["ray onto capsule"] = (Shape.Sphere(V(-3, 1, 0.2f), 0f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(1, 0, 0), 5f, true),
        ["passing beside"] = (Cap(V(-3, 1, 1.05f), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(1, 0, 0), 6f, false),
        ["short of reach"] = (Cap(V(-3, 1, 0), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(1, 0, 0), 1.9f, false),
        ["moving away"] = (Cap(V(-3, 1, 0), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(-1, 0, 0), 5f, false),
        ["touching at the start"] = (Cap(V(-0.95f, 1, 0), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(1, 0, 0), 5f, false),
        ["within the start tolerance"] = (Cap(V(-1.00005f, 1, 0), 0.5f, 0.5f), Cap(V(0, 1, 0), 0.5f, 0.5f), V(1, 0, 0), 5f, false),
    };

    /// <summary>
    /// Only the key is passed to the theory, which looks the row up again, so a failing case is
    /// reported by its name.
    /// </summary>
    public static TheoryData<string> Cases() => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fast_path_agrees_with_the_general_solver(string name)
    {
        var (cast, target, d, max, uniquePoint) = Table[name];
        // Without this check a pair that does not qualify for the shortcut could pass by comparing
        // the general solver with itself.
        Assert.True(ParallelCapsules.TryBuild(cast, target, out _), name);
        AssertAgrees(name, cast, target, d, max, uniquePoint);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_parallel_pairs_agree_with_the_general_solver(int seed)
    {
        var rng = new Random(seed);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int hits = 0;
        for (int n = 0; n < 300; n++)
        {
            // Both capsules get the same axis, upright in even cases and random in odd ones, so
            // the pair is parallel by construction.
            var axis = n % 2 == 0 ? Up : Vector3.Normalize(V(Next(-1, 1), Next(-1, 1), Next(-1, 1)));
            var target = Cap(V(Next(-1, 1), Next(-1, 1), Next(-1, 1)), Next(0.1f, 1.5f), Next(0.1f, 1f), axis);
            // In each third case the half length is negative, so the two segments point in
            // opposite directions, which must still count as parallel.
            var cast = Cap(Vector3.Normalize(V(Next(-1, 1), Next(-1, 1), Next(-1, 1))) * Next(3, 5), Next(0.1f, 1.5f) * (n % 3 == 0 ? -1f : 1f), Next(0.1f, 1f), axis);
            // Aims at the target with up to 1.5 of scatter on each axis, enough to produce misses
            // as well as hits.
            var d = Vector3.Normalize(target.Center - cast.Center + V(Next(-1.5f, 1.5f), Next(-1.5f, 1.5f), Next(-1.5f, 1.5f)));
            // Parallel capsules can touch along a line, where two solvers may rightly choose
            // different points, so equal points are not demanded.
            if (AssertAgrees($"seed {seed} case {n}", cast, target, d, Next(0.5f, 8f), uniquePoint: false)) hits++;
        }
        // Agreement on misses alone would prove little, so at least 51 of the 300 pairs must meet.
        Assert.True(hits > 50, $"only {hits} hits");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Crossed_capsules_and_boxes_keep_the_general_solver(float boxSize)
    {
        var cast = Cap(V(-3, 1, 0), 0.5f, 0.5f);
        // A boxSize of 0 selects the other case: a capsule lying along z, at right angles to the
        // upright cast.
        var target = boxSize > 0f ? Shape.Box(V(0, 1, 0), V(boxSize, boxSize, boxSize), Quaternion.Identity) : Cap(V(0, 1, 0), 0.5f, 0.5f, V(0, 0, 1));
        Assert.False(ParallelCapsules.TryBuild(cast, target, out _));
    }

    /// <summary>A hit at exactly the maximum distance counts, on the general path as on the fast one.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_contact_at_exactly_the_maximum_distance_is_a_hit(int targetKind)
    {
        // The side facing the cast is at x = -0.5 for all three targets. The cast's own front
        // starts at -3 + 0.5 = -2.5, so contact comes after exactly 2.
        var target = targetKind switch
        {
            2 => Shape.Box(V(0, 1, 0), V(0.5f, 1f, 0.5f), Quaternion.Identity),
            1 => Cap(V(0, 1, 0), 0.5f, 0.5f),
            _ => Shape.Sphere(V(0, 1, 0), 0.5f),
        };
        var cast = Cap(V(-3, 1, 0), 0.25f, 0.5f);
        Assert.True(Narrowphase.Sweep(cast, V(1, 0, 0), 2f, target, 1e-4f, out _, out float t, out _, out _));
        Assert.Equal(2f, t, 1e-4f);
        // Falling short by 0.01 must miss, so the 1e-4 passed in may not stretch the reach
        // noticeably.
        Assert.False(Narrowphase.Sweep(cast, V(1, 0, 0), 1.99f, target, 1e-4f, out _, out _, out _, out _));
    }

    private static bool AssertAgrees(string name, in Shape cast, in Shape target, Vector3 d, float max, bool uniquePoint)
    {
        Assert.Equal(Narrowphase.OverlapsGeneral(cast, target, 0f), Narrowphase.Overlaps(cast, target, 0f));
        bool fast = Narrowphase.Sweep(cast, d, max, target, 1e-4f, out bool fastOverlap, out float ft, out var fn, out var fp);
        bool general = Narrowphase.SweepGeneral(cast, d, max, target, 1e-4f, out bool generalOverlap, out float gt, out var gn, out var gp);
        Assert.True(fastOverlap == generalOverlap, $"{name}: start overlap {fastOverlap} vs {generalOverlap}");
        Assert.True(fast == general, $"{name}: hit {fast} at {ft} vs {general} at {gt}");
        // After a miss on both sides there is no contact to compare, so the remaining out values
        // are left unchecked.
        if (!fast) return false;
        Assert.True(MathF.Abs(ft - gt) < 1e-4f, $"{name}: distance {ft} vs {gt}");
        Assert.True(Vector3.Distance(fn, gn) < 1e-3f, $"{name}: normal {fn} vs {gn}");
        if (uniquePoint) Assert.True(Vector3.Distance(fp, gp) < 1e-3f, $"{name}: point {fp} vs {gp}");
        // Side by side the shapes touch along a line; any point of it will do, but it must be on both surfaces.
        var targetCore = target;
        // Clearing the radius on the copy leaves the bare core, whose distance to a surface point
        // equals the radius. Measured against the full solid, a point too deep inside could not be
        // told from one on the surface.
        targetCore.Radius = 0f;
        Assert.True(MathF.Abs(Vector3.Distance(targetCore.ClosestPoint(fp), fp) - target.Radius) < 1e-3f, $"{name}: point off the target");
        var moved = cast;
        moved.Center += d * ft;
        moved.Radius = 0f;
        // The cast's core is first carried along by ft; if that distance stopped short of contact,
        // the point would be further from the core than the radius allows.
        Assert.True(Vector3.Distance(moved.ClosestPoint(fp), fp) <= cast.Radius + 1e-3f, $"{name}: point off the cast shape");
        return true;
    }
}
