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
    /// <paramref name="invD"/> is 1/d per axis; an infinite entry (d = 0 on that axis) is tested by position only.
    /// </summary>
    public readonly bool SegmentHits(Vector3 o, Vector3 invD, Vector3 grow, float maxT)
    {
        float tmin = 0f, tmax = maxT;
        if (!Slab(o.X, invD.X, Min.X - grow.X, Max.X + grow.X, ref tmin, ref tmax)) return false;
        if (!Slab(o.Y, invD.Y, Min.Y - grow.Y, Max.Y + grow.Y, ref tmin, ref tmax)) return false;
        return Slab(o.Z, invD.Z, Min.Z - grow.Z, Max.Z + grow.Z, ref tmin, ref tmax);
    }

    private static bool Slab(float o, float inv, float lo, float hi, ref float tmin, ref float tmax)
    {
        if (float.IsInfinity(inv)) return o >= lo && o <= hi;
        float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
