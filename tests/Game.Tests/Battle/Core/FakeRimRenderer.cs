/*
 * Stores the last rim colour and power written through IRimLightRenderer for a test to read back,
 * and fails the test if another property name is used.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Core;

/// <summary>A renderer that records the rim light it was given.</summary>
internal sealed class FakeRimRenderer : Component, IRimLightRenderer
{
    public bool Skinned;
    public Color RimColor = Color.Black;
    public float RimPower = -1f;
    /// <summary>
    /// Counts colour writes only; SetFloat leaves it unchanged.
    /// </summary>
    public int Writes;

    public bool IsSkinned => Skinned;

    public void SetColor(string property, Color value)
    {
        Assert.Equal("_RimColor", property);
        RimColor = value;
        Writes++;
    }

    public void SetFloat(string property, float value)
    {
        Assert.Equal("_RimPower", property);
        RimPower = value;
    }
}
