using System.Numerics;

namespace GearHawks.Engine;

/// <summary>Exact tests between two shapes: overlap, and the first contact of one moving straight at the other.</summary>
internal static class Narrowphase
{
    public static bool Overlaps(in Shape a, in Shape b, float eps)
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
        float r = q.R + eps;
        startOverlap = q.DistanceSquared(cast.Center) <= r * r;
        if (startOverlap)
        {
            t = 0f;
            normal = point = default;
            return false;
        }
        return q.Raycast(cast.Center, d, maxT, out t, out normal, out point);
    }

    /// <summary>
    /// First contact of <paramref name="cast"/> moving along unit <paramref name="d"/> with <paramref name="target"/>
    /// within <paramref name="maxT"/>; the caller has made sure they do not overlap at the start. The normal points
    /// out of the target and the point lies on its surface.
    /// </summary>
    public static bool Cast(in Shape cast, Vector3 d, float maxT, in Shape target, out float t, out Vector3 normal, out Vector3 point)
    {
        if (cast.Kind == ShapeKind.Box && target.Kind == ShapeKind.Box)
            return BoxBox.Cast(cast, target, d, maxT, out t, out normal, out point);
        ShapeSum.TryBuild(cast, target, out var q);
        return q.Raycast(cast.Center, d, maxT, out t, out normal, out point);
    }
}
