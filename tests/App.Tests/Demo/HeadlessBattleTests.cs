using GearHawks.App.Tests.Content;

namespace GearHawks.App.Tests.Demo;

/// <summary>Headless runs of the executable that count battle frames, with the packaged content and no content server.</summary>
public sealed class HeadlessBattleTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    // Without --verbose unless a test asks for it: these runs look at what reaches the console by default.
    private GameProcess.Result Play(params string[] extra) =>
        GameProcess.Run(trees.Package, trees.NewDataDir(), null, verbose: false,
            [.. extra, "--autoplay", "--battle-frames", "900", "--setting", "QuitAfterGameStart=1000000"]);

    [Fact]
    public void The_stats_print_the_seed_asked_for_and_the_score()
    {
        var seven = Play("--seed", "7");
        var eight = Play("--seed", "8");
        foreach (var run in new[] { seven, eight })
        {
            Assert.False(run.TimedOut, run.Output);
            Assert.Equal(0, run.ExitCode);
        }
        var a = BattleStats.Find(seven.Output);
        var c = BattleStats.Find(eight.Output);
        Assert.True(a is not null && c is not null, seven.Output);
        Assert.Equal(900, a["frames"]);
        Assert.Equal(7, a["seed"]);
        Assert.Equal(8, c["seed"]);
        Assert.True(a["score"] >= 0, a.ToString());
    }

    [Fact]
    public void Without_a_seed_each_battle_picks_one_and_prints_it()
    {
        var a = BattleStats.Find(Play().Output);
        var b = BattleStats.Find(Play().Output);
        Assert.True(a is not null && b is not null);
        Assert.True(a["seed"] > 0 && b["seed"] > 0, $"{a} / {b}");
        Assert.NotEqual(a["seed"], b["seed"]);
    }

    [Fact]
    public void Platform_stand_ins_and_report_lines_stay_off_the_console_unless_asked_for()
    {
        var quiet = Play("--seed", "3");
        var verbose = Play("--seed", "3", "--verbose");
        Assert.Equal(0, quiet.ExitCode);
        Assert.DoesNotContain("GoogleGameSDK.Init", quiet.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error report]", quiet.Output, StringComparison.Ordinal);
        Assert.Contains("[Debug] GoogleGameSDK.Init", verbose.Output, StringComparison.Ordinal);
        // With no content server the fallback download folder is still an address of that server, not a bare path.
        Assert.Contains("[Debug] [error] ", verbose.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("destination host: AssetBundles/", verbose.Output, StringComparison.Ordinal);
        Assert.Contains("127.0.0.1:9/release/AssetBundles/res_version.bytes", verbose.Output, StringComparison.Ordinal);
    }
}
