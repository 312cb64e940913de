using System.Numerics;

namespace GearHawks.Engine;

/// <summary>A box around <see cref="Center"/> (in the object's space) of <see cref="Size"/>, scaled and turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Full size along the object's axes, before scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override Shape ComputeWorldShape()
    {
        var t = Transform;
        return Shape.Box(t.TransformPoint(_center), Vector3.Abs(_size * t.LossyScale) * 0.5f, t.Rotation);
    }
}
