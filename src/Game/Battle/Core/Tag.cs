namespace GearHawks.Game;

/// <summary>Tags of the scene objects that components look up.</summary>
public static class Tag
{
    public const string GuiCamera = "GuiCamera";
    /// <summary>The root of the battle camera rig.</summary>
    public const string GameCameraRoot = "GameCameraRoot";
    public const string MainCamera = "MainCamera";
}
