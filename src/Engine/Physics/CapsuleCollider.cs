using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A capsule along the object's y axis around <see cref="Center"/>: <see cref="Height"/> is the full height, end caps
/// included. The radius scales with max(|sx|, |sz|), the height with |sy|; a height below twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override Shape ComputeWorldShape() => UprightCapsule(Transform, _center, _radius, _height, followRotation: true);

    /// <summary>The world capsule along the object's y axis, or along world up when it does not follow the rotation.</summary>
    internal static Shape UprightCapsule(Transform t, Vector3 center, float radius, float height, bool followRotation)
    {
        var s = t.LossyScale;
        float r = MathF.Max(0f, radius) * MaxAbs(s.X, s.Z);
        float half = MathF.Max(0f, height * MathF.Abs(s.Y) * 0.5f - r);
        var axis = followRotation ? Vector3.Transform(Vector3.UnitY, t.Rotation) : Vector3.UnitY;
        return Shape.Capsule(t.TransformPoint(center), axis * half, r);
    }
}
