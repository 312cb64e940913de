using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Builds the start scene: the UI root with its launch layer, and the object carrying <see cref="GameLaunch"/>,
/// whose start routine runs on the first frame.
/// </summary>
public static class GameBoot
{
    public const string AutoConfirmSetting = "AutoConfirmDialogs";

    /// <summary>Applies the command line's setting overrides and creates the start scene's objects.</summary>
    public static GameLaunch Start(IEnumerable<KeyValuePair<string, string>>? settings = null)
    {
        if (settings is not null)
            foreach (var (key, value) in settings) ContentSettings.Override(key, value);
        UINoticeTip.AutoConfirm = bool.TryParse(ContentSettings.Get(AutoConfirmSetting), out bool auto) && auto;

        var uiRoot = GameObject.Find("UIRoot") ?? new GameObject("UIRoot");
        if (uiRoot.Transform.Find("LuanchLayer") is null) new GameObject("LuanchLayer").Transform.SetParent(uiRoot.Transform, false);
        var go = new GameObject("GameLaunch");
        return go.AddComponent<GameLaunch>();
    }
}
