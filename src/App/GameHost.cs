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
        BattleRun.Reset();
        BattleRun.RequestedSeed = options.Seed;
        BattleHash.PrintEvery = options.HashEvery;
        BattleTape.Attach();
        // The bot cannot click, so its runs accept the launch's dialogs; a --setting given on the command line wins.
        IEnumerable<KeyValuePair<string, string>> settings = options.Autoplay
            ? [new(GameBoot.AutoConfirmSetting, "true"), .. options.Settings]
            : options.Settings;
        GameBoot.Start(settings);
    }
}
