namespace GearHawks.Engine;

/// <summary>Base of the physics shapes. A disabled collider, or one on an inactive object, takes part in no query.</summary>
public abstract partial class Collider : Component
{
    /// <summary>Whether the collider takes part in queries and contacts.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports overlaps through the trigger callbacks instead of blocking.</summary>
    public bool IsTrigger { get; set; }
}
