using System.Numerics;

namespace GearHawks.Game;

/// <summary>Small 2D geometry helpers.</summary>
public static class MathUtil
{
#pragma warning disable IDE1006 // script-facing name
    /// <summary>
    /// Whether segment p1–p2 meets segment p3–p4, and where (<paramref name="result"/> is (0, 0) when not). Parallel,
    /// collinear and degenerate segments never meet. The test works on products with the denominator, so end points
    /// count as meeting when the denominator is positive; when it is negative a meeting exactly at p1 or p3 does not.
    /// </summary>
    public static bool getCrossPoint(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 result)
    {
        result = Vector2.Zero;
        var d = p2 - p1;
        var e = p4 - p3;
        var w = p1 - p3;
        float den = d.X * e.Y - d.Y * e.X;
        if (den == 0f) return false;
        float s = d.X * w.Y - d.Y * w.X;
        if (den > 0f == s < 0f) return false;
        float t = w.Y * e.X - w.X * e.Y;
        if (den > 0f == t < 0f) return false;
        if (MathF.Abs(s) > MathF.Abs(den)) return false;
        if (MathF.Abs(t) > MathF.Abs(den)) return false;
        result = p1 + d * (t / den);
        return true;
    }
#pragma warning restore IDE1006
}
