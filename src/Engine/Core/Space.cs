namespace GearHawks.Engine;

/// <summary>The frame of reference for <see cref="Transform.Translate(System.Numerics.Vector3, Space)"/> and rotations.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
