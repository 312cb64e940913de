using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Oriented boxes against each other by the separating axis test: the 3 + 3 face axes and the 9 edge-pair axes.
/// Under translation each axis gives the interval of time in which the projections overlap, and the boxes touch from
/// the latest entry to the earliest exit.
/// </summary>
internal static class BoxBox
{
    public static bool Overlap(in Shape a, in Shape b, float eps)
        => Sweep(a, b, Vector3.Zero, 0f, eps, out float enter, out _, out _) && enter <= 0f;

    /// <summary>The first contact of <paramref name="a"/> moving along unit <paramref name="d"/> with <paramref name="b"/>.</summary>
    public static bool Cast(in Shape a, in Shape b, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        point = default;
        if (!Sweep(a, b, d, maxT, 0f, out t, out _, out normal)) return false;
        if (t < 0f) t = 0f;
        // A representative contact: the moved box's deepest point against the normal, onto the target.
        var c = a.Center + d * t;
        c -= a.Axis0 * (a.Extents.X * Sign(Vector3.Dot(a.Axis0, normal)));
        c -= a.Axis1 * (a.Extents.Y * Sign(Vector3.Dot(a.Axis1, normal)));
        c -= a.Axis2 * (a.Extents.Z * Sign(Vector3.Dot(a.Axis2, normal)));
        point = b.ClosestPoint(c);
        return true;
    }

    private static float Sign(float v) => v > 1e-4f ? 1f : v < -1e-4f ? -1f : 0f;

    private static bool Sweep(in Shape a, in Shape b, Vector3 d, float maxT, float eps, out float enter, out float exit, out Vector3 normal)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        normal = -d;
        var rel = a.Center - b.Center;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = Axis(a, i);
            else if (i < 6) axis = Axis(b, i - 3);
            else
            {
                axis = Vector3.Cross(Axis(a, (i - 6) / 3), Axis(b, (i - 6) % 3));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-10f) continue;
                axis /= MathF.Sqrt(len2);
            }
            float c = Vector3.Dot(axis, rel);
            float r = Project(a, axis) + Project(b, axis) + eps;
            float v = Vector3.Dot(axis, d);
            float lo, hi;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (MathF.Abs(c) > r) return false;
                continue;
            }
            lo = (-r - c) / v;
            hi = (r - c) / v;
            if (lo > hi) (lo, hi) = (hi, lo);
            if (lo > enter)
            {
                enter = lo;
                float side = c + lo * v;
                normal = side >= 0f ? axis : -axis;
            }
            if (hi < exit) exit = hi;
            if (enter > exit) return false;
        }
        if (float.IsNegativeInfinity(enter))
        {
            // Never separating along any axis: the boxes overlap for the whole sweep.
            enter = float.NegativeInfinity;
        }
        return exit >= 0f && enter <= maxT;
    }

    private static Vector3 Axis(in Shape s, int i) => i == 0 ? s.Axis0 : i == 1 ? s.Axis1 : s.Axis2;

    private static float Project(in Shape s, Vector3 axis)
        => s.Extents.X * MathF.Abs(Vector3.Dot(s.Axis0, axis))
         + s.Extents.Y * MathF.Abs(Vector3.Dot(s.Axis1, axis))
         + s.Extents.Z * MathF.Abs(Vector3.Dot(s.Axis2, axis));
}
