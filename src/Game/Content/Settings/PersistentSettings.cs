using System.Text.Json;

namespace GearHawks.Game;

/// <summary>The persistent key-value store the content code reads its integer keys from.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    /// <summary>Writes pending changes to storage; true when they are durable.</summary>
    bool Save();
}

/// <summary>
/// The store the content code uses. The host may plug in the platform's own store; by default a small JSON file
/// in the writable data folder ("settings_store.json") serves.
/// </summary>
public static class PersistentSettings
{
    private static ISettingsStore? _store;

    public static ISettingsStore Store
    {
        get => _store ??= new JsonFileSettingsStore(Path.Combine(ContentPaths.PersistentDataPath, "settings_store.json"));
        set => _store = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool Save() => Store.Save();
}

/// <summary>Integer keys in one JSON file, saved through a temporary file and a rename so a kill never tears it.</summary>
public sealed class JsonFileSettingsStore : ISettingsStore
{
    private readonly string _path;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public JsonFileSettingsStore(string path)
    {
        _path = path;
        try
        {
            if (!File.Exists(path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) _values[p.Name] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.LogError("settings store {0} could not be read: {1}", path, e.Message);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate) _values[key] = value;
    }

    public bool Save()
    {
        byte[] bytes;
        lock (_gate) bytes = JsonSerializer.SerializeToUtf8Bytes(_values);
        return GameUtility.SafeWriteAllBytes(_path, bytes);
    }
}
