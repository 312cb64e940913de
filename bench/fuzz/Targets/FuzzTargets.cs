using System.Text;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.Game;

namespace GearHawks.Fuzz;

/// <summary>
/// The readers of outside bytes, each as one call that must return (a result or its own error value) for any input.
/// An exception that escapes a target is a crash.
/// </summary>
public static class FuzzTargets
{
    private const string Key = "fuzzkey000013";
    private static readonly string PublicKey = Convert.ToBase64String(System.Security.Cryptography.ECDsa.Create(
        System.Security.Cryptography.ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfo());

    /// <summary>Every target by name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["bundle"] = Bundle,
        ["manifest"] = Manifest,
        ["pathmap"] = data => new AssetsPathMapping().Initialize(Encoding.UTF8.GetString(data)),
        ["sizelist"] = data => SizeList.Parse(Encoding.UTF8.GetString(data), static _ => { }),
        ["version"] = Version,
        ["template"] = data => ObjectTemplate.TryParse(Encoding.UTF8.GetString(data), out _, out _),
        ["settings"] = Settings,
        ["image"] = data => new Texture2D(2, 2).LoadImage(data),
        ["battlemessage"] = BattleMessage,
        ["xxtea"] = data => Xxtea.Decrypt(data, Key),
        ["serverconfig"] = data => UpdateCheck.ApplyServerConfig("https://content.example/release/NewAssetBundleConfig.txt?t=1", TextAsset.DecodeUtf8(data)),
        ["tcpframes"] = TcpFrames,
        ["module"] = ModuleTarget.Run,
        ["recording"] = RecordingTarget.Run,
        ["sdkqueue"] = SdkQueueTarget.Run,
    };

    private sealed class FrameCutter : Game.TcpNetwork
    {
        private StreamBuffer? _buffer;

        public void Cut(byte[] data)
        {
            _buffer ??= StreamBufferPool.GetStream(MaxReceiveBuffer, false, true);
            var bytes = _buffer.GetBuffer();
            int length = Math.Min(data.Length, bytes.Length);
            data.AsSpan(0, length).CopyTo(bytes);
            try { DoReceive(_buffer, ref length); }
            catch (NetProtocolException) { }   // a broken length ends the connection: the reader's own answer
            UpdateNetwork();
        }
    }

    private static FrameCutter? _cutter;

    // The receive path of the TCP client: one read's bytes cut into frames and delivered.
    private static void TcpFrames(byte[] data) => (_cutter ??= new FrameCutter()).Cut(data);

    /// <summary>Quiet, and with data folders of its own: the readers log their refusals, and logging stores a device id.</summary>
    public static void Prepare(string scratch)
    {
        EngineLog.ConsoleOutput = false;
        Directory.CreateDirectory(scratch);
        DataFolders.Set(scratch, scratch);
    }

    private static void Bundle(byte[] data)
    {
        var bundle = AssetBundle.LoadFromMemory(data, "fuzz", out _);
        if (bundle is null) return;
        foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
        bundle.Unload(true);
    }

    private static void Manifest(byte[] data)
    {
        var manifest = BundleManifest.Parse(data, out _);
        if (manifest is not null)
        {
            foreach (var name in manifest.Names)
            {
                manifest.GetAllDependencies(name);
                manifest.GetDirectDependencies(name);
            }
            manifest.ToBytes();
        }
        // The signature check sees the same bytes as manifest and as signature halves.
        int half = data.Length / 2;
        ManifestSignature.Verify(data.AsSpan(0, half), data.AsSpan(half), PublicKey);
        ManifestSignature.Verify(data, data, Encoding.UTF8.GetString(data));
    }

    private static void Version(byte[] data)
    {
        string text = Encoding.UTF8.GetString(data);
        int cut = text.IndexOf('\n', StringComparison.Ordinal);
        string a = cut < 0 ? text : text[..cut], b = cut < 0 ? text : text[(cut + 1)..];
        BuildUtils.CheckIsNewVersion(a, b);
        BuildUtils.CheckIsNewVersion(b, a);
    }

    private static string? _settingsFile;

    private static void Settings(byte[] data)
    {
        _settingsFile ??= Path.Combine(DataFolders.PersistentPath, "fuzz-settings", SettingsStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(_settingsFile)!);
        File.WriteAllBytes(_settingsFile, data);
        SettingsStore.UseFile(_settingsFile);
        SettingsStore.GetInt("QualityLevel");
        SettingsStore.GetString("TestMode");
        SettingsStore.GetFloat("x");
        // A refused file is moved aside; these must not pile up.
        foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(_settingsFile)!)) if (f != _settingsFile) File.Delete(f);
    }

    private static void BattleMessage(byte[] data)
    {
        var serializer = ProtoBufSerializer.instance;
        serializer.Deserialize(data, 0, data.Length, typeof(ntf_battle_frame_data));
        serializer.Deserialize(data, 0, data.Length, typeof(one_cmd));
        using var stream = new MemoryStream(data);
        serializer.Deserialize(stream, typeof(ntf_battle_frame_data), data.Length);
    }
}
