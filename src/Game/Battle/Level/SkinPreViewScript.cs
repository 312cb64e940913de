namespace GearHawks.Game;

/// <summary>The skin preview: renders the preview tank into <see cref="TankScreenRender.RenderTexture"/>.</summary>
public class SkinPreViewScript : TankScreenRender;
