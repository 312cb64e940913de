/*
 * Runs the packaged game as a child process against a local content server and judges the run by
 * what it leaves: the exit code, the output and the files in a data folder made for it. One test
 * runs with the variable GEARHAWKS_ZEPSDK_PATH untouched and reads the journal. The other points
 * it at a lacking or absent library, then looks for the warning and the battle's stats. The
 * variable belongs to the whole process, so it has to be set before GameProcess.Run and removed
 * after it.
 */
using GearHawks.App.Tests.Content;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// The executable with the maker's SDK library: the launch's reports reach its journal. Without the library, or
/// with an older one that lacks an entry, the game starts, one warning names what is missing, and the battle plays.
/// </summary>
public sealed class ServicesWithoutSdkTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    private const int BattleFrames = 600;

    /// <summary>
    /// Climbs from the test output folder to the root and takes the first match, so the depth of
    /// the build folder does not matter. Throwing matters: a path to nothing would quietly turn the
    /// older-library case into the absent-library one.
    /// </summary>
    private static string LackingLibrary()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "native", "build", "libZepSDKLacking.so");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("native/build/libZepSDKLacking.so; run scripts/setup.sh");
    }

    [Fact]
    public async Task The_launch_reports_the_start_the_device_the_update_and_the_battle_steps_to_the_sdk()
    {
        await using var server = new FaultyContentServer(trees.Server);
        string data = trees.NewDataDir();
        var run = GameProcess.Run(trees.Package, data, server.Port,
            "--autoplay", "--battle-frames", BattleFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--setting", "QuitAfterGameStart=1000000");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("libNativeZepSDK", run.Output, StringComparison.Ordinal);
        string journal = File.ReadAllText(Path.Combine(data, "ZepSDKJournal.jsonl"));
        // The step ids sit in JSON held inside a JSON string, so their quotes appear escaped in
        // the journal. The closing quote keeps 101 from being satisfied by 1011.
        foreach (var expected in new[] { "\"name\":\"gh2_device\"", "stepid\\\":\\\"101\\\"", "stepid\\\":\\\"1011\\\"",
                     "stepid\\\":\\\"1012\\\"", "\"name\":\"resource\"", "stepid\\\":\\\"2001\\\"" })
            Assert.Contains(expected, journal, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "EventSaved.dat")));
    }

    [Theory]
    [InlineData(false, "libNativeZepSDK, InitApp, Exception: ZepSDKManager_SetReadWritePath: the ZepSDK library could not be opened")]
    [InlineData(true, "libNativeZepSDK, ReportData, Exception: the ZepSDK library has no entry ZepSDK_DataReport_Send")]
    public async Task The_game_starts_and_the_battle_plays(bool olderLibrary, string warning)
    {
        await using var server = new FaultyContentServer(trees.Server);
        string data = trees.NewDataDir();
        // The child inherits the variable; the tests of this assembly run one at a time.
        Environment.SetEnvironmentVariable("GEARHAWKS_ZEPSDK_PATH", olderLibrary ? LackingLibrary() : Path.Combine(data, "no-such", "libZepSDK.so"));
        GameProcess.Result run;
        try
        {
            run = GameProcess.Run(trees.Package, data, server.Port,
                "--autoplay", "--battle-frames", BattleFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--setting", "QuitAfterGameStart=1000000");
        }
        finally { Environment.SetEnvironmentVariable("GEARHAWKS_ZEPSDK_PATH", null); }

        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // Fails on two matching lines as well as on none, so a warning repeated at each call would
        // not pass.
        Assert.Single(run.Output.Split('\n'), l => l.Contains(warning, StringComparison.Ordinal));
        var stats = BattleStats.Find(run.Output);
        Assert.True(stats is not null, "no stats line in:\n" + run.Output);
        Assert.Equal(BattleFrames, stats["frames"]);
    }
}
