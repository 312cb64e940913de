namespace GearHawks.Engine;

/// <summary>
/// Material values the lit program knows beyond colour, texture, rim, tint and dissolve. Set them with
/// <see cref="Material.SetFloat(string, float)"/>.
/// </summary>
public static class MaterialLook
{
    /// <summary>
    /// Above 0: the main texture is mapped from the world position, this many repeats per world unit, on the plane
    /// each surface faces most (the main texture offset shifts it), so scaled walls and floor slabs keep one texel
    /// size and their patterns line up.
    /// </summary>
    public const string WorldUVProperty = "_WorldUV";

    /// <summary>1: the upward faces are drawn as water (moving ripples, a shore band along the face's edges, glints).</summary>
    public const string WaterProperty = "_Water";
}
