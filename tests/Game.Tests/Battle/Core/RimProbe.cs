using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Core;

/// <summary>Reads the rim light from a renderer's own material.</summary>
internal sealed class RimProbe
{
    private static readonly Shader Lit = Shader.Find("Standard") ?? Shader.Register("Standard");
    public readonly Renderer Renderer;

    private RimProbe(Renderer r) => Renderer = r;

    public static RimProbe On<T>(GameObject go) where T : Renderer
    {
        var r = go.AddComponent<T>();
        r.SharedMaterial = new Material(Lit);
        return new RimProbe(r);
    }

    public Color RimColor => Renderer.SharedMaterial!.GetColor("_RimColor");
    public float RimPower => Renderer.SharedMaterial!.GetFloat(Shader.PropertyToID("_RimPower"), -1f);
    public bool Touched => Renderer.SharedMaterial!.Properties.Contains(Shader.PropertyToID("_RimPower"));

    /// <summary>Writes a value no flash uses, to see whether a later frame writes again.</summary>
    public void Mark() => Renderer.SharedMaterial!.SetFloat("_RimPower", -7f);
}
