namespace GearHawks.Engine.Desktop;

/// <summary>What a variant of the lit program draws; the bits combine.</summary>
[Flags]
internal enum LitVariant
{
    None = 0,
    /// <summary>Many objects per call, each with its matrix (and colour) as per-instance data.</summary>
    Instanced = 1,
    /// <summary>Pools' tops: moving water where the surface faces up.</summary>
    Water = 2,
    /// <summary>Parts of the object drop away by a noise pattern with a glowing rim.</summary>
    Dissolve = 4,
    /// <summary>Four filtered shadow comparisons instead of one: a wider soft edge.</summary>
    SoftShadows = 8,
    /// <summary>The number of combinations.</summary>
    Count = 16,
}
