using System.Numerics;

namespace GearHawks.Engine;

internal enum ShapeKind : byte
{
    /// <summary>A point grown by the radius: a sphere.</summary>
    Point,
    /// <summary>A segment grown by the radius: a capsule.</summary>
    Segment,
    /// <summary>An oriented box (no radius).</summary>
    Box,
}

/// <summary>
/// A world-space convex shape as a core (point, segment or oriented box) grown by a radius. Every collider and every
/// cast shape is one of these, so the narrow phase deals with three cores only.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;
    /// <summary>Segment: from the centre to one end.</summary>
    public Vector3 Half;
    /// <summary>Segment: the length of <see cref="Half"/> and its direction, kept so pair tests need no square root.</summary>
    public float HalfLength;
    public Vector3 HalfAxis;
    /// <summary>Box: unit axes and half extents along them.</summary>
    public Vector3 Axis0, Axis1, Axis2;
    public Vector3 Extents;

    public static Shape Sphere(Vector3 center, float radius) => new() { Kind = ShapeKind.Point, Center = center, Radius = radius };

    public static Shape Capsule(Vector3 center, Vector3 half, float radius)
    {
        if (half == Vector3.Zero) return new() { Kind = ShapeKind.Point, Center = center, Radius = radius };
        float len = half.Length();
        return new() { Kind = ShapeKind.Segment, Center = center, Half = half, HalfLength = len, HalfAxis = half / len, Radius = radius };
    }

    public static Shape Box(Vector3 center, Vector3 extents, Quaternion rotation) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        Extents = Vector3.Abs(extents),
        Axis0 = Vector3.Transform(Vector3.UnitX, rotation),
        Axis1 = Vector3.Transform(Vector3.UnitY, rotation),
        Axis2 = Vector3.Transform(Vector3.UnitZ, rotation),
    };

    /// <summary>Half size of the bounding box around the centre.</summary>
    public readonly Vector3 BoundsHalfSize => Kind switch
    {
        ShapeKind.Point => new Vector3(Radius),
        ShapeKind.Segment => Vector3.Abs(Half) + new Vector3(Radius),
        _ => Vector3.Abs(Axis0) * Extents.X + Vector3.Abs(Axis1) * Extents.Y + Vector3.Abs(Axis2) * Extents.Z,
    };

    public readonly Aabb Bounds => Aabb.FromCenter(Center, BoundsHalfSize);

    public readonly bool IsFinite
        => Center.IsFinite() && float.IsFinite(Radius) && Half.IsFinite() && Extents.IsFinite()
        && Axis0.IsFinite() && Axis1.IsFinite() && Axis2.IsFinite();

    /// <summary>The point of the solid shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var d = p - Center;
                float x = Math.Clamp(Vector3.Dot(d, Axis0), -Extents.X, Extents.X);
                float y = Math.Clamp(Vector3.Dot(d, Axis1), -Extents.Y, Extents.Y);
                float z = Math.Clamp(Vector3.Dot(d, Axis2), -Extents.Z, Extents.Z);
                return Center + Axis0 * x + Axis1 * y + Axis2 * z;
            }
            default:
            {
                var core = Kind == ShapeKind.Segment ? Geometry.ClosestOnSegment(Center - Half, Center + Half, p) : Center;
                var off = p - core;
                float len = off.Length();
                return len <= Radius ? p : core + off * (Radius / len);
            }
        }
    }
}

internal static class VectorExtensions
{
    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
