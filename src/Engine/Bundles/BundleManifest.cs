using System.Text.Json;

namespace GearHawks.Engine.Bundles;

/// <summary>
/// The list of every bundle of a build with its SHA-256 content hash (lower-case hex of the bundle file) and its
/// direct dependencies. Stored as JSON in the asset <see cref="AssetName"/> of the manifest bundle, beside its
/// signature <see cref="SignatureAssetName"/>.
/// </summary>
public sealed class BundleManifest
{
    public const string AssetName = "AssetBundleManifest";
    public const string SignatureAssetName = "AssetBundleManifest.sig";

    private static readonly string[] NoNames = [];
    private readonly List<string> _names = [];
    private readonly Dictionary<string, (string Hash, string[] Dependencies)> _bundles = new(StringComparer.Ordinal);

    public int Count => _names.Count;

    /// <summary>Bundle names in manifest order.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool Contains(string name) => name is not null && _bundles.ContainsKey(name);

    /// <summary>Adds or replaces a bundle.</summary>
    public void Set(string name, string hash, IEnumerable<string>? dependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
#pragma warning disable RS0030 // LINQ: building a manifest at load or content update, not per frame
        var deps = dependencies is null ? NoNames : dependencies.Where(d => !string.IsNullOrEmpty(d)).Distinct(StringComparer.Ordinal).ToArray();
#pragma warning restore RS0030
        if (!_bundles.ContainsKey(name)) _names.Add(name);
        _bundles[name] = (hash ?? string.Empty, deps);
    }

    public string GetHash(string name) => name is not null && _bundles.TryGetValue(name, out var b) ? b.Hash : string.Empty;

    public string[] GetDirectDependencies(string name)
        => name is not null && _bundles.TryGetValue(name, out var b) ? (string[])b.Dependencies.Clone() : NoNames;

    /// <summary>Every direct and indirect dependency, nearest first, each once; the bundle itself is never listed, so a cycle ends.</summary>
    public string[] GetAllDependencies(string name)
    {
        if (name is null || !_bundles.ContainsKey(name)) return NoNames;
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var result = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(name);
        while (queue.Count > 0)
        {
            if (!_bundles.TryGetValue(queue.Dequeue(), out var b)) continue;
            foreach (var d in b.Dependencies)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return [.. result];
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("Version", 1);
            w.WriteStartArray("Bundles");
            foreach (var n in _names)
            {
                var b = _bundles[n];
                w.WriteStartObject();
                w.WriteString("Name", n);
                w.WriteString("Hash", b.Hash);
                w.WriteStartArray("Dependencies");
                foreach (var d in b.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Parses the JSON form; null with <paramref name="error"/> set when it is not a valid manifest.</summary>
    public static BundleManifest? Parse(ReadOnlySpan<byte> json, out string error)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("Bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "manifest has no bundle list";
                return null;
            }
            var m = new BundleManifest();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("Name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                {
                    error = "manifest has a bundle without a name";
                    return null;
                }
                string name = n.GetString()!;
                if (m.Contains(name)) { error = $"manifest lists {name} twice"; return null; }
                string hash = item.TryGetProperty("Hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : string.Empty;
                var deps = new List<string>();
                if (item.TryGetProperty("Dependencies", out var ds) && ds.ValueKind == JsonValueKind.Array)
                    foreach (var d in ds.EnumerateArray())
                        if (d.ValueKind == JsonValueKind.String) deps.Add(d.GetString()!);
                m.Set(name, hash, deps);
            }
            error = string.Empty;
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A string that is not valid UTF-8 passes the reader and fails only when it is read.
            error = "manifest is not valid JSON: " + e.Message;
            return null;
        }
    }
}
