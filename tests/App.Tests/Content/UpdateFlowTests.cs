/*
 * Runs the game executable as a child process and judges its content check by what is left behind:
 * the version it ended on, the requests the loopback server saw and the files in the data folder.
 * The package carries 1.0.0 and the unedited server tree offers 1.0.1, so the final version tells
 * whether an update was taken. Tests that alter server files do so on a copy, before the server
 * starts, because the fixture's trees are shared by the class.
 */
using System.Text.Json;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.App.Tests.Content;

/// <summary>The decisions of the check flow, run through the executable against a loopback server.</summary>
public sealed class UpdateFlowTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    private static void SetServerFile(string tree, string relative, string text) => File.WriteAllText(Path.Combine(tree, "release", relative), text);

    [Fact]
    public async Task An_equal_server_version_fetches_no_manifest()
    {
        string tree = trees.CopyServer();
        // The line ending belongs to the case: if it counted as part of the version, the two texts
        // would differ and the manifest would be fetched.
        SetServerFile(tree, "AssetBundles/res_version.bytes", "1.0.0\r\n");
        await using var server = new FaultyContentServer(tree);
        var run = GameProcess.Run(trees.Package, trees.NewDataDir(), server.Port);
        Assert.Equal("1.0.0", run.ContentVersion);
        Assert.DoesNotContain(server.Requests, r => r.EndsWith("/AssetBundles/AssetBundles", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_application_older_than_the_needed_version_takes_no_content_update()
    {
        string tree = trees.CopyServer();
        // The copy's version file is untouched, so 1.0.1 is still on offer and the needed version
        // has to stop the update before the manifest is requested.
        SetServerFile(tree, "NewAssetBundleConfig.txt", """{ "NeedVersion": "9.0.0", "Url": "./", "NetCheckSwitch": "0,0,0" }""");
        await using var server = new FaultyContentServer(tree);
        var run = GameProcess.Run(trees.Package, trees.NewDataDir(), server.Port);
        Assert.Equal("1.0.0", run.ContentVersion);
        Assert.DoesNotContain(server.Requests, r => r.EndsWith("/AssetBundles/AssetBundles", StringComparison.Ordinal));
    }

    [Fact]
    public void An_installed_version_older_than_the_packaged_one_is_replaced_by_it()
    {
        string data = trees.NewDataDir();
        Directory.CreateDirectory(Path.Combine(data, "AssetBundles"));
        File.WriteAllText(Path.Combine(data, "AssetBundles", "res_version.bytes"), "0.9.0");
        var run = GameProcess.Run(trees.Package, data, serverPort: null);
        Assert.Equal("1.0.0", run.ContentVersion);
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(data, "AssetBundles", "res_version.bytes")));
    }

    [Fact]
    public async Task Bad_size_lines_are_logged_and_the_update_goes_on()
    {
        string tree = trees.CopyServer();
        string sizes = File.ReadAllText(Path.Combine(tree, "release", "AssetBundles", "assetbundls_size.bytes"));
        // A line such as "lua.assetbundle,120" becomes "lua.assetbundle,x120", whose size no
        // longer parses, and "broken" has no comma to split at. The leading newline keeps it off
        // the file's last line.
        SetServerFile(tree, "AssetBundles/assetbundls_size.bytes", sizes.Replace("lua.assetbundle,", "lua.assetbundle,x", StringComparison.Ordinal) + "\nbroken\n");
        await using var server = new FaultyContentServer(tree);
        var run = GameProcess.Run(trees.Package, trees.NewDataDir(), server.Port);
        Assert.Contains("size TryParse err : lua.assetbundle,x", run.Output, StringComparison.Ordinal);
        Assert.Contains("line split err : broken", run.Output, StringComparison.Ordinal);
        Assert.Equal("1.0.1", run.ContentVersion);
    }

    [Fact]
    public async Task One_failed_download_of_two_still_writes_the_other_and_reverts_to_the_packaged_version()
    {
        string tree = trees.CopyServer();
        string dir = Path.Combine(tree, "release", "AssetBundles");
        var writer = new BundleWriter();
        writer.AddText("Assets/AssetsPackage/Extra/e.txt", "extra");
        var extra = writer.ToArray();
        File.WriteAllBytes(Path.Combine(dir, "extra.assetbundle"), extra);
        File.AppendAllText(Path.Combine(dir, "assetbundls_size.bytes"), "extra.assetbundle,1\n");
        UpdateFaultTests.Resign(tree, trees.SigningKey, m =>
        {
            // The hash is taken from the same bytes that were written to disk, so the manifest and
            // the served bundle agree. The listed size of 1 is not the real length and does not
            // stop the download.
            m.Set("extra.assetbundle", ManifestSignature.HashOf(extra));
            return m;
        });
        await using var server = new FaultyContentServer(tree);
        server.Inject("/lua.assetbundle", Fault.ServerError);
        string data = trees.NewDataDir();

        var run = GameProcess.Run(trees.Package, data, server.Port);
        Assert.False(run.ReachedGame);
        Assert.Equal(extra, File.ReadAllBytes(Path.Combine(data, "AssetBundles", "extra.assetbundle")));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(data, "AssetBundles", "res_version.bytes")));
        Assert.Equal(1, UpdateFaultTests.FailKey(data));

        // The next launch wipes the half-updated folder before anything reads it.
        var offline = GameProcess.Run(trees.Package, data, serverPort: null);
        Assert.Equal("1.0.0", offline.ContentVersion);
        // The version file already said 1.0.0 after the failed run, so only the missing bundle
        // shows the wipe.
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "extra.assetbundle")));
    }

    [Fact]
    public async Task Test_mode_reads_the_test_server_and_a_completed_update_leaves_test_mode()
    {
        await using var server = new FaultyContentServer(trees.Server);
        string data = trees.NewDataDir();
        // The store is static, hence shared by the whole test process: it is pointed at this run's
        // file only while TestMode is written, then released. The child sees the value only
        // through the file, so Save has to come before the launch.
        SettingsStore.UseFile(Path.Combine(data, SettingsStore.FileName));
        SettingsStore.Reload();
        SettingsStore.SetInt("TestMode", 1);
        SettingsStore.Save();
        SettingsStore.UseFile(null);

        // The test server has the same port as the one given to the run, so the path prefix,
        // /test/ or /release/, tells which was read.
        var run = GameProcess.Run(trees.Package, data, server.Port, "--setting", $"TestServer=http://127.0.0.1:{server.Port}");
        Assert.Equal("1.0.1", run.ContentVersion);
        Assert.Contains(server.Requests, r => r == "/test/NewAssetBundleConfig.txt");
        Assert.DoesNotContain(server.Requests, r => r.StartsWith("/release/", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Requests, r => r.Contains("update_notice", StringComparison.Ordinal));
        Assert.Equal(0, UpdateFaultTests.IntSetting(data, "TestMode"));
    }
}
