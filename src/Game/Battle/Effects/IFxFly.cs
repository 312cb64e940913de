namespace GearHawks.Game;

/// <summary>A flight of a visual effect, advanced once per frame by its <see cref="FxScript"/>.</summary>
public interface IFxFly
{
    void Update();
}
