using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>A pair of grading settings set in a scene for the scripts to read; it does nothing itself.</summary>
public sealed class PEConfig : Behaviour
{
#pragma warning disable IDE1006 // script-facing name
    public Texture2D? lutTex;
    public float lutAmount = 1f;
#pragma warning restore IDE1006
}
