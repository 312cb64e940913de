using System.Numerics;

namespace GearHawks.Engine;

/// <summary>Ray tests against the primitive solids. Directions are unit vectors; t is the distance along the ray.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Entry distance of the ray into a solid sphere; false when it misses or the sphere lies behind.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }

    /// <summary>Entry distance of the ray into the capsule around segment a–b.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-9f) return RaySphere(o, d, a, r, out t);
        return RayCapsule(o, d, a, axis / len, len, r, out t);
    }

    /// <summary>
    /// <see cref="RayCapsule(Vector3, Vector3, Vector3, Vector3, float, out float)"/> for a caller that already knows the
    /// segment's unit axis <paramref name="n"/> and length: from <paramref name="a"/> to a + n·len.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 n, float len, float r, out float t)
    {
        t = 0f;
        if (len < 1e-9f) return RaySphere(o, d, a, r, out t);
        var ao = o - a;
        float dn = Vector3.Dot(d, n), aon = Vector3.Dot(ao, n);
        var dp = d - n * dn;
        var aop = ao - n * aon;
        float qa = dp.LengthSquared();
        float qb = Vector3.Dot(dp, aop);
        float qc = aop.LengthSquared() - r * r;
        if (qa < 1e-12f)
        {
            // Along the axis: only the cap facing the ray can be met.
            if (qc > 0f) return false;
            return RaySphere(o, d, dn > 0f ? a : a + n * len, r, out t);
        }
        float disc = qb * qb - qa * qc;
        if (disc < 0f) return false;
        float tc = (-qb - MathF.Sqrt(disc)) / qa;
        if (tc < 0f)
        {
            if (qc > 0f) return false;
            // The origin is inside the infinite cylinder: inside the capsule, or beyond one of its ends.
            if (aon >= 0f && aon <= len) return true;
            return RaySphere(o, d, aon < 0f ? a : a + n * len, r, out t);
        }
        float y = aon + tc * dn;
        if (y >= 0f && y <= len)
        {
            t = tc;
            return true;
        }
        // Entering the infinite cylinder beyond an end means entering through that end's cap or not at all.
        return RaySphere(o, d, y < 0f ? a : a + n * len, r, out t);
    }
}
