namespace GearHawks.Engine;

/// <summary>Where a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>Something beside the capsule.</summary>
    Sides = 1,
    /// <summary>Something above the capsule (a ceiling).</summary>
    Above = 2,
    /// <summary>Walkable ground under the capsule.</summary>
    Below = 4,
}
