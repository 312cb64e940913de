using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.App;

/// <summary>Points the game at its data folders and settings, then builds the start scene.</summary>
internal static class GameHost
{
    /// <summary>The content setting whose value "false" starts the game in its first chapter instead of on the home screen.</summary>
    public const string SkipHomeSetting = "HomeScreen";

    /// <summary>The content setting naming the chapter (from 1) a run that skips the home screen plays; the first without it.</summary>
    public const string StartChapterSetting = "StartChapter";

    public static void Boot(AppOptions options)
    {
        DataFolders.Set(options.PackageDir, options.DataDir);
        // A boot reads its content settings afresh: an earlier run in the same process (a verify, a test) may have
        // read another package's file or left overrides of its own.
        ContentSettings.Reset();
        // What the battle is played with joins the content fingerprint as it is read: the scripts, the assets out of
        // the bundles, and the content's settings file.
        ContentFingerprint.Reset();
        ContentFingerprint.Watch();
        // Models read by an earlier boot in this process would be taken from the cache, unread, and left out of the
        // content the battle is fingerprinted with.
        ModelLibrary.Clear();
        AddSettingsFile();
        BattleInput.Autoplay = options.Autoplay;
        BattleRun.Reset();
        BattleRun.RequestedSeed = options.Seed;
        BattleHash.PrintEvery = options.HashEvery;
        BattleTape.Attach();
        // The bot cannot click, so its runs accept the launch's dialogs; a --setting given on the command line wins.
        IEnumerable<KeyValuePair<string, string>> settings = options.Autoplay
            ? [new(GameBoot.AutoConfirmSetting, "true"), .. options.Settings]
            : options.Settings;
        // The bot presses the home screen's buttons itself. Without it, a headless run has nobody to press them and a
        // run with a fixed seed asks for a battle that plays the same every time (a replay is one): both go straight
        // into the first chapter.
        if (!options.Autoplay && (options.Headless || options.Seed is not null)) settings = [new(SkipHomeSetting, "false"), .. settings];
        GameBoot.Start(settings);
    }

    private static void AddSettingsFile()
    {
        string path = Path.Combine(ContentPaths.PackageDataPath, ContentSettings.FileName);
        try
        {
            if (File.Exists(path)) ContentFingerprint.AddSettings(ContentSettings.FileName, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The settings' own reading reports the trouble; the fingerprint then simply lacks the file.
        }
    }
}
