/*
 * Fills corpus/TARGET with the starting inputs that Corpus.Load reads back by target name. Write
 * takes files from a built package, unwraps some assets from its bundles, and adds small inputs
 * made by the private helpers or by the seed lists of ModuleTarget and SdkQueueTarget. WriteNew
 * writes those two lists alone and needs no package. Folder names have to match the keys of
 * FuzzTargets.All. Files are overwritten by name and none are deleted, so a seed that is no longer
 * produced stays in the corpus.
 */
using System.Text;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.Game;

namespace GearHawks.Fuzz;

/// <summary>Writes the seed corpus from a content build's package folder: real bundles, the manifest, the map, the lists.</summary>
public static class SeedCorpus
{
    private const int MaxSeedBytes = 24 * 1024;

    public static void Write(string root, string package)
    {
        string bundles = Path.Combine(package, "AssetBundles");
        void Put(string target, string name, byte[] bytes)
        {
            // Larger inputs are skipped silently: 24576 bytes still pass, 24577 do not.
            if (bytes.Length > MaxSeedBytes) return;
            var dir = Path.Combine(root, "corpus", target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }

        foreach (var file in Directory.EnumerateFiles(bundles, "*.assetbundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            Put("bundle", Path.GetFileName(file), bytes);
            // A bundle too big to be a seed is still opened here, because the templates and the
            // map inside it may fit.
            var bundle = AssetBundle.LoadFromMemory(bytes, Path.GetFileName(file), out _);
            if (bundle is null) continue;
            foreach (var asset in bundle.GetAllAssetNames())
                if (bundle.GetAssetType(asset) == BundleAssetType.Template && bundle.LoadBytes(asset) is { } t) Put("template", Path.GetFileName(asset), t);
            if (bundle.LoadBytes("Assets/AssetsPackage/AssetsMap.bytes") is { } map) Put("pathmap", "AssetsMap.bytes", map);
        }
        // The manifest's bundle has no extension, so the search above misses it. The manifest
        // target parses bare manifest bytes, hence the unwrapping; the wrapped file becomes a
        // bundle seed below.
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(bundles, "AssetBundles"), out _);
        if (manifestBundle?.LoadBytes(BundleManifest.AssetName) is { } manifest) Put("manifest", "manifest.json", manifest);
        Put("bundle", "AssetBundles", File.ReadAllBytes(Path.Combine(bundles, "AssetBundles")));
        Put("sizelist", "assetbundls_size.bytes", File.ReadAllBytes(Path.Combine(bundles, "assetbundls_size.bytes")));
        // Covers CRLF endings, an empty line and a line with three fields instead of two.
        Put("sizelist", "crlf.bytes", "a.assetbundle,10\r\nb/c.assetbundle,2048\r\n\r\nbad,line,x\n"u8.ToArray());
        // The version target splits at the first newline and compares both halves in both orders,
        // here 1.0.0 with 1.0.1.
        Put("version", "pair.txt", "1.0.0\n1.0.1"u8.ToArray());
        Put("version", "long.txt", "1.2.3.4\n2.0.0"u8.ToArray());
        Put("settings", "settings.json", SettingsFile());
        Put("image", "small.png", Image().EncodeToPNG());
        Put("image", "small.jpg", Image().EncodeToJPG(80));
        Put("battlemessage", "frame.bin", FrameMessage());
        string config = Path.Combine(package, "..", "server", "release", "NewAssetBundleConfig.txt");
        if (File.Exists(config)) Put("serverconfig", "NewAssetBundleConfig.txt", File.ReadAllBytes(config));
        Put("serverconfig", "absolute.txt", "{\"NeedVersion\":\"1.0.0\",\"Url\":\"https://cdn.example/gh/\",\"NetCheckSwitch\":\"1,0,1\"}"u8.ToArray());
        Put("tcpframes", "frames.bin", TcpFrames());
        // The key must equal the one the xxtea target decrypts with, or this seed would not
        // decrypt to the Lua text.
        Put("xxtea", "module.bin", Xxtea.Encrypt(Encoding.UTF8.GetBytes("local M = {} function M.f() return 1 end return M"), "fuzzkey000013"));
        string scripts = Path.Combine(root, "..", "..", "Assets", "AssetsPackage", "Lua");
        if (Directory.Exists(scripts)) foreach (var (name, bytes) in ModuleTarget.Seeds(scripts)) Put("module", name, bytes);
        foreach (var (name, bytes) in SdkQueueTarget.Seeds()) Put("sdkqueue", name, bytes);
    }

    /// <summary>Only the seeds of the targets written since the first corpus (the others stay as they are).</summary>
    public static void WriteNew(string root)
    {
        void Put(string target, string name, byte[] bytes)
        {
            var dir = Path.Combine(root, "corpus", target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
        // Two levels above root: bench/fuzz leads to Assets/AssetsPackage/Lua. The folder must
        // exist here, since listing a missing one throws.
        string scripts = Path.Combine(root, "..", "..", "Assets", "AssetsPackage", "Lua");
        foreach (var (name, bytes) in ModuleTarget.Seeds(scripts)) Put("module", name, bytes);
        foreach (var (name, bytes) in SdkQueueTarget.Seeds()) Put("sdkqueue", name, bytes);
    }

    private static byte[] TcpFrames()
    {
        using var ms = new MemoryStream();
        foreach (var payload in new[] { Array.Empty<byte>(), "hello"u8.ToArray(), Enumerable.Range(0, 200).Select(i => (byte)i).ToArray(), new byte[3000] })
        {
            // Each frame is a four-byte length, then the payload. The four whole frames carry 0,
            // 5, 200 and 3000 bytes.
            ms.Write(BitConverter.GetBytes(payload.Length));
            ms.Write(payload);
        }
        // The last frame announces 50 bytes but brings 7, so the stream ends inside a frame.
        ms.Write(BitConverter.GetBytes(50));
        ms.Write("partial"u8);
        return ms.ToArray();
    }

    private static Texture2D Image()
    {
        var t = new Texture2D(8, 6);
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, new Color(x / 8f, y / 6f, 0.5f, 1f));
        return t;
    }

    private static byte[] SettingsFile()
    {
        string file = Path.Combine(Path.GetTempPath(), "gh-seed-" + Environment.ProcessId, SettingsStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The settings store is static, so this redirects it for the whole process until
        // UseFile(null) below. Save has to run before the file is read back.
        SettingsStore.UseFile(file);
        SettingsStore.SetInt("update_fail_key", 1);
        SettingsStore.SetInt("QualityLevel", 2);
        SettingsStore.SetFloat("volume", 0.5f);
        SettingsStore.SetString("name", "tank \"one\"");
        SettingsStore.Save();
        SettingsStore.UseFile(null);
        return File.ReadAllBytes(file);
    }

    private static byte[] FrameMessage()
    {
        var frame = new ntf_battle_frame_data { time = 1234, server_from_slot = 1, server_to_slot = 2, server_curr_frame = 77, is_check_frame = 1 };
        var slot = new ntf_battle_frame_data.one_slot { slot = 3 };
        slot.cmd_list.Add(new ntf_battle_frame_data.cmd_with_frame { server_frame = 76, cmd = new one_cmd { cmd_id = 9, UID = 42, cmd_data = [1, 2, 3, 250] } });
        // This command leaves cmd unset, so the message holds an entry with a nested command and
        // one without.
        slot.cmd_list.Add(new ntf_battle_frame_data.cmd_with_frame { server_frame = 77 });
        frame.slot_list.Add(slot);
        using var ms = new MemoryStream();
        ProtoBufSerializer.instance.Serialize(ms, frame);
        return ms.ToArray();
    }
}
