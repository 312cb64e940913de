using System.Numerics;

namespace GearHawks.Engine;

/// <summary>An axis-aligned bounding box of the broadphase.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb FromCenter(Vector3 center, Vector3 halfSize) => new(center - halfSize, center + halfSize);

    public readonly bool Contains(in Aabb other)
        => Min.X <= other.Min.X && Min.Y <= other.Min.Y && Min.Z <= other.Min.Z
        && Max.X >= other.Max.X && Max.Y >= other.Max.Y && Max.Z >= other.Max.Z;

    public readonly bool Overlaps(in Aabb other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>Half the surface area: the cost measure of the tree's insertion.</summary>
    public readonly float Perimeter
    {
        get
        {
            var e = Max - Min;
            return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
        }
    }

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly bool IsFinite
        => float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z)
        && float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);

    /// <summary>
    /// Whether the segment o + t·d, t in [0, maxT], meets this box grown by <paramref name="grow"/>.
    /// <paramref name="invD"/> comes from <see cref="InverseDirection"/>, which keeps every product finite.
    /// </summary>
    public readonly bool SegmentHits(Vector3 o, Vector3 invD, Vector3 grow, float maxT)
    {
        var t1 = (Min - grow - o) * invD;
        var t2 = (Max + grow - o) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit;
    }

    /// <summary>1/d per axis, with zero components taken as a tiny value of the same sign so no product is NaN.</summary>
    public static Vector3 InverseDirection(Vector3 d)
        => new(1f / Tiny(d.X), 1f / Tiny(d.Y), 1f / Tiny(d.Z));

    private static float Tiny(float v) => MathF.Abs(v) < 1e-20f ? MathF.CopySign(1e-20f, v) : v;
}
