using GearHawks.App.Tests.Content;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// The executable from its entry point through the launch and an update from the loopback content server into
/// 3,000 frames of the demo battle with the bot at the controls.
/// </summary>
public sealed class DemoBattleEndToEndTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    private const int BattleFrames = 3000;

    // The console forms of the error channels: engine errors, exceptions and asserts, and (with --verbose) the game's
    // report lines and the scripts' own error lines.
    private static readonly string[] ErrorMarks = ["[Error]", "[Exception]", "[Assert]", "[error]"];

    [Fact]
    public async Task The_updated_game_plays_waves_in_which_monsters_are_hit_and_killed_without_an_error()
    {
        await using var server = new FaultyContentServer(trees.Server);

        var run = GameProcess.Run(trees.Package, trees.NewDataDir(), server.Port,
            "--autoplay", "--battle-frames", BattleFrames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The battle ends the run; this only lifts the launch tests' default of quitting right after the start.
            "--setting", "QuitAfterGameStart=1000000");

        Assert.False(run.TimedOut, run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Update Notice / This update need consume", run.Output, StringComparison.Ordinal);
        Assert.Contains(server.Requests, r => r.EndsWith(".assetbundle", StringComparison.Ordinal));
        Assert.Equal("1.0.1", run.ContentVersion);

        var stats = BattleStats.Find(run.Output);
        Assert.True(stats is not null, "no stats line in:\n" + run.Output);
        // The count starts once the battle's templates have loaded, which takes real time on worker threads.
        Assert.Equal(BattleFrames, stats["frames"]);
        Assert.True(stats["seed"] > 0 && stats["score"] >= 0, stats.ToString());
        Assert.True(stats["waves"] >= 2, stats.ToString());
        Assert.True(stats["spawned"] >= 10, stats.ToString());
        Assert.True(stats["hits"] >= 20, stats.ToString());
        Assert.True(stats["kills"] >= 8, stats.ToString());
        // Hits count every damage a monster takes (the tank's shells, drones, lasers, traps), so they can outnumber
        // the tank's shots; every kill takes at least one of them.
        Assert.True(stats["kills"] <= stats["hits"], stats.ToString());
        Assert.True(stats["kills"] <= stats["spawned"], stats.ToString());

        var errors = run.Output.Split('\n').Where(l => ErrorMarks.Any(m => l.Contains(m, StringComparison.Ordinal))).ToList();
        Assert.True(errors.Count == 0, string.Join('\n', errors));
    }
}
