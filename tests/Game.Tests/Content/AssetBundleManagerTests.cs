/*
 * Runs the asset bundle manager against small bundles written to a temporary content scene.
 * Initialized writes the manifest, the path map and two bundles, then steps the scene until the
 * manager's Initialize coroutine is done; most tests start from there. Loads are asynchronous, so
 * a test starts a loader, steps until it finishes and then looks at its asset, the caches and the
 * logged errors. The manager is reached through its shared Instance, which is why each test opens
 * a scene and initialises it again.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.ModelGen;

namespace GearHawks.Game.Tests.Content;

public sealed class AssetBundleManagerTests
{
    private const string A = "ui/a.assetbundle", B = "shared/b.assetbundle";

    // a depends on b; b is shared by a alone, so it becomes resident.
    private static AssetBundleManager Initialized(ContentScene scene)
    {
        var manifest = new BundleManifest();
        manifest.Set(A, "h-a", [B]);
        manifest.Set(B, "h-b");
        // Each line pairs a bundle with an asset path relative to the package folder, while the
        // bundles below store the same assets under their full "Assets/AssetsPackage/" paths.
        // Loads use the short form.
        scene.WriteIndex(manifest, "ui/a.assetbundle,UI/a.txt\r\nui/a.assetbundle,UI/a.bytes\r\nshared/b.assetbundle,Shared/b.txt\r\n");
        ContentScene.WriteBundle(scene.PackageContent, A, ("Assets/AssetsPackage/UI/a.txt", "A"), ("Assets/AssetsPackage/UI/a.bytes", "AB"));
        ContentScene.WriteBundle(scene.PackageContent, B, ("Assets/AssetsPackage/Shared/b.txt", "B"));
        var manager = AssetBundleManager.Instance;
        var init = scene.Run(manager.Initialize());
        // Initialize does its work over several steps, so the files must all be written before it
        // starts and the manager is returned only after it ends.
        scene.StepUntil(() => init.IsDone);
        return manager;
    }

    [Fact]
    public void Initialize_reads_the_map_and_makes_a_bundle_another_depends_on_resident()
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        Assert.True(m.MapAssetPath("UI/a.txt", out var bundle, out var asset));
        Assert.Equal((A, "UI/a.txt"), (bundle, asset));
        Assert.True(m.IsAssetBundleResident(B));
        Assert.False(m.IsAssetBundleResident(A));
    }

    [Fact]
    public void An_asset_loads_with_its_dependency_and_a_cached_asset_is_served_at_once()
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        var first = m.LoadAssetAsync("UI/a.txt")!;
        // Asked for before any step has run, so the first request for the bundle is still under
        // way and has to be shared.
        var second = m.LoadAssetAsync("UI/a.bytes")!;
        // One count for the single request and one per loader: a second request would make it 4.
        Assert.Equal(3, m.GetReferenceCount(A));
        scene.StepUntil(() => first.isDone && second.isDone);
        Assert.Equal("A", ContentScene.Text(first.asset));
        Assert.Equal("AB", ContentScene.Text(second.asset));
        Assert.True(m.IsAssetBundleLoaded(B), "the resident dependency stays loaded");
        Assert.False(m.IsAssetBundleLoaded(A), "a bundle nobody holds is unloaded once its assets are extracted");

        var cached = m.LoadAssetAsync("UI/a.txt")!;
        // No step lies between the call and this check: an extracted asset is answered from the
        // cache although its bundle has been unloaded.
        Assert.True(cached.isDone);
        Assert.Equal("A", ContentScene.Text(cached.asset));
    }

    [Fact]
    public void A_failed_bundle_request_records_nothing_its_loader_ends_and_a_later_load_retries()
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        var good = File.ReadAllBytes(Path.Combine(scene.PackageContent, A));
        // The first 20 bytes alone leave a file that exists and opens but can't be read as a
        // bundle.
        File.WriteAllBytes(Path.Combine(scene.PackageContent, A), good[..20]);

        var loader = m.LoadAssetAsync("UI/a.txt")!;
        scene.StepUntil(() => loader.isDone);
        Assert.Null(loader.asset);
        Assert.False(m.IsAssetBundleLoaded(A));
        Assert.False(m.IsAssetLoaded("UI/a.txt"), "a failed bundle must not cache its assets as none");
        Assert.Contains(Logger.PendingErrors, l => l.Contains("is damaged", StringComparison.Ordinal));

        File.WriteAllBytes(Path.Combine(scene.PackageContent, A), good);
        // The same path once more: had the failure been cached, or the dead request kept, this
        // would give null or never finish.
        var retry = m.LoadAssetAsync("UI/a.txt")!;
        scene.StepUntil(() => retry.isDone);
        Assert.Equal("A", ContentScene.Text(retry.asset));
    }

    [Theory]
    [InlineData("../escape.assetbundle")]
    [InlineData("/abs.assetbundle")]
    public void A_loader_whose_request_never_starts_ends_failed_instead_of_hanging(string name)
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        var loader = m.LoadAssetBundleAsync(name);
        // The name climbs out of the content folder or is rooted, so no request is made and
        // nothing will ever complete the loader; it has to notice that itself.
        scene.StepUntil(loader.IsDone);
        Assert.True(loader.Failed);
        Assert.Null(loader.assetbundle);
        Assert.Contains(Logger.PendingErrors, l => l.Contains("New www failed!!!", StringComparison.Ordinal));
        // Cleanup must be able to finish after such a loader, so nothing may be left behind that
        // it would wait for.
        var cleanup = scene.Run(m.Cleanup());
        scene.StepUntil(() => cleanup.IsDone);
    }

    [Fact]
    public void Map_lines_with_one_field_or_an_unsafe_bundle_are_skipped_and_crlf_reads_like_lf()
    {
        using var scene = new ContentScene();
        var crlf = new AssetsPathMapping();
        // Five cases in one map: a good line, one without a comma, a bundle path that climbs out,
        // an empty line, and a third field, which is ignored while the first two still count.
        crlf.Initialize("x.assetbundle,A/1.txt\r\nbroken\r\n../y.assetbundle,A/2.txt\r\n\r\nx.assetbundle,A/3.txt,extra\r\n");
        var lf = new AssetsPathMapping();
        lf.Initialize("x.assetbundle,A/1.txt\nbroken\n../y.assetbundle,A/2.txt\n\nx.assetbundle,A/3.txt,extra\n");
        Assert.Equal(["A/1.txt", "A/3.txt"], crlf.GetAllAssetNames("x.assetbundle"));
        Assert.Equal(crlf.GetAllAssetNames("x.assetbundle"), lf.GetAllAssetNames("x.assetbundle"));
        Assert.False(crlf.MapAssetPath("A/2.txt", out _, out _));
        Assert.Contains(Logger.PendingErrors, l => l.Contains("splitArr length < 2 : broken", StringComparison.Ordinal));
        // An unknown bundle gives an empty list, so callers can loop over the result without a
        // null check.
        Assert.Empty(crlf.GetAllAssetNames("nothing"));
    }

    [Fact]
    public void Reference_counts_caches_and_requests_follow_their_rules()
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        // Decreasing an unknown bundle answers -1 but stores nothing: the count read next is 0,
        // not -1.
        Assert.Equal(-1, m.DecreaseReferenceCount("absent"));
        Assert.Equal(0, m.GetReferenceCount("absent"));
        Assert.Equal(0, m.UnloadAllUnusedResidentAssetBundles());
        Assert.Null(m.DownloadAssetFileAsync("x"));
        Assert.Contains(Logger.PendingErrors, l => l.Contains("You should set download url first!!!", StringComparison.Ordinal));

        var r = m.RequestAssetFileAsync("missing.bytes");
        // A second request for a name still in progress is a caller's error and throws; unlike
        // bundle loads, raw file requests aren't shared.
        Assert.Throws<ArgumentException>(() => m.RequestAssetFileAsync("missing.bytes"));
        scene.StepUntil(r.IsDone);
        // A missing file ends the request with an error instead of leaving it open. Disposing of
        // the finished request is left to the caller.
        Assert.NotNull(r.error);
        r.Dispose();
    }

    [Fact]
    public void Asset_extraction_with_a_postfix_takes_only_matching_paths()
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        // Puts the bundle in the cache by hand, without a loader, so that the extraction below is
        // the only thing that can cache its assets.
        m.AddAssetBundleCache(A, AssetBundle.LoadFromFile(Path.Combine(scene.PackageContent, A), out _));
        m.AddAssetbundleAssetsCache(A, ".bytes");
        Assert.True(m.IsAssetLoaded("UI/a.bytes"));
        Assert.False(m.IsAssetLoaded("UI/a.txt"));
    }

    [Fact]
    public void A_persistent_copy_of_a_bundle_wins_over_the_packaged_one()
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        // Written after Initialize, so the choice between the two folders is made at each load and
        // not fixed at the start.
        ContentScene.WriteBundle(scene.PersistentContent, A, ("Assets/AssetsPackage/UI/a.txt", "new"));
        Assert.StartsWith("file://", AssetBundleUtility.GetAssetBundleFileUrl(A), StringComparison.Ordinal);
        var loader = m.LoadAssetAsync("UI/a.txt")!;
        scene.StepUntil(() => loader.isDone);
        Assert.Equal("new", ContentScene.Text(loader.asset));
    }

    [Fact]
    public void A_cleanup_for_new_content_forgets_the_models_read_from_the_old()
    {
        using var scene = new ContentScene();
        var m = Initialized(scene);
        // A folder name of its own for each run: ModelLibrary is static, and a fixed name could
        // meet a folder added before.
        var folder = Path.Combine(scene.PackageContent, "models-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = "Probe.glb";
        static byte[] Block(float size) => GlbWriter.Write(Spec(size));
        static ModelSpec Spec(float size)
        {
            var spec = new ModelSpec("Probe");
            // Size 1 gives a plain box and size 2 a bevelled one, so the two files can be told
            // apart by their triangle counts.
            spec.Nodes.Add(new PartNode("Block", Vector3.Zero,
                new MeshShape().Box(new Vector3(size), size > 1f ? 0.1f : 0f, Color.White, MeshShape.At(Vector3.Zero))));
            return spec;
        }
        File.WriteAllBytes(Path.Combine(folder, path), Block(1f));
        ModelLibrary.AddFolder(folder);
        var old = ModelLibrary.Get(path)!;

        // The update replaces the file (a bevelled block has more triangles) and switches the content.
        File.WriteAllBytes(Path.Combine(folder, path), Block(2f));
        // Replacing the file isn't enough: the library goes on serving the model it has read until
        // the manager's cleanup makes it forget.
        Assert.Same(old, ModelLibrary.Get(path));
        var cleanup = scene.Run(m.Cleanup());
        scene.StepUntil(() => cleanup.IsDone);

        var fresh = ModelLibrary.Get(path)!;
        Assert.NotSame(old, fresh);
        Assert.True(fresh.TriangleCount > old.TriangleCount, $"{fresh.TriangleCount} vs {old.TriangleCount}");
    }
}
