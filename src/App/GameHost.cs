using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.App;

/// <summary>Points the game at its data folders and settings, then builds the start scene.</summary>
internal static class GameHost
{
    public static void Boot(AppOptions options)
    {
        DataFolders.Set(options.PackageDir, options.DataDir);
        BattleInput.Autoplay = options.Autoplay;
        GameBoot.Start(options.Settings);
    }
}
