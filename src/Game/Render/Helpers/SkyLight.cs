using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>A full-screen pass of <see cref="SkyLightMaterial"/> over its camera's picture.</summary>
public sealed class SkyLight : PostEffectsBase, IImageEffect
{
    public Material? SkyLightMaterial;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        => Graphics.Blit(source, destination, SkyLightMaterial);
}
