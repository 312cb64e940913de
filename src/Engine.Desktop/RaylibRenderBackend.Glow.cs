using System.Numerics;

namespace GearHawks.Engine.Desktop;

public sealed unsafe partial class RaylibRenderBackend
{
    private static readonly int GlowRateId = Shader.PropertyToID("_Rate");

    /// <summary>
    /// A material's tint, its colour scaled by the glow rate ("_Rate", 0 to 1) when the material has one: glow effects
    /// fade out with it while a tank dissolves and come back as it reforms.
    /// </summary>
    private static Vector4 TintOf(Material mat)
    {
        var tint = mat.GetColor(TintColorId, Color.White).ToVector4();
        if (!mat.Properties.Contains(GlowRateId)) return tint;
        float rate = Math.Clamp(mat.GetFloat(GlowRateId), 0f, 1f);
        return new Vector4(tint.X * rate, tint.Y * rate, tint.Z * rate, tint.W);
    }
}
