/*
 * Runs ContentBuilder over a tiny source tree in a temporary folder and reads back the package and
 * server trees it writes. xUnit creates a new instance for each test, so the constructor gives
 * every test its own sources, output folder and signing key, and Dispose removes them. A test
 * calls Build, and may then change a source and build again into the same output to see what is
 * kept, rewritten or dropped. The Manifest helper checks the signature before it parses, so tests
 * that compare hashes also cover signing.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GearHawks.ContentBuild;
using GearHawks.Engine.Bundles;

namespace GearHawks.App.Tests.Content;

public sealed class ContentBuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gh-build-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// One key serves all builds of a test, so a rebuild is signed with the same key as the build
    /// before it.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private string Source => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");
    private string PackageBundles => Path.Combine(Out, "package", "AssetBundles");

    public ContentBuildTests()
    {
        Directory.CreateDirectory(Path.Combine(Source, "Lua", "Common"));
        Directory.CreateDirectory(Path.Combine(Source, "Config"));
        File.WriteAllText(Path.Combine(Source, "Lua", "Common", "Main.lua"), "Common = {}");
        File.WriteAllText(Path.Combine(Source, "Lua", "GameMain.lua"), "GameMain = {}");
        File.WriteAllText(Path.Combine(Source, "Config", "a.txt"), "alpha");
        // The two entries exercise both ways of bundling: Lua, with no mode, becomes the single
        // lua.assetbundle, while PerFile gives Config/a.txt its own config/a_txt.assetbundle. The
        // server version differs from the package version so that a test can tell which of them
        // reached the server tree.
        File.WriteAllText(Path.Combine(Source, BuildConfig.FileName), """
            { "AppVersion": "2.0.0", "PackageResVersion": "2.0.0", "ServerResVersion": "2.0.3", "Channel": "Test",
              "Bundles": [ { "Path": "Lua" }, { "Path": "Config", "Mode": "PerFile" } ],
              "Settings": { "ScriptKey": "abc123def456g" } }
            """);
    }

    private ContentBuilder Build()
    {
        // Each call loads the configuration again and uses a new builder; only the files left in
        // the output folder carry over from one build to the next.
        var b = new ContentBuilder(Source, Out, BuildConfig.Load(Path.Combine(Source, BuildConfig.FileName)), _key, _ => { });
        b.Run();
        return b;
    }

    private BundleManifest Manifest(string dir)
    {
        // The manifest is stored in a bundle named AssetBundles, inside the folder of the same
        // name.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(dir, "AssetBundles"), out string error)!;
        Assert.True(bundle is not null, error);
        var bytes = bundle.LoadBytes(BundleManifest.AssetName)!;
        // The key comes from the settings the build wrote, not from _key, so this also proves that
        // the published key matches the signature.
        string pub = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Out, "package", "content_settings.json"))).RootElement.GetProperty("ManifestPublicKey").GetString()!;
        Assert.True(ManifestSignature.Verify(bytes, bundle.LoadBytes(BundleManifest.SignatureAssetName), pub), "the manifest must be signed");
        return BundleManifest.Parse(bytes, out _)!;
    }

    [Fact]
    public void A_removed_source_is_dropped_from_its_bundle_and_the_map()
    {
        Build();
        File.Delete(Path.Combine(Source, "Lua", "GameMain.lua"));
        // The first build's lua bundle is still in the output, so this fails if a rebuild only
        // adds entries to it.
        Build();

        var lua = AssetBundle.LoadFromFile(Path.Combine(PackageBundles, "lua.assetbundle"), out string error);
        Assert.True(lua is not null, error);
        Assert.DoesNotContain(lua!.GetAllAssetNames(), n => n.Contains("GameMain", StringComparison.Ordinal));
        // The module that was kept must still be present, or an empty bundle would pass the check
        // above.
        Assert.Contains(lua.GetAllAssetNames(), n => n.Contains("Common/Main", StringComparison.Ordinal));
        var map = AssetBundle.LoadFromFile(Path.Combine(PackageBundles, "assetsmap_bytes.assetbundle"), out _)!;
        var mapText = ((TextAsset)map.LoadAsset("Assets/AssetsPackage/AssetsMap.bytes")!).Text;
        Assert.Contains("Lua/Common/Main.lua.bytes", mapText, StringComparison.Ordinal);
        Assert.DoesNotContain("GameMain", mapText, StringComparison.Ordinal);
    }

    [Fact]
    public void Both_trees_hold_the_files_the_launch_and_the_updater_read()
    {
        Build();
        foreach (var f in new[] { "AssetBundles", "assetsmap_bytes.assetbundle", "assetbundls_size.bytes", "res_version.bytes", "app_version.bytes", "channel_name.bytes", "lua.assetbundle", "config/a_txt.assetbundle" })
            Assert.True(File.Exists(Path.Combine(PackageBundles, f)), f);
        string server = Path.Combine(Out, "server", "release");
        foreach (var f in new[] { "NewAssetBundleConfig.txt", "AssetBundles/AssetBundles", "AssetBundles/assetbundls_size.bytes", "AssetBundles/res_version.bytes", "AssetBundles/update_notice.bytes", "AssetBundles/lua.assetbundle" })
            Assert.True(File.Exists(Path.Combine(server, f)), f);
        Assert.Equal("2.0.3", File.ReadAllText(Path.Combine(server, "AssetBundles", "res_version.bytes")));
        Assert.True(File.Exists(Path.Combine(Out, "server", "test", "NewAssetBundleConfig.txt")));

        var manifest = Manifest(PackageBundles);
        // The text before the first comma of each line is a bundle name, and the manifest must
        // know it.
        foreach (var line in File.ReadAllLines(Path.Combine(PackageBundles, "assetbundls_size.bytes")))
            Assert.True(manifest.Contains(line.Split(',')[0]), line);
        var map = AssetBundle.LoadFromFile(Path.Combine(PackageBundles, "assetsmap_bytes.assetbundle"), out _)!;
        var mapText = ((TextAsset)map.LoadAsset("Assets/AssetsPackage/AssetsMap.bytes")!).Text;
        // A map line is the bundle, a comma, the path below the package root and a newline. Script
        // paths gain ".bytes", while a.txt keeps its name.
        Assert.Contains("lua.assetbundle,Lua/Common/Main.lua.bytes\n", mapText, StringComparison.Ordinal);
        Assert.Contains("config/a_txt.assetbundle,Config/a.txt\n", mapText, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_modules_are_encrypted_with_the_script_key()
    {
        Build();
        var lua = AssetBundle.LoadFromFile(Path.Combine(PackageBundles, "lua.assetbundle"), out _)!;
        var stored = lua.LoadBytes("Assets/AssetsPackage/Lua/Common/Main.lua.bytes")!;
        // Checked first because decryption alone would not show that the stored bytes differ from
        // the plain source.
        Assert.NotEqual("Common = {}", Encoding.UTF8.GetString(stored));
        Assert.Equal("Common = {}", Encoding.UTF8.GetString(GearHawks.Game.Xxtea.Decrypt(stored, "abc123def456g")!));
    }

    [Fact]
    public void A_rebuild_keeps_unchanged_bundles_and_their_hashes()
    {
        Build();
        var before = Manifest(PackageBundles);
        // The sources have not changed since the first build, so nothing may be written again.
        Assert.Equal(0, Build().BundlesWritten);

        File.WriteAllText(Path.Combine(Source, "Config", "a.txt"), "beta");
        var third = Build();
        var after = Manifest(PackageBundles);
        // Only a.txt was edited, so the hash of the script bundle must stay the same while that of
        // the config bundle changes.
        Assert.Equal(before.GetHash("lua.assetbundle"), after.GetHash("lua.assetbundle"));
        Assert.NotEqual(before.GetHash("config/a_txt.assetbundle"), after.GetHash("config/a_txt.assetbundle"));
        Assert.Equal(2, third.BundlesWritten); // the changed bundle, once in each tree
    }

    public void Dispose()
    {
        _key.Dispose();
        // An IOException, such as from a file still in use, is ignored so that cleanup does not
        // fail a test that passed.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}
