using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Base of the physics shapes. A disabled collider, or one on an inactive object, takes part in no query and no
/// contact. The world shape follows the object's transform; queries always see where the object is now.
/// </summary>
public abstract partial class Collider : Component
{
    [SerializeField] private bool _enabled = true;

    // Bookkeeping of the physics world; not part of the component's state.
    internal int Slot = -1;
    internal int Proxy = -1;
    /// <summary>Whether <see cref="Proxy"/> is in the tree of colliders that have never moved.</summary>
    internal bool InStaticTree;
    internal Shape WorldShape;
    internal bool InDirtyList;
    internal bool HasMoved;
    /// <summary>A collider counts as static until its transform first changes after it joined; controllers always move.</summary>
    internal bool IsMoving => HasMoved || this is CharacterController;
    internal bool WarnedInvalid;

    private protected Collider() { }

    /// <summary>Whether the collider takes part in queries and contacts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshRegistration();
        }
    }

    /// <summary>A trigger reports overlaps through the trigger callbacks instead of blocking. Queries still hit it.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeWorldShape().ClosestPoint(position);

    /// <summary>The world-space bounding box centre and half size of the collider as it is now.</summary>
    public (Vector3 Center, Vector3 Extents) Bounds
    {
        get
        {
            var s = ComputeWorldShape();
            return (s.Center, s.BoundsHalfSize);
        }
    }

    /// <summary>The world shape for the transform as it is now.</summary>
    internal abstract Shape ComputeWorldShape();

    /// <summary>Tells the world that the shape's own values changed.</summary>
    private protected void ShapeChanged() => PhysicsWorld.MarkDirty(this);

    internal bool ShouldExist => _enabled && !IsDestroyed && IsAttached && GameObject.ActiveInHierarchyCached;

    private void RefreshRegistration()
    {
        if (ShouldExist) PhysicsWorld.Register(this);
        else PhysicsWorld.Unregister(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();

    internal override void OnMarkedDestroyed() => PhysicsWorld.Unregister(this);

    internal override void OnRemoved() => PhysicsWorld.Unregister(this);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
