/*
 * Draws random pairs of shapes, finds their first contact by stepping the cast forward and halving
 * the step that touches, and requires Narrowphase.Sweep to agree on hit, distance, normal and
 * contact point. Distance supplies the gap for the reference by sampling one core, so it needs a
 * pair in which at least one shape is not a box. Pairs that the reference cannot settle are
 * skipped, and the counts at the end make sure that enough are left.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;

namespace GearHawks.Engine.Tests.Physics;

/// <summary>
/// The exact first contact against a reference found by marching the cast and measuring distances by sampling one
/// core against the other, which shares nothing with the configuration-space solver but the point clamps.
/// </summary>
public class NarrowphaseReferenceTests
{
    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Quaternion RandomRotation(Random rng) => Quat.Euler(Next(rng, -180, 180), Next(rng, -180, 180), Next(rng, -180, 180));

    /// <summary>
    /// Kind 2 must remain the box, because the test recognises box pairs by that number. A sphere's
    /// radius may come out near 0, which brings the cast close to a ray.
    /// </summary>
    private static Shape RandomShape(Random rng, int kind, Vector3 at) => kind switch
    {
        0 => Shape.Sphere(at, Next(rng, 0, 1.5f)),
        1 => Shape.Capsule(at, Vector3.Transform(Vector3.UnitY, RandomRotation(rng)) * Next(rng, 0.2f, 2), Next(rng, 0.05f, 1)),
        _ => Shape.Box(at, V(Next(rng, 0.05f, 1.5f), Next(rng, 0.05f, 1.5f), Next(rng, 0.05f, 1.5f)), RandomRotation(rng)),
    };

    /// <summary>Distance between the two solids, sampling the core that is not a box.</summary>
    private static float Distance(in Shape a, in Shape b)
    {
        // Puts a box in the solid role whichever side it came in on, so the sampled core is a
        // point or a segment. With two boxes only a centre would be sampled.
        var (sampled, solid) = a.Kind == ShapeKind.Box ? (b, a) : (a, b);
        float best = float.MaxValue;
        int samples = sampled.Kind == ShapeKind.Segment ? 200 : 1;
        var core = solid;
        core.Radius = 0f;
        for (int i = 0; i < samples; i++)
        {
            // Maps i onto -1 to 1, so i = 0 gives one end of the segment and i = 199 the other. A
            // single sample is handled apart, since samples - 1 would then divide by zero.
            var p = samples == 1 ? sampled.Center : sampled.Center + sampled.Half * (2f * i / (samples - 1) - 1f);
            best = MathF.Min(best, Vector3.Distance(core.ClosestPoint(p), p));
        }
        // Zero or less means that the rounded shapes touch or overlap, which is what the march
        // looks for.
        return best - a.Radius - b.Radius;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Exact_contact_agrees_with_a_marched_reference(int seed)
    {
        var rng = new Random(seed);
        int compared = 0, hits = 0;
        for (int n = 0; n < 400; n++)
        {
            int castKind = rng.Next(3), targetKind = rng.Next(3);
            if (castKind == 2 && targetKind == 2) continue;
            var target = RandomShape(rng, targetKind, Vector3.Zero);
            var start = Vector3.Normalize(V(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1))) * Next(rng, 4, 7);
            var cast = RandomShape(rng, castKind, start);
            var d = Vector3.Normalize(-start + V(Next(rng, -2, 2), Next(rng, -2, 2), Next(rng, -2, 2)));
            const float max = 12f;

            // One step covers 12 / 400 = 0.03 units.
            const int steps = 400;
            float refT = float.NaN, minF = float.MaxValue;
            var moved = cast;
            float prev = Distance(cast, target);
            // Pairs that begin less than 0.05 apart are dropped, which is why Sweep may be
            // required below to report no overlap at the start.
            if (prev < 0.05f) continue;
            // The loop ends as soon as refT is set, so the reference is the first contact and not
            // the exit on the far side.
            for (int i = 1; i <= steps && float.IsNaN(refT); i++)
            {
                float t = max * i / steps;
                moved.Center = cast.Center + d * t;
                float f = Distance(moved, target);
                minF = MathF.Min(minF, f);
                if (f > 0f) continue;
                // The previous step was still clear and this one touches, so the contact lies
                // between them. The halving keeps lo clear and hi touching, and 30 rounds shrink
                // 0.03 to below what a float can resolve here.
                float lo = max * (i - 1) / steps, hi = t;
                for (int k = 0; k < 30; k++)
                {
                    float mid = 0.5f * (lo + hi);
                    moved.Center = cast.Center + d * mid;
                    if (Distance(moved, target) > 0f) lo = mid; else hi = mid;
                }
                refT = hi;
            }
            if (float.IsNaN(refT) && minF < 0.03f) continue;  // grazing: the sampled reference cannot decide

            bool hit = Narrowphase.Sweep(cast, d, max, target, 1e-4f, out bool overlap, out float tc, out var normal, out var point);
            Assert.False(overlap);
            compared++;
            // A refT that is still NaN stands for no contact within the maximum distance.
            Assert.True(hit == !float.IsNaN(refT), $"case {n}: cast {castKind} target {targetKind}: hit {hit} at {tc}, reference {refT}");
            if (!hit) continue;
            hits++;
            // The margin allows for the sampling: a segment of half length 2 has its samples 4 /
            // 199, about 0.02, apart, so the true closest point can fall between two of them.
            Assert.True(MathF.Abs(tc - refT) < 5e-3f, $"case {n}: cast {castKind} target {targetKind}: {tc} vs reference {refT}");
            Assert.True(MathF.Abs(normal.Length() - 1f) < 1e-3f);
            // The point lies on the target and the normal points out of it.
            var targetCore = target;
            targetCore.Radius = 0f;
            float onSurface = Vector3.Distance(targetCore.ClosestPoint(point), point) - target.Radius;
            Assert.True(MathF.Abs(onSurface) < 5e-3f, $"case {n}: point {onSurface} off the surface");
            // The normal has to face against the motion; the small allowance covers contacts where
            // the cast slides almost along the surface.
            Assert.True(Vector3.Dot(normal, d) <= 1e-3f, $"case {n}: normal {normal} faces along the cast");
        }
        // Box pairs, close starts and grazing passes are skipped, so these floors keep the test
        // from passing with hardly anything compared.
        Assert.True(compared > 200 && hits > 50, $"{compared} compared, {hits} hits");
    }
}
