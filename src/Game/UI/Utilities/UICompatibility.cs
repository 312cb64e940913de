using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Switches whether touches over UI elements also reach the battle's touch gestures.</summary>
public sealed class UICompatibility : Behaviour
{
    /// <summary>True: touches over the UI reach the gestures too; false: the UI keeps them.</summary>
    public void SetCompatibility(bool value) => TouchGestures.UICompatibility = value;
}
