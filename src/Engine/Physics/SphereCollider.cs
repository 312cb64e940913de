using System.Numerics;

namespace GearHawks.Engine;

/// <summary>A sphere around <see cref="Center"/> (in the object's space); its radius scales with the largest |scale|.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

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

    internal override Shape ComputeWorldShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        return Shape.Sphere(t.TransformPoint(_center), MathF.Max(0f, _radius) * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)));
    }
}
