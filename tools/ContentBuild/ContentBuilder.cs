/*
 * Turns a folder of source files into a package tree and a server tree of bundles, each with its
 * own resource version. Run collects the files once, then BuildTree groups them by the configured
 * rules, encrypts scripts, packs each group and writes a signed manifest of hashes and
 * dependencies. A cache file per tree holds the last run's hashes, which decide what is rewritten.
 * The test server tree is copied from the release tree, so it comes last. Ordinal sorting and
 * writing only changed bytes keep the output stable between runs.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GearHawks.Engine.Bundles;
using GearHawks.Game;

namespace GearHawks.ContentBuild;

/// <summary>
/// Packs the content folder into bundles and writes the package tree and the server tree:
/// <code>
/// package/content_settings.json
/// package/AssetBundles/{bundles, AssetBundles, assetbundls_size.bytes, res_version.bytes, app_version.bytes, channel_name.bytes}
/// server/{release,test}/NewAssetBundleConfig.txt
/// server/{release,test}/AssetBundles/{bundles, AssetBundles, assetbundls_size.bytes, res_version.bytes, update_notice.bytes}
/// </code>
/// Incremental: a bundle whose inputs did not change is not rewritten, and since bundle files are deterministic
/// an unchanged bundle keeps its hash.
/// </summary>
internal sealed class ContentBuilder
{
    public const string AssetsPrefix = "Assets/AssetsPackage/";
    public const string ManifestBundleName = "AssetBundles";
    public const string MapFileName = "AssetsMap.bytes";
    public const string SettingsFileName = "content_settings.json";
    /// <summary>
    /// Generated in memory for each tree rather than read from the source folder; it tells scripts
    /// the tree's resource version.
    /// </summary>
    public const string ContentInfoModule = "Lua/ContentInfo.lua";

    private readonly string _source;
    private readonly string _output;
    private readonly BuildConfig _config;
    /// <summary>
    /// Owned by the caller, which must keep it alive until Run returns and dispose it afterwards.
    /// </summary>
    private readonly ECDsa _signingKey;
    private readonly Action<string> _log;

    public ContentBuilder(string source, string output, BuildConfig config, ECDsa signingKey, Action<string> log)
    {
        _source = Path.GetFullPath(source);
        _output = Path.GetFullPath(output);
        _config = config;
        _signingKey = signingKey;
        _log = log;
    }

    /// <summary>Bundles written (not kept from an earlier build), over both trees.</summary>
    public int BundlesWritten { get; private set; }

    /// <summary>
    /// Drops spaces, turns dots into underscores and lowers the case: "UI/Main Menu.prefab" becomes
    /// "ui/mainmenu_prefab.assetbundle". Slashes stay, so bundles lie in subfolders. Paths that
    /// differ only in case or spaces get the same name and so share a bundle.
    /// </summary>
    public static string BundleNameOf(string packagePath)
        => (packagePath.Replace(" ", string.Empty, StringComparison.Ordinal).Replace('.', '_') + ".assetbundle").ToLowerInvariant();

    public void Run()
    {
        var files = CollectSourceFiles();
        var packageDir = Path.Combine(_output, "package", "AssetBundles");
        var serverRoot = Path.Combine(_output, "server");
        var serverDir = Path.Combine(serverRoot, "release", "AssetBundles");

        var packageBuild = BuildTree(files, packageDir, _config.PackageResVersion);
        WriteIfChanged(Path.Combine(packageDir, "app_version.bytes"), Encoding.UTF8.GetBytes(_config.AppVersion));
        WriteIfChanged(Path.Combine(packageDir, "channel_name.bytes"), Encoding.UTF8.GetBytes(_config.Channel));
        WriteSettings(Path.Combine(_output, "package", SettingsFileName));

        // Uses the same files and rules as the package, so the bundle count is the same and its
        // result is not needed. The trees differ through the version, which is also baked into the
        // generated script module.
        BuildTree(files, serverDir, _config.ServerResVersion);
        WriteIfChanged(Path.Combine(serverDir, "update_notice.bytes"), Encoding.UTF8.GetBytes(_config.UpdateNotice));
        var serverConfig = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["NeedVersion"] = _config.NeedVersion,
            ["Url"] = _config.ServerUrl,
            ["NetCheckSwitch"] = _config.NetCheckSwitch,
        }, new JsonSerializerOptions { WriteIndented = true });
        WriteIfChanged(Path.Combine(serverRoot, "release", "NewAssetBundleConfig.txt"), serverConfig);
        // Must follow every write below release, since it copies whatever is there at this moment,
        // including the configuration and the update notice.
        MirrorTree(Path.Combine(serverRoot, "release"), Path.Combine(serverRoot, "test"));
        _log($"content: {packageBuild} bundles, {BundlesWritten} written; package {Path.Combine(_output, "package")}, server {serverRoot}");
    }

    /// <summary>
    /// PackagePath is the path below the content folder, with ".bytes" added for scripts; it is the
    /// key in the asset map. AssetPath is the same with AssetsPrefix in front and names the entry
    /// inside a bundle. FullPath is empty for the generated module, whose bytes never come from
    /// disk.
    /// </summary>
    private sealed record SourceFile(string FullPath, string PackagePath, string AssetPath, BundleAssetType Type, bool IsLua);

    private List<SourceFile> CollectSourceFiles()
    {
        var result = new List<SourceFile>();
        foreach (var full in Directory.EnumerateFiles(_source, "*", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform, because rules, bundle names and the map all
            // compare or store paths in this form.
            string rel = Path.GetRelativePath(_source, full).Replace('\\', '/');
            string fileName = Path.GetFileName(rel);
            if (fileName.StartsWith('.') || rel.EndsWith(".meta", StringComparison.OrdinalIgnoreCase) || rel == BuildConfig.FileName) continue;
            // Looks at each path segment, so a file with a plain name inside a hidden folder such
            // as ".cache/a.txt" is skipped too.
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            result.Add(ToSource(full, rel));
        }
        // Directory enumeration promises no order, and entries are packed in list order, so
        // without this sort equal content could give different bundle bytes and hashes.
        result.Sort((a, b) => string.CompareOrdinal(a.PackagePath, b.PackagePath));
        return result;
    }

    private static SourceFile ToSource(string full, string rel)
    {
        bool lua = rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);
        // Script modules are stored as "<module path>.lua.bytes", the form the script loader asks for.
        string packagePath = lua ? rel + ".bytes" : rel;
        // Scripts fall through to Bytes, which also keeps their encrypted content out of the
        // dependency scan in BuildTree.
        var type = Path.GetExtension(rel).ToLowerInvariant() switch
        {
            ".prefab" => BundleAssetType.Template,
            ".png" => BundleAssetType.Texture,
            ".glb" or ".gltf" => BundleAssetType.Model,
            ".shader" => BundleAssetType.Shader,
            ".txt" or ".json" or ".xml" or ".csv" => BundleAssetType.Text,
            _ => BundleAssetType.Bytes,
        };
        return new SourceFile(full, packagePath, AssetsPrefix + packagePath, type, lua);
    }

    /// <summary>
    /// The longest matching rule wins, and the first one on a tie. With rules "Lua" and
    /// "Lua/Battle", "Lua/Battle/Unit.lua" goes to the second: "lua/battle.assetbundle" in Folder
    /// mode, "lua/battle/unit_lua.assetbundle" in PerFile mode. Null means that no rule covers the
    /// file.
    /// </summary>
    private string? RuleBundleFor(string rel)
    {
        BundleRule? best = null;
        foreach (var rule in _config.Bundles)
        {
            // The added slash keeps a rule "Lua" from catching "LuaExtra/a.lua". An empty path
            // matches everything but loses to any longer match.
            bool match = rel == rule.Path || rel.StartsWith(rule.Path + "/", StringComparison.Ordinal) || rule.Path.Length == 0;
            if (match && (best is null || rule.Path.Length > best.Path.Length)) best = rule;
        }
        if (best is null) return null;
        return best.Mode == BundleMode.PerFile ? BundleNameOf(rel) : BundleNameOf(best.Path);
    }

    /// <summary>Builds one tree's bundles, map, manifest, size list and version; returns the bundle count.</summary>
    private int BuildTree(List<SourceFile> files, string dir, string resVersion)
    {
        Directory.CreateDirectory(dir);
        var bundles = new SortedDictionary<string, List<(SourceFile File, byte[] Bytes)>>(StringComparer.Ordinal);
        var all = new List<(SourceFile File, byte[] Bytes)>();
        foreach (var f in files) all.Add((f, File.ReadAllBytes(f.FullPath)));
        var info = Encoding.UTF8.GetBytes($"-- generated by the content build\nreturn {{ ResVersion = \"{resVersion}\" }}\n");
        // Added after the sorted files, and it goes through the rules like them: it is packed only
        // if a rule covers its path.
        all.Add((ToSource(string.Empty, ContentInfoModule), info));

        foreach (var (file, bytes) in all)
        {
            // Rules are written against source paths, so the ".bytes" suffix that ToSource added
            // to scripts is cut off again before matching.
            string rel = file.IsLua ? file.PackagePath[..^".bytes".Length] : file.PackagePath;
            string? bundle = RuleBundleFor(rel);
            if (bundle is null)
            {
                _log($"warning: {rel} is in no configured bundle and is left out");
                continue;
            }
            if (!bundles.TryGetValue(bundle, out var list)) bundles[bundle] = list = [];
            list.Add((file, file.IsLua ? Xxtea.Encrypt(bytes, _config.ScriptKey) : bytes));
        }

        var map = new StringBuilder();
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        // Sorted again here because the generated module sits at the end of its bundle's entries.
        // Each map line reads "bundle,package path"; owner holds the same pairs the other way
        // round for the dependency scan.
        foreach (var (bundle, entries) in bundles)
            foreach (var (file, _) in entries.OrderBy(e => e.File.PackagePath, StringComparer.Ordinal))
            {
                map.Append(bundle).Append(',').Append(file.PackagePath).Append('\n');
                owner[file.PackagePath] = bundle;
            }
        string mapBundle = BundleNameOf(MapFileName);
        var mapWriter = new BundleWriter();
        mapWriter.AddText(AssetsPrefix + MapFileName, map.ToString());

        var cache = LoadCache(dir);
        var newCache = new Dictionary<string, string>(StringComparer.Ordinal);
        var manifest = new BundleManifest();
        var sizes = new StringBuilder();
        // The extra one is the map bundle, which is emitted after the configured ones.
        int index = 0, total = bundles.Count + 1;

        // Records one finished bundle in the new cache, the manifest and the size list, whether or
        // not it is written. The bundle is packed in memory on every run, and its hash against the
        // cached one decides whether the disk is touched.
        void Emit(string name, BundleWriter writer, IEnumerable<string> deps)
        {
            index++;
            byte[] data = writer.ToArray();
            string hash = ManifestSignature.HashOf(data);
            string path = Path.Combine(dir, name);
            bool kept = cache.TryGetValue(name, out var old) && old == hash && File.Exists(path);
            if (!kept)
            {
                WriteIfChanged(path, data);
                BundlesWritten++;
            }
            if (total > 8) _log($"[{index}/{total}] {name}{(kept ? " (unchanged)" : string.Empty)}");
            newCache[name] = hash;
            manifest.Set(name, hash, deps);
            // Size in KiB, rounded up: 1 byte gives 1, 1024 give 1 and 2049 give 3.
            sizes.Append(name).Append(',').Append(((data.Length + 1023) / 1024).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        foreach (var (bundle, entries) in bundles)
        {
            var writer = new BundleWriter();
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (file, bytes) in entries)
            {
                writer.Add(file.AssetPath, file.Type, bytes);
                if (file.Type is BundleAssetType.Template or BundleAssetType.Text)
                {
                    string text = Encoding.UTF8.GetString(bytes);
                    // A dependency is found by text search: the file must contain another file's
                    // package path between double quotes. Despite its name, assetPath holds the
                    // owner key, so the form with AssetsPrefix does not match. References within
                    // the same bundle are ignored.
                    foreach (var (assetPath, assetBundle) in owner)
                        if (assetBundle != bundle && text.Contains('"' + assetPath + '"', StringComparison.Ordinal)) deps.Add(assetBundle);
                }
            }
            Emit(bundle, writer, deps);
        }
        Emit(mapBundle, mapWriter, []);

        // Has to come after the last Emit, since each call adds its entry to the manifest that is
        // serialised and signed here.
        byte[] manifestBytes = manifest.ToBytes();
        var manifestWriter = new BundleWriter();
        manifestWriter.Add(BundleManifest.AssetName, BundleAssetType.Text, manifestBytes);
        // SignIfChanged reads the earlier manifest bundle from disk, so it must run before the
        // next line replaces that file.
        manifestWriter.Add(BundleManifest.SignatureAssetName, BundleAssetType.Bytes, SignIfChanged(dir, manifestBytes));
        WriteIfChanged(Path.Combine(dir, ManifestBundleName), manifestWriter.ToArray());
        WriteIfChanged(Path.Combine(dir, "assetbundls_size.bytes"), Encoding.UTF8.GetBytes(sizes.ToString()));
        WriteIfChanged(Path.Combine(dir, "res_version.bytes"), Encoding.UTF8.GetBytes(resVersion));
        SaveCache(dir, newCache);
        // The new cache's keys are the names emitted in this run, the map bundle among them. The
        // manifest bundle has no ".assetbundle" extension, so the search passes it by.
        RemoveStale(dir, newCache.Keys);
        return bundles.Count + 1;
    }

    // ECDSA signatures are randomised; an unchanged manifest keeps its earlier signature so the tree stays stable.
    private byte[] SignIfChanged(string dir, byte[] manifestBytes)
    {
        string path = Path.Combine(dir, ManifestBundleName);
        if (File.Exists(path))
        {
            var old = AssetBundle.LoadFromFile(path, out _);
            var oldManifest = old?.LoadBytes(BundleManifest.AssetName);
            var oldSig = old?.LoadBytes(BundleManifest.SignatureAssetName);
            // The old signature is reused only if the manifest bytes are equal and it verifies
            // against the current key, so a changed key leads to a new signature.
            if (oldManifest is not null && oldSig is not null && oldManifest.AsSpan().SequenceEqual(manifestBytes)
                && ManifestSignature.Verify(manifestBytes, oldSig, SigningKey.PublicKeyBase64(_signingKey)))
                return oldSig;
        }
        return ManifestSignature.Sign(manifestBytes, _signingKey);
    }

    private void WriteSettings(string path)
    {
        // The initialiser assigns through the indexer, so a ManifestPublicKey in the configuration
        // is replaced by the key that signs this build.
        var settings = new SortedDictionary<string, string>(_config.Settings, StringComparer.Ordinal)
        {
            ["ManifestPublicKey"] = SigningKey.PublicKeyBase64(_signingKey),
        };
        // A development build knows its sources, so the game can say when they are newer than the pack.
        if (settings.TryGetValue("Development", out var dev) && bool.TryParse(dev, out bool isDev) && isDev)
            settings["ContentSource"] = Path.GetFullPath(_source);
        WriteIfChanged(path, JsonSerializer.SerializeToUtf8Bytes(settings, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Kept outside the package and server folders, one file per tree:
    /// "server/release/AssetBundles" becomes "server_release_AssetBundles.json".
    /// </summary>
    private string CachePath(string dir) => Path.Combine(_output, ".contentbuild", Path.GetRelativePath(_output, dir).Replace('/', '_').Replace('\\', '_') + ".json");

    /// <summary>
    /// A missing or malformed cache counts as empty, so no bundle is taken as unchanged and the
    /// build still goes on.
    /// </summary>
    private Dictionary<string, string> LoadCache(string dir)
    {
        string path = CachePath(dir);
        try
        {
            return File.Exists(path)
                ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? []
                : [];
        }
        catch (JsonException) { return []; }
    }

    private void SaveCache(string dir, Dictionary<string, string> cache)
        => WriteIfChanged(CachePath(dir), JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(cache, StringComparer.Ordinal)));

    // Bundles of an earlier build that no rule produces any more.
    private void RemoveStale(string dir, IEnumerable<string> keep)
    {
        var wanted = new HashSet<string>(keep, StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*.assetbundle", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (wanted.Contains(rel)) continue;
            File.Delete(file);
            _log($"removed stale bundle {rel}");
        }
    }

    private static void MirrorTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            WriteIfChanged(Path.Combine(to, rel), File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// Compares lengths before reading the old file, and leaves an equal file and its timestamp
    /// alone. New data goes to a temporary file beside the target and is then moved over it, so a
    /// write that fails halfway leaves the old file whole.
    /// </summary>
    internal static void WriteIfChanged(string path, byte[] data)
    {
        if (File.Exists(path) && new FileInfo(path).Length == data.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(data)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }
}
