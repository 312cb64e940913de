using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The confirmation of a language change: the game quits so that it starts again in the new language.</summary>
public sealed class UILanguageConfirmScript : Behaviour
{
    /// <summary>Quits the application.</summary>
    public void QuitGame() => Application.Quit();
}
