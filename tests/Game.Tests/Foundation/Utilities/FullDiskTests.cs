/*
 * Simulates a full disk through GameUtility.WriteFault, a static hook that gets the path being
 * written and returns the exception to raise, or null to let the write go on. The first test calls
 * the safe write methods directly. The second drives a whole BundleDownloader run against a local
 * folder that plays the server. The hook is shared by all code in the process, so Dispose clears
 * it after each test.
 */
using GearHawks.Engine.Bundles;
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.Foundation.Utilities;

/// <summary>A disk that fills up part way through a write: the old file stays whole and nothing half-written remains.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gh-full-" + Guid.NewGuid().ToString("N")[..8]);

    public FullDiskTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        GameUtility.WriteFault = null;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The log check looks for this message, so the two texts must stay the same.
    /// </summary>
    private static IOException Full() => new("No space left on device");

    [Theory]
    [InlineData(false, true)]   // a new text file
    [InlineData(true, true)]    // replacing a text file
    [InlineData(false, false)]  // a new bundle
    [InlineData(true, false)]   // replacing a bundle
    public void A_write_that_runs_out_of_space_fails_and_leaves_the_old_file_whole(bool existing, bool text)
    {
        string path = Path.Combine(_folder, "res_version.bytes");
        if (existing) File.WriteAllText(path, "1.0.0");
        GameUtility.WriteFault = _ => Full();
        // Drops earlier messages, so that a match below can only come from this write.
        Logger.ClearPending();

        bool written = text ? GameUtility.SafeWriteAllText(path, "1.0.1") : GameUtility.SafeWriteAllBytes(path, new byte[100_000]);

        Assert.False(written);
        // Lists the whole folder, so a leftover temporary file under any name fails the test too.
        Assert.Equal(existing ? ["res_version.bytes"] : [], Directory.EnumerateFiles(_folder).Select(Path.GetFileName));
        if (existing) Assert.Equal("1.0.0", File.ReadAllText(path));
        Assert.Contains(Logger.PendingMessages, m => m.Contains("No space left on device", StringComparison.Ordinal));
        Logger.ClearPending();
    }

    [Fact]
    public void A_full_disk_during_an_update_fails_the_update_and_writes_no_partial_bundle()
    {
        using var scene = new ContentScene();
        string server = Path.Combine(scene.Root, "server");
        var manifest = new BundleManifest();
        foreach (var name in new[] { "a.assetbundle", "b.assetbundle", "c.assetbundle" })
            manifest.Set(name, ManifestSignature.HashOf(ContentScene.WriteBundle(server, name, ("Assets/AssetsPackage/" + name + ".txt", name))));
        // The host manifest is packed into a bundle in memory because Manifest loads its data from
        // an AssetBundle.
        var w = new BundleWriter();
        w.Add(BundleManifest.AssetName, BundleAssetType.Text, manifest.ToBytes());
        var host = new Manifest();
        host.LoadFromAssetbundle(AssetBundle.LoadFromMemory(w.ToArray(), "AssetBundles", out _));
        URLSetting.SERVER_RESOURCE_URL = new Uri(server + "/").AbsoluteUri;
        // Only the second of three bundles fails; for the other two the hook returns null and
        // their writes go ahead.
        GameUtility.WriteFault = p => p.EndsWith("b.assetbundle", StringComparison.Ordinal) ? Full() : null;

        var downloader = new BundleDownloader(AssetBundleManager.Instance, host, ["a.assetbundle", "b.assetbundle", "c.assetbundle"]);
        // The downloader moves on only when stepped, so it is stepped here until it stops, whether
        // by success or error.
        scene.StepUntil(() =>
        {
            downloader.Step();
            return !downloader.IsRunning;
        });

        Assert.True(downloader.HasError);
        Assert.False(File.Exists(Path.Combine(scene.PersistentContent, "b.assetbundle")));
        Assert.DoesNotContain(Directory.EnumerateFiles(scene.PersistentContent), f => f.Contains(".tmp", StringComparison.Ordinal));
    }
}
