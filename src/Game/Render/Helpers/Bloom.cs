using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A full-screen pass of <see cref="BloomMaterial"/> over its camera's picture (the bloom composite). Quality levels
/// without glow pass the picture through.
/// </summary>
public sealed class Bloom : PostEffectsBase, IImageEffect
{
    public Material? BloomMaterial;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!QualitySettings.Current.Bloom) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, BloomMaterial);
    }
}
