namespace GearHawks.App.Tests.Content;

/// <summary>
/// The faults of the content server on each file the updater fetches, the cases the other fault tests leave out:
/// each run ends in the expected state (never a hang, never a partial install), and the next launch against a
/// healthy server ends with the update installed.
/// </summary>
public sealed class ContentServerFaultTableTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    public enum Outcome
    {
        /// <summary>No update: the installed content starts, without a dialog.</summary>
        Installed,
        /// <summary>The update is installed and the game starts.</summary>
        Updated,
        /// <summary>The "Network Error" / "Retry" dialog, then the installed content starts.</summary>
        RetryThenInstalled,
        /// <summary>The "Network Error" / "Retry" dialog, then the update is installed.</summary>
        RetryThenUpdated,
        /// <summary>The "Restart" dialog, exit 1, nothing installed.</summary>
        Restart,
        /// <summary>The game starts, with or without the update, and without a dialog.</summary>
        Starts,
    }

    private const string Config = "/NewAssetBundleConfig.txt", Version = "/AssetBundles/res_version.bytes",
        Manifest = "/AssetBundles/AssetBundles", Sizes = "/assetbundls_size.bytes", Bundle = "/lua.assetbundle";

    public static TheoryData<string, Fault, Outcome> Table => new()
    {
        { Config, Fault.Truncate, Outcome.Installed },
        // Which byte flips decides whether the text still names a usable server; either way the game starts.
        { Config, Fault.Corrupt, Outcome.Starts },
        { Config, Fault.SlowBody, Outcome.Updated },
        { Version, Fault.NotFound, Outcome.Installed },
        { Version, Fault.Drop, Outcome.Installed },
        { Version, Fault.Truncate, Outcome.Installed },
        // "1.0.1" with its second byte flipped is no version: no update.
        { Version, Fault.Corrupt, Outcome.Installed },
        { Version, Fault.SlowBody, Outcome.Updated },
        { Manifest, Fault.NotFound, Outcome.RetryThenInstalled },
        { Manifest, Fault.Drop, Outcome.RetryThenInstalled },
        { Manifest, Fault.StallMidBody, Outcome.RetryThenInstalled },
        // Bytes that no longer carry the signature are refused outright.
        { Manifest, Fault.Corrupt, Outcome.Restart },
        { Manifest, Fault.SlowBody, Outcome.Updated },
        // The size list is asked again after each failure; here the first attempt fails.
        { Sizes, Fault.NotFound, Outcome.RetryThenUpdated },
        { Sizes, Fault.Drop, Outcome.RetryThenUpdated },
        { Sizes, Fault.StallMidBody, Outcome.RetryThenUpdated },
        { Sizes, Fault.Truncate, Outcome.RetryThenUpdated },
        // Sizes only size the prompt: garbled lines are logged and the update goes on.
        { Sizes, Fault.Corrupt, Outcome.Updated },
        { Sizes, Fault.SlowBody, Outcome.Updated },
        { Bundle, Fault.SlowBody, Outcome.Updated },
    };

    private const string RestartDialog = "Network Error / Failed to detect the update, please confirm that the network is connected and restart game";
    private const string RetryDialog = "Network Error / Failed to detect the update, please confirm that the network is connected!";

    [Theory]
    [MemberData(nameof(Table))]
    public async Task Each_fault_ends_as_expected_and_the_next_launch_recovers(string path, Fault fault, Outcome outcome)
    {
        await using var server = new FaultyContentServer(trees.Server);
        server.Inject(path, fault, times: path == Sizes ? 1 : -1);
        string data = trees.NewDataDir();

        var run = GameProcess.Run(trees.Package, data, server.Port);

        Assert.False(run.TimedOut, run.Output);
        bool retried = run.Output.Contains(RetryDialog, StringComparison.Ordinal);
        bool restarted = run.Output.Contains(RestartDialog, StringComparison.Ordinal);
        switch (outcome)
        {
            case Outcome.Installed or Outcome.RetryThenInstalled:
                Assert.Equal("1.0.0", run.ContentVersion);
                Assert.Equal(outcome == Outcome.RetryThenInstalled, retried);
                Assert.False(restarted, run.Output);
                Assert.Equal(0, run.ExitCode);
                break;
            case Outcome.Updated or Outcome.RetryThenUpdated:
                Assert.Equal("1.0.1", run.ContentVersion);
                Assert.Equal(outcome == Outcome.RetryThenUpdated, retried);
                Assert.Equal(0, run.ExitCode);
                break;
            case Outcome.Starts:
                Assert.True(run.ReachedGame, run.Output);
                Assert.False(retried || restarted, run.Output);
                Assert.Equal(0, run.ExitCode);
                break;
            case Outcome.Restart:
                Assert.True(restarted, run.Output);
                Assert.False(run.ReachedGame, run.Output);
                Assert.Equal(1, run.ExitCode);
                Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "AssetBundles")), "no manifest may be installed");
                Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "lua.assetbundle")), "no bundle may be installed");
                break;
        }

        server.ClearFaults();
        var next = GameProcess.Run(trees.Package, data, server.Port);
        Assert.Equal("1.0.1", next.ContentVersion);
        Assert.Equal(0, next.ExitCode);
        Assert.DoesNotContain("installed content is damaged", next.Output, StringComparison.Ordinal);
    }
}
