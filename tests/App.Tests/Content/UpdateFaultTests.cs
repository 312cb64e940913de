/*
 * Puts the game through failing downloads and manifests it must refuse, then checks the dialog,
 * the exit code, the data folder and often the next launch. The fault tests inject a fault for one
 * path into a FaultyContentServer and run the game on a fresh data folder; where recovery matters,
 * they clear the fault and run again on the same folder. The manifest tests instead serve a copied
 * tree whose manifest Resign has rewritten. InstalledVersion and FailKey read what a finished run
 * left on disk.
 */
using System.Security.Cryptography;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.App.Tests.Content;

/// <summary>
/// Bad servers and bad content against the real executable and a real loopback server: no hang, the dialog the
/// player must see, nothing partial installed, and a next launch that ends in a consistent state.
/// </summary>
public sealed class UpdateFaultTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    /// <summary>
    /// The two texts begin alike, but neither contains the other, so a search for one cannot match
    /// the other. In these tests a run that shows this one ends with exit 1 before the game, while
    /// a run that shows RetryDialog goes on.
    /// </summary>
    private const string RestartDialog = "Network Error / Failed to detect the update, please confirm that the network is connected and restart game";
    private const string RetryDialog = "Network Error / Failed to detect the update, please confirm that the network is connected!";

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.StallMidBody)]
    [InlineData(Fault.Truncate)]
    [InlineData(Fault.Corrupt)]
    [InlineData(Fault.Drop)]
    public async Task A_failed_bundle_download_installs_nothing_and_the_next_launch_recovers(Fault fault)
    {
        await using var server = new FaultyContentServer(trees.Server);
        server.Inject("/lua.assetbundle", fault);
        string data = trees.NewDataDir();

        var failed = GameProcess.Run(trees.Package, data, server.Port);
        // StallMidBody stays silent for up to 60 seconds and Run kills the game after 30, so the
        // game has to give up by itself. GameProcess passes a DownloadInactivityTimeout of 1.5 for
        // this.
        Assert.False(failed.TimedOut, failed.Output);
        Assert.Contains(RestartDialog, failed.Output, StringComparison.Ordinal);
        Assert.False(failed.ReachedGame, failed.Output);
        Assert.Equal(1, failed.ExitCode);
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "AssetBundles")), "no manifest may be installed");
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "lua.assetbundle")), "no damaged bundle may be installed");
        // InstalledVersion returns an empty string when there is no file, so this also proves that
        // the version file exists and still names the packaged version.
        Assert.Equal("1.0.0", InstalledVersion(data));
        // The failed run leaves the key at 1 and the successful one below must bring it to 0. A
        // missing key reads as 0 too, so the key may be reset or removed.
        Assert.Equal(1, FailKey(data));

        server.ClearFaults();
        var next = GameProcess.Run(trees.Package, data, server.Port);
        Assert.Equal("1.0.1", next.ContentVersion);
        Assert.Equal(0, next.ExitCode);
        Assert.Equal(0, FailKey(data));
    }

    [Theory]
    [InlineData("/NewAssetBundleConfig.txt", Fault.NotFound)]
    [InlineData("/NewAssetBundleConfig.txt", Fault.ServerError)]
    [InlineData("/NewAssetBundleConfig.txt", Fault.Drop)]
    [InlineData("/NewAssetBundleConfig.txt", Fault.StallMidBody)]
    [InlineData("/AssetBundles/res_version.bytes", Fault.ServerError)]
    [InlineData("/AssetBundles/res_version.bytes", Fault.StallMidBody)]
    public async Task An_unreachable_configuration_or_version_starts_the_installed_content_without_a_dialog(string path, Fault fault)
    {
        await using var server = new FaultyContentServer(trees.Server);
        server.Inject(path, fault);
        var run = GameProcess.Run(trees.Package, trees.NewDataDir(), server.Port);
        Assert.False(run.TimedOut, run.Output);
        Assert.Equal("1.0.0", run.ContentVersion);
        // Both dialog texts begin with "Network Error", so this rules out either of them.
        Assert.DoesNotContain("Network Error", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Truncate)]
    public async Task A_failed_manifest_download_keeps_the_installed_version_so_the_next_launch_retries(Fault fault)
    {
        await using var server = new FaultyContentServer(trees.Server);
        // Rules match the end of a path, so this one hits the manifest and leaves the bundles and
        // res_version.bytes in the same folder alone.
        server.Inject("/AssetBundles/AssetBundles", fault);
        string data = trees.NewDataDir();

        var failed = GameProcess.Run(trees.Package, data, server.Port);
        Assert.Contains(RetryDialog, failed.Output, StringComparison.Ordinal);
        Assert.Equal("1.0.0", failed.ContentVersion);
        // The stored version must not move ahead of the manifest: with 1.0.1 on disk, the next
        // launch would have no older version to update from.
        Assert.Equal("1.0.0", InstalledVersion(data));

        server.ClearFaults();
        Assert.Equal("1.0.1", GameProcess.Run(trees.Package, data, server.Port).ContentVersion);
    }

    [Fact]
    public async Task A_failed_size_list_is_asked_again_after_each_retry_press()
    {
        await using var server = new FaultyContentServer(trees.Server);
        // Two faults and then a good answer: attempts 1 and 2 each show the dialog and attempt 3
        // succeeds, which gives the two dialogs and three requests expected below.
        server.Inject("/assetbundls_size.bytes", Fault.ServerError, times: 2);
        var run = GameProcess.Run(trees.Package, trees.NewDataDir(), server.Port);
        Assert.Equal(2, Count(run.Output, RetryDialog));
        Assert.Equal("1.0.1", run.ContentVersion);
        // Each failure waits longer before the next attempt, one line each.
        Assert.Equal(1, Count(run.Output, "size list attempt 1 failed; next attempt in 1 s"));
        Assert.Equal(1, Count(run.Output, "size list attempt 2 failed; next attempt in 2 s"));
        Assert.Equal(3, server.Requests.Count(r => r.EndsWith("/assetbundls_size.bytes", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_manifest_signed_with_another_key_is_refused_and_nothing_is_installed()
    {
        string tree = trees.CopyServer();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The manifest's content passes through unchanged and only the signing key differs, so the
        // refusal has to come from the signature check.
        Resign(tree, other, m => m);
        await using var server = new FaultyContentServer(tree);
        string data = trees.NewDataDir();

        var run = GameProcess.Run(trees.Package, data, server.Port);
        Assert.Contains("Host manifest refused : the server manifest's signature does not match", run.Output, StringComparison.Ordinal);
        Assert.Contains(RestartDialog, run.Output, StringComparison.Ordinal);
        Assert.False(run.ReachedGame);
        Assert.Equal(1, run.ExitCode);
        // No bundle may even be requested, which shows that the signature is checked before the
        // bundle downloads begin.
        Assert.DoesNotContain(server.Requests, r => r.EndsWith(".assetbundle", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "AssetBundles")));
        Assert.Equal("1.0.0", InstalledVersion(data));
    }

    /// <summary>
    /// The names cover a relative climb, an absolute path, and a path that enters "a" and then
    /// climbs two levels, which ends one level above its start.
    /// </summary>
    [Theory]
    [InlineData("../outside.assetbundle")]
    [InlineData("/etc/outside.assetbundle")]
    [InlineData("a/../../outside.assetbundle")]
    public async Task A_signed_manifest_naming_a_path_outside_the_content_folder_is_refused(string name)
    {
        string tree = trees.CopyServer();
        // Signed with the key the game accepts, so the signature check passes and the bundle name
        // is what gets refused.
        Resign(tree, trees.SigningKey, m =>
        {
            m.Set(name, new string('0', 64));
            return m;
        });
        await using var server = new FaultyContentServer(tree);
        string data = trees.NewDataDir();

        var run = GameProcess.Run(trees.Package, data, server.Port);
        Assert.Contains("the server manifest names an unsafe bundle", run.Output, StringComparison.Ordinal);
        Assert.False(run.ReachedGame);
        Assert.False(File.Exists(Path.Combine(trees.Root, "outside.assetbundle")));
        Assert.Equal("1.0.0", InstalledVersion(data));
    }

    /// <summary>
    /// Rewrites the manifest bundle of the tree in place, so the tree should be a copy and not the
    /// shared one. The change function gets the parsed manifest and returns the one to store.
    /// Loading or parsing errors throw, so a test cannot go on with an unchanged manifest.
    /// </summary>
    internal static void Resign(string tree, ECDsa key, Func<BundleManifest, BundleManifest> change)
    {
        string path = Path.Combine(tree, "release", "AssetBundles", "AssetBundles");
        var bundle = AssetBundle.LoadFromFile(path, out string error) ?? throw new InvalidOperationException(error);
        var manifest = change(BundleManifest.Parse(bundle.LoadBytes(BundleManifest.AssetName), out error) ?? throw new InvalidOperationException(error));
        // Serialized once, so the signature covers exactly the bytes stored beside it.
        var bytes = manifest.ToBytes();
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, BundleAssetType.Text, bytes);
        writer.Add(BundleManifest.SignatureAssetName, BundleAssetType.Bytes, ManifestSignature.Sign(bytes, key));
        File.WriteAllBytes(path, writer.ToArray());
    }

    private static string InstalledVersion(string data)
    {
        var path = Path.Combine(data, "AssetBundles", "res_version.bytes");
        return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
    }

    internal static int FailKey(string data) => IntSetting(data, "update_fail_key");

    /// <summary>
    /// The settings store is shared by the whole process, so the order counts: select the run's
    /// file, reload so that its values are read from disk, take the value, then let go of the file
    /// with null. A missing key gives 0.
    /// </summary>
    internal static int IntSetting(string data, string key)
    {
        SettingsStore.UseFile(Path.Combine(data, SettingsStore.FileName));
        SettingsStore.Reload();
        int v = SettingsStore.GetInt(key, 0);
        SettingsStore.UseFile(null);
        return v;
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        // Each match moves the search on by one character, and a text without a match gives 0.
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
