using System.Buffers.Binary;
using System.Text;

namespace GearHawks.Engine.Bundles;

/// <summary>
/// A loaded bundle: the file's bytes and its checked entry table. Opening never throws: a truncated or damaged
/// file gives null and a clear error, and nothing is allocated beyond what the file's own size justifies.
/// </summary>
public sealed class AssetBundle
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly byte[] _data;
    private readonly int _payloadStart;
    private readonly Dictionary<string, Entry> _entries;
    private readonly List<string> _names;

    private readonly record struct Entry(BundleAssetType Type, int Offset, int Length);

    private AssetBundle(string name, byte[] data, int payloadStart, Dictionary<string, Entry> entries, List<string> names)
    {
        Name = name;
        _data = data;
        _payloadStart = payloadStart;
        _entries = entries;
        _names = names;
    }

    public string Name { get; }

    /// <summary>
    /// Told of every asset handed out of any bundle, by its path and bytes (the battle's content fingerprint folds
    /// them); none when nobody asks. Called on whichever thread reads the asset.
    /// </summary>
    public static IBundleReadWitness? ReadWitness { get; set; }

    /// <summary>False after <see cref="Unload"/>; an unloaded bundle hands out nothing.</summary>
    public bool IsLoaded { get; private set; } = true;

    public int AssetCount => _names.Count;

    public bool Contains(string path) => IsLoaded && path is not null && _entries.ContainsKey(path);

    /// <summary>The entry paths in file order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => _names;

    public BundleAssetType? GetAssetType(string path)
        => path is not null && _entries.TryGetValue(path, out var e) ? e.Type : null;

    /// <summary>A copy of an entry's bytes, or null when the bundle has no such entry.</summary>
    public byte[]? LoadBytes(string path)
    {
        if (!IsLoaded || path is null || !_entries.TryGetValue(path, out var e)) return null;
        var bytes = _data.AsSpan(_payloadStart + e.Offset, e.Length);
        ReadWitness?.Read(path, bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// The entry as an asset: a <see cref="TextAsset"/> for text, bytes and shaders; templates and textures go
    /// through <see cref="BundleAssetDecoders"/> (a <see cref="TextAsset"/> when no decoder is registered).
    /// Null when the entry is missing or a decoder refuses its bytes.
    /// </summary>
    public object? LoadAsset(string path)
    {
        if (!IsLoaded || path is null || !_entries.TryGetValue(path, out var e)) return null;
        var bytes = _data.AsSpan(_payloadStart + e.Offset, e.Length).ToArray();
        ReadWitness?.Read(path, bytes);
        var decoder = e.Type switch
        {
            BundleAssetType.Template => BundleAssetDecoders.Template,
            BundleAssetType.Texture => BundleAssetDecoders.Texture,
            BundleAssetType.Model when BundleAssetDecoders.Model is { } model => (p, b) => model(p, b, LoadBytes),
            _ => null,
        };
        if (decoder is null) return new TextAsset(path, bytes);
        try { return decoder(path, bytes); }
        catch (Exception ex) when (!EngineLog.IsFatal(ex))
        {
            EngineLog.LogError($"bundle {Name}: asset {path} could not be decoded: {ex.Message}");
            return null;
        }
    }

    /// <summary>Releases the bundle. Assets already handed out stay valid (they are copies).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects;
        IsLoaded = false;
    }

    /// <summary>Reads a bundle file; null with <paramref name="error"/> set when it cannot be read or is damaged.</summary>
    public static AssetBundle? LoadFromFile(string path, out string error)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"bundle file {path} could not be read: {e.Message}";
            return null;
        }
        return LoadFromMemory(data, Path.GetFileName(path), out error);
    }

    /// <summary>Opens a bundle over <paramref name="data"/> (kept, not copied).</summary>
    public static AssetBundle? LoadFromMemory(byte[]? data, string name, out string error)
    {
        name ??= string.Empty;
        if (data is null) { error = $"bundle {name}: no data"; return null; }
        var span = data.AsSpan();
        if (span.Length < BundleFormat.HeaderSize) return Fail(name, $"truncated header ({span.Length} bytes)", out error);
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != BundleFormat.Magic) return Fail(name, "not a bundle file", out error);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != BundleFormat.Version) return Fail(name, $"unsupported version {version}", out error);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (tableLength > (uint)(span.Length - BundleFormat.HeaderSize)) return Fail(name, "entry table runs past the end of the file", out error);
        if (count > tableLength / BundleFormat.MinEntrySize) return Fail(name, $"entry count {count} does not fit the table", out error);

        int payloadStart = BundleFormat.HeaderSize + (int)tableLength;
        long payloadLength = span.Length - payloadStart;
        var table = span.Slice(BundleFormat.HeaderSize, (int)tableLength);
        var entries = new Dictionary<string, Entry>((int)count, StringComparer.Ordinal);
        var names = new List<string>((int)count);
        int t = 0;
        for (uint i = 0; i < count; i++)
        {
            if (table.Length - t < 2) return Fail(name, $"entry {i} is truncated", out error);
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(table[t..]);
            t += 2;
            if (pathLength == 0) return Fail(name, $"entry {i} has an empty path", out error);
            if (table.Length - t < pathLength + 9) return Fail(name, $"entry {i} is truncated", out error);
            string path;
            try { path = StrictUtf8.GetString(table.Slice(t, pathLength)); }
            catch (DecoderFallbackException) { return Fail(name, $"entry {i} has a path that is not UTF-8", out error); }
            t += pathLength;
            var type = (BundleAssetType)table[t++];
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(table[t..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(table[(t + 4)..]);
            t += 8;
            if (!Enum.IsDefined(type)) return Fail(name, $"entry {path} has unknown type {(byte)type}", out error);
            if ((long)offset + length > payloadLength) return Fail(name, $"entry {path} runs past the end of the file", out error);
            if (!entries.TryAdd(path, new Entry(type, (int)offset, (int)length))) return Fail(name, $"entry {path} appears twice", out error);
            names.Add(path);
        }
        if (t != table.Length) return Fail(name, "entry table has trailing bytes", out error);
        error = string.Empty;
        return new AssetBundle(name, data, payloadStart, entries, names);
    }

    private static AssetBundle? Fail(string name, string why, out string error)
    {
        error = $"bundle {name} is damaged: {why}";
        return null;
    }

    public override string ToString() => Name;
}
