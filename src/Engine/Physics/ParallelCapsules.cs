using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Two spheres or capsules whose segments are parallel (or where one of them is a sphere): their configuration space
/// is a single capsule around the target's centre whose segment is both segments laid end to end, so the general
/// solver's box-swept-along-a-segment work shrinks to one segment distance and one ray–capsule test. Upright units
/// against each other are this case.
/// </summary>
internal readonly struct ParallelCapsules
{
    /// <summary>The squared sine of the largest angle between two segments still treated as parallel.</summary>
    private const float ParallelSine2 = 1e-12f;

    /// <summary>Segments shorter than this have no reliable direction; the general solver takes them.</summary>
    private const float MinLength = 1e-12f;

    private readonly Vector3 _center;
    /// <summary>Unit axis of the combined segment (any unit vector when it has no length).</summary>
    private readonly Vector3 _axis;
    /// <summary>Half length of the target's own segment along the axis.</summary>
    private readonly float _targetHalf;
    /// <summary>Half length of the combined segment.</summary>
    private readonly float _half;
    public readonly float R;
    private readonly float _targetRadius;

    private ParallelCapsules(Vector3 center, Vector3 axis, float targetHalf, float half, float r, float targetRadius)
    {
        _center = center;
        _axis = axis;
        _targetHalf = targetHalf;
        _half = half;
        R = r;
        _targetRadius = targetRadius;
    }

    public static bool TryBuild(in Shape cast, in Shape target, out ParallelCapsules pair)
    {
        pair = default;
        if (cast.Kind == ShapeKind.Box || target.Kind == ShapeKind.Box) return false;
        float r = cast.Radius + target.Radius;
        bool castSeg = cast.Kind == ShapeKind.Segment, targetSeg = target.Kind == ShapeKind.Segment;
        if (!targetSeg)
        {
            if (!castSeg)
            {
                pair = new ParallelCapsules(target.Center, Vector3.UnitY, 0f, 0f, r, target.Radius);
                return true;
            }
            float sl = cast.HalfLength;
            if (!(sl > MinLength)) return false;
            pair = new ParallelCapsules(target.Center, cast.HalfAxis, 0f, sl, r, target.Radius);
            return true;
        }
        float tl = target.HalfLength;
        if (!(tl > MinLength)) return false;
        var axis = target.HalfAxis;
        if (!castSeg)
        {
            pair = new ParallelCapsules(target.Center, axis, tl, tl, r, target.Radius);
            return true;
        }
        var s = cast.Half;
        float s2 = s.LengthSquared();
        if (!(s2 > MinLength * MinLength)) return false;
        if (Vector3.Cross(axis, s).LengthSquared() > ParallelSine2 * s2) return false;
        // Parallel or opposite, the cast segment only lengthens the target's.
        pair = new ParallelCapsules(target.Center, axis, tl, tl + cast.HalfLength, r, target.Radius);
        return true;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the combined segment.</summary>
    public float DistanceSquared(Vector3 p)
    {
        var rel = p - _center;
        float along = Math.Clamp(Vector3.Dot(rel, _axis), -_half, _half);
        return (rel - _axis * along).LengthSquared();
    }

    /// <summary>
    /// First contact of the ray o + t·d (unit d, origin outside the solid) within <paramref name="maxT"/>; the point is
    /// the target's surface point over the part of its segment nearest to the cast centre at the contact.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        normal = point = default;
        if (!Geometry.RayCapsule(o, d, _center - _axis * _half, _axis, 2f * _half, R, out t) || t > maxT) return false;
        var hp = o + d * t;
        float along = Vector3.Dot(hp - _center, _axis);
        var core = _center + _axis * Math.Clamp(along, -_half, _half);
        var off = hp - core;
        float len = off.Length();
        normal = len > 1e-12f ? off / len : -d;
        point = _center + _axis * Math.Clamp(along, -_targetHalf, _targetHalf) + normal * _targetRadius;
        return true;
    }
}
