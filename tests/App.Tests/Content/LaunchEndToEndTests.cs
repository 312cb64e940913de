/*
 * Checks the two ordinary launches: packaged content without a server, and an update offered by a
 * loopback server. The update test launches twice on one data folder and compares the server's
 * request log around the second launch, to show that installed bundles are not downloaded again.
 */
namespace GearHawks.App.Tests.Content;

/// <summary>The executable from its entry point to the game scripts' start, on packaged content and with an update.</summary>
public sealed class LaunchEndToEndTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    [Fact]
    public void Packaged_content_reaches_the_game_scripts_without_a_server()
    {
        var run = GameProcess.Run(trees.Package, trees.NewDataDir(), serverPort: null);
        Assert.False(run.TimedOut, run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("1.0.0", run.ContentVersion);
        Assert.DoesNotContain("Network Error", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_update_from_the_loopback_server_is_installed_and_a_second_launch_finds_nothing_to_do()
    {
        await using var server = new FaultyContentServer(trees.Server);
        string data = trees.NewDataDir();

        var first = GameProcess.Run(trees.Package, data, server.Port);
        Assert.False(first.TimedOut, first.Output);
        Assert.Contains("Update Notice / This update need consume", first.Output, StringComparison.Ordinal);
        Assert.Contains("VantrelSDKTool.ReportUpdate 1", first.Output, StringComparison.Ordinal);
        Assert.Equal("1.0.1", first.ContentVersion);
        // The version printed by the scripts and the one in the installed file must agree; Trim
        // allows for a line break at the end of the file.
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(data, "AssetBundles", "res_version.bytes")).Trim());
        Assert.True(File.Exists(Path.Combine(data, "AssetBundles", "AssetBundles")));

        // Counted before the second launch and compared after it. Only paths ending in
        // ".assetbundle" count, so the second launch may still ask for configuration or version
        // files.
        int bundleRequests = server.Requests.Count(r => r.EndsWith(".assetbundle", StringComparison.Ordinal));
        var second = GameProcess.Run(trees.Package, data, server.Port);
        Assert.Equal("1.0.1", second.ContentVersion);
        Assert.DoesNotContain("Update Notice", second.Output, StringComparison.Ordinal);
        Assert.Equal(bundleRequests, server.Requests.Count(r => r.EndsWith(".assetbundle", StringComparison.Ordinal)));
    }
}
