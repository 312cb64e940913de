using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Exact tests between two shapes: overlap, and the first contact of one moving straight at the other. Spheres and
/// capsules on parallel axes take <see cref="ParallelCapsules"/>; every other pair the general solvers, which the
/// <c>General</c> forms run for any pair.
/// </summary>
internal static class Narrowphase
{
    public static bool Overlaps(in Shape a, in Shape b, float eps)
    {
        if (!ParallelCapsules.TryBuild(a, b, out var pc)) return OverlapsGeneral(a, b, eps);
        float r = pc.R + eps;
        return pc.DistanceSquared(a.Center) <= r * r;
    }

    public static bool OverlapsGeneral(in Shape a, in Shape b, float eps)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox.Overlap(a, b, eps);
        ShapeSum.TryBuild(a, b, out var q);
        float r = q.R + eps;
        return q.DistanceSquared(a.Center) <= r * r;
    }

    /// <summary>
    /// The cast shape against one target: whether they overlap at the start (within <paramref name="eps"/>), and
    /// otherwise the first contact within <paramref name="maxT"/>.
    /// </summary>
    public static bool Sweep(in Shape cast, Vector3 d, float maxT, in Shape target, float eps,
        out bool startOverlap, out float t, out Vector3 normal, out Vector3 point)
    {
        if (!ParallelCapsules.TryBuild(cast, target, out var pc))
            return SweepGeneral(cast, d, maxT, target, eps, out startOverlap, out t, out normal, out point);
        float d2 = pc.DistanceSquared(cast.Center);
        if (Decided(d2, pc.R, eps, maxT, out startOverlap, out t, out normal, out point)) return false;
        return pc.Raycast(cast.Center, d, maxT, out t, out normal, out point);
    }

    public static bool SweepGeneral(in Shape cast, Vector3 d, float maxT, in Shape target, float eps,
        out bool startOverlap, out float t, out Vector3 normal, out Vector3 point)
    {
        if (cast.Kind == ShapeKind.Box && target.Kind == ShapeKind.Box)
        {
            startOverlap = BoxBox.Overlap(cast, target, eps);
            if (startOverlap)
            {
                t = 0f;
                normal = point = default;
                return false;
            }
            return BoxBox.Cast(cast, target, d, maxT, out t, out normal, out point);
        }
        ShapeSum.TryBuild(cast, target, out var q);
        float d2 = q.DistanceSquared(cast.Center);
        if (Decided(d2, q.R, eps, maxT, out startOverlap, out t, out normal, out point)) return false;
        return q.Raycast(cast.Center, d, maxT, out t, out normal, out point);
    }

    /// <summary>
    /// Settles a sweep from the start distance alone: overlapping at the start, or farther from the solid than the
    /// cast can travel (a move of maxT brings the centre at most maxT closer), with a margin for rounding.
    /// </summary>
    private static bool Decided(float d2, float r, float eps, float maxT,
        out bool startOverlap, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = point = default;
        float touch = r + eps;
        startOverlap = d2 <= touch * touch;
        if (startOverlap) return true;
        float reach = (r + maxT) * (1f + 1e-4f) + 1e-4f;
        return d2 > reach * reach;
    }

    /// <summary>
    /// First contact of <paramref name="cast"/> moving along unit <paramref name="d"/> with <paramref name="target"/>
    /// within <paramref name="maxT"/>; the caller has made sure they do not overlap at the start. The normal points
    /// out of the target and the point lies on its surface.
    /// </summary>
    public static bool Cast(in Shape cast, Vector3 d, float maxT, in Shape target, out float t, out Vector3 normal, out Vector3 point)
    {
        if (ParallelCapsules.TryBuild(cast, target, out var pc)) return pc.Raycast(cast.Center, d, maxT, out t, out normal, out point);
        if (cast.Kind == ShapeKind.Box && target.Kind == ShapeKind.Box)
            return BoxBox.Cast(cast, target, d, maxT, out t, out normal, out point);
        ShapeSum.TryBuild(cast, target, out var q);
        return q.Raycast(cast.Center, d, maxT, out t, out normal, out point);
    }
}
