namespace GearHawks.Game;

/// <summary>The workshop screen: renders the workshop's tank into <see cref="TankScreenRender.RenderTexture"/>.</summary>
public class WeaponsWorkshopUIScript : TankScreenRender;
