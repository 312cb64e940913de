using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A renderer of a pawn's model whose own material instance carries the rim light ("_RimColor", "_RimPower").
/// Skinned renderers are flashed after the plain mesh renderers.
/// </summary>
public interface IRimLightRenderer
{
    /// <summary>Whether this is a skinned mesh renderer.</summary>
    bool IsSkinned { get; }

    /// <summary>Sets a colour property on this renderer's own material instance.</summary>
    void SetColor(string property, Color value);

    /// <summary>Sets a float property on this renderer's own material instance.</summary>
    void SetFloat(string property, float value);
}
