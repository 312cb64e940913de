using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Readies the bloom source camera's small picture for the composite: pass 0 of <see cref="BlurMaterial"/> keeps
/// what is bright and spreads it across, pass 1 spreads it down. Working at the source's low size keeps the glow
/// cheap; the composite then needs one look-up per pixel.
/// </summary>
public sealed class BloomSourceBlur : PostEffectsBase, IImageEffect
{
    public Material? BlurMaterial;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = BlurMaterial;
        if (mat is null || !mat.IsAlive)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var across = RenderTexture.GetTemporary(source.Width, source.Height, 0);
        Graphics.Blit(source, across, mat, 0);
        Graphics.Blit(across, destination, mat, 1);
        RenderTexture.ReleaseTemporary(across);
    }
}
