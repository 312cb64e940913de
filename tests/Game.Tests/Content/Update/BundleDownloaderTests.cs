/*
 * Runs BundleDownloader from start to finish against a folder on disk, and checks DownloadWeights
 * on its own. Serve writes the bundles and a manifest listing them, and points the global resource
 * address at that folder. Run then steps the scene and the downloader together until the
 * downloader stops, and collects the progress after each step. The tests compare the files that
 * arrived, the list of pending names, the error flag and the progress with what the served folder
 * should lead to.
 */
using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game.Tests.Content.Update;

/// <summary>The downloader against a local "server" folder reached through file:// addresses.</summary>
public sealed class BundleDownloaderTests
{
    /// <summary>
    /// Each tuple chooses one way for a bundle to fail: Present false removes the file, and Good
    /// false lists a hash that its bytes do not have.
    /// </summary>
    private static (Manifest Host, string Server) Serve(ContentScene scene, params (string Name, bool Present, bool Good)[] bundles)
    {
        string server = Path.Combine(scene.Root, "server");
        var manifest = new BundleManifest();
        foreach (var (name, present, good) in bundles)
        {
            byte[] bytes = ContentScene.WriteBundle(server, name, ("Assets/AssetsPackage/" + name + ".txt", new string('x', 4000) + name));
            // The hash is taken before the file may be deleted, so a missing bundle is still
            // listed with its true hash and can fail only at the fetch.
            manifest.Set(name, good ? ManifestSignature.HashOf(bytes) : new string('0', 64));
            if (!present) File.Delete(Path.Combine(server, name));
        }
        var w = new BundleWriter();
        w.Add(BundleManifest.AssetName, BundleAssetType.Text, manifest.ToBytes());
        var host = new Manifest();
        host.LoadFromAssetbundle(AssetBundle.LoadFromMemory(w.ToArray(), "AssetBundles", out _));
        // The trailing slash survives in AbsoluteUri, so the address names the folder itself and
        // not a file called "server".
        URLSetting.SERVER_RESOURCE_URL = new Uri(server + "/").AbsoluteUri;
        return (host, server);
    }

    /// <summary>
    /// Returns one progress value for each poll. The value is recorded before the running check, so
    /// the last one is the progress at the moment the downloader stopped.
    /// </summary>
    private static List<float> Run(ContentScene scene, BundleDownloader downloader)
    {
        var seen = new List<float>();
        scene.StepUntil(() =>
        {
            downloader.Step();
            seen.Add(downloader.Progress);
            return !downloader.IsRunning;
        });
        return seen;
    }

    [Fact]
    public void Every_bundle_is_written_after_its_hash_checks_and_progress_never_goes_back()
    {
        using var scene = new ContentScene();
        var names = Enumerable.Range(0, 12).Select(i => $"b{i}.assetbundle").ToArray();
        var (host, server) = Serve(scene, [.. names.Select(n => (n, true, true))]);
        var downloader = new BundleDownloader(AssetBundleManager.Instance, host, [.. names]);

        var seen = Run(scene, downloader);

        Assert.False(downloader.HasError);
        Assert.Equal(12, downloader.Finished);
        // The served folder is the reference, so a truncated or mixed-up file would show here even
        // if every bundle was counted as finished.
        foreach (var n in names) Assert.Equal(File.ReadAllBytes(Path.Combine(server, n)), File.ReadAllBytes(Path.Combine(scene.PersistentContent, n)));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell from {seen[i - 1]} to {seen[i]}");
        Assert.Equal(1f, seen[^1]);
    }

    [Theory]
    [InlineData(false, true)]   // missing on the server
    [InlineData(true, false)]   // bytes that do not match the manifest
    public void A_failed_bundle_is_put_back_written_nowhere_and_stops_new_downloads(bool present, bool good)
    {
        using var scene = new ContentScene();
        var (host, _) = Serve(scene, ("ok.assetbundle", true, true), ("bad.assetbundle", present, good));
        var pending = new List<string> { "ok.assetbundle", "bad.assetbundle" };
        var downloader = new BundleDownloader(AssetBundleManager.Instance, host, pending);

        Run(scene, downloader);

        Assert.True(downloader.HasError);
        // This is the same list that was handed to the downloader, so the check sees what the
        // downloader left in it: a failed name must be there for another try.
        Assert.Contains("bad.assetbundle", pending);
        Assert.False(File.Exists(Path.Combine(scene.PersistentContent, "bad.assetbundle")));
    }

    // Eleven small bundles land and one large one fails: by count the bar would read 11/12.
    [Fact]
    public void Progress_counts_the_listed_bytes_not_the_bundles()
    {
        using var scene = new ContentScene();
        var small = Enumerable.Range(0, 11).Select(i => $"s{i}.assetbundle").ToArray();
        var (host, _) = Serve(scene, [("big.assetbundle", false, true), .. small.Select(n => (n, true, true))]);
        var sizes = small.ToDictionary(n => n, _ => 100);
        // The sizes are given by hand and are unrelated to the real file lengths, so progress has
        // to come from this table. The eleven small ones make 1,100 of 1,001,100, about 0.0011,
        // where a count would give about 0.92.
        sizes["big.assetbundle"] = 1_000_000;
        var downloader = new BundleDownloader(AssetBundleManager.Instance, host, ["big.assetbundle", .. small], sizes);

        Run(scene, downloader);

        Assert.True(downloader.HasError);
        Assert.Equal(11, downloader.Finished);
        Assert.Equal(1_100.0 / 1_001_100.0, downloader.Progress, 1e-6);
    }

    /// <summary>
    /// The mean is taken over the listed sizes above zero: a:10 and b:30 give c a weight of 20 and
    /// a total of 60, while a:10 and b:0 give b a weight of 10 and a total of 20.
    /// </summary>
    [Theory]
    [InlineData("a:10,b:30", "a,b", 40.0, 10.0)]
    [InlineData("a:10,b:30", "a,b,c", 60.0, 10.0)]   // c is not listed: it weighs the mean of a and b
    [InlineData("a:10,b:0", "a,b", 20.0, 10.0)]      // a listed 0 counts as unlisted
    [InlineData("", "a,b,c", 3.0, 1.0)]              // no sizes: each bundle weighs 1
    [InlineData("a:10", "a,a", 10.0, 10.0)]          // a name listed twice is one bundle
    [InlineData("a:10", "", 0.0, 10.0)]
    public void Each_bundle_weighs_its_listed_size(string listed, string names, double total, double weightOfA)
    {
        var sizes = listed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':'))
            .ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        var weights = new DownloadWeights(names.Split(',', StringSplitOptions.RemoveEmptyEntries), sizes);

        Assert.Equal(total, weights.Total);
        // The row without names expects a total of 0 and has no bundle a to weigh, so its last
        // value is not checked.
        if (names.Contains('a')) Assert.Equal(weightOfA, weights.Of("a"));
    }
}
