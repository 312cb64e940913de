using System.Globalization;
using System.Text.Json;

namespace GearHawks.Engine;

/// <summary>
/// The persistent key-value settings store: whole numbers, floats and texts under text keys, kept in the JSON file
/// <see cref="FileName"/> in the writable data folder. Values change in memory at once; <see cref="Save"/> writes them
/// (also done when the application quits). The file is replaced atomically, so a crash mid-save leaves the old one.
/// <para>
/// A file that cannot be read as settings is moved aside to "settings.json.corrupt-{time}" (never overwritten),
/// logged as an error, and the store starts from defaults. A key holds one kind of value: setting it as another kind
/// replaces it, and reading it as another kind gives the default.
/// </para>
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";
    public const string CorruptSuffix = ".corrupt-";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static string? _loadedPath;
    private static string? _overridePath;
    private static bool _dirty;
    private static bool _saveBlocked;
    private static Scene? _quitHookRun;

    private static string? _folderPath;
    private static int _folderVersion = -1;

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath
    {
        get
        {
            if (_overridePath is not null) return _overridePath;
            // Kept until the data folders change, so reading a setting every frame makes no garbage.
            if (_folderPath is null || _folderVersion != DataFolders.Version)
            {
                _folderVersion = DataFolders.Version;
                _folderPath = Path.Combine(DataFolders.PersistentPath, FileName);
            }
            return _folderPath;
        }
    }

    /// <summary>Uses a given file instead of the one in the writable data folder (null returns to it), and loads it.</summary>
    public static void UseFile(string? path)
    {
        lock (Gate)
        {
            _overridePath = path is null ? null : Path.GetFullPath(path);
            EnsureLoaded();
        }
    }

    /// <summary>Forgets unsaved changes and reads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _loadedPath = null;
            _dirty = false;
            EnsureLoaded();
        }
    }

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or another kind).</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or another kind).</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or another kind).</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    /// <summary>Stores a whole number under <paramref name="key"/> (written by the next <see cref="Save"/>).</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float under <paramref name="key"/> (written by the next <see cref="Save"/>).</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a text; null stores the empty text.</summary>
    public static void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Remove(key)) MarkDirty();
        }
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Count == 0) return;
            Values.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes unsaved changes to the file. Returns false (and logs why) when they could not be written.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            return SaveLoaded();
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.TryGetValue(key, out var old) && old == entry) return;
            Values[key] = entry;
            MarkDirty();
        }
    }

    private static void MarkDirty()
    {
        _dirty = true;
        // The frame loop drops its quit listeners on reset; hook in again once per run.
        var run = SceneManager.PersistentScene;
        if (ReferenceEquals(run, _quitHookRun)) return;
        _quitHookRun = run;
        EngineRuntime.Quitting += SaveOnQuit;
    }

    private static void SaveOnQuit()
    {
        lock (Gate) SaveLoaded();
    }

    private static bool SaveLoaded()
    {
        if (!_dirty || _loadedPath is null) return true;
        if (_saveBlocked)
        {
            EngineLog.LogError($"settings not saved: \"{_loadedPath}\" is unreadable and could not be moved aside");
            return false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_loadedPath)!);
            AtomicFile.WriteAllBytes(_loadedPath, Serialize());
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"settings could not be saved to \"{_loadedPath}\": {e.Message}");
            return false;
        }
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (path == _loadedPath) return;
        // Moving to another folder: what was changed in the old one is written there first.
        if (_loadedPath is not null) SaveLoaded();
        Values.Clear();
        _dirty = false;
        _saveBlocked = false;
        _loadedPath = path;
        Load(path);
    }

    private static void Load(string path)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) return;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file is not replaced by a save: the values in it may still be wanted.
            _saveBlocked = true;
            EngineLog.LogError($"settings file \"{path}\" could not be read ({e.Message}); defaults are used");
            return;
        }
        if (TryParse(data, out var reason)) return;
        Values.Clear();
        KeepAside(path, reason);
    }

    private static void KeepAside(string path, string reason)
    {
#pragma warning disable RS0030 // the time stamp in the name of a broken settings file kept aside
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var aside = path + CorruptSuffix + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            EngineLog.LogError($"settings file \"{path}\" is corrupt ({reason}); it was moved to \"{aside}\" and defaults are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            EngineLog.LogError($"settings file \"{path}\" is corrupt ({reason}) and could not be moved aside ({e.Message}); defaults are used and it will not be overwritten");
        }
    }

    private static bool TryParse(byte[] data, out string reason)
    {
        reason = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not an object";
                return false;
            }
            foreach (var section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case "ints": kind = Kind.Int; break;
                    case "floats": kind = Kind.Float; break;
                    case "strings": kind = Kind.String; break;
                    default: continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    reason = $"\"{section.Name}\" is not an object";
                    return false;
                }
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (!TryReadEntry(kind, p.Value, out var entry))
                    {
                        reason = $"the value of \"{p.Name}\" in \"{section.Name}\" is not valid";
                        return false;
                    }
                    Values[p.Name] = entry;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
    }

    private static bool TryReadEntry(Kind kind, JsonElement v, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case Kind.Float when v.ValueKind == JsonValueKind.String && TryParseSpecialFloat(v.GetString(), out float special):
                entry = new Entry(Kind.Float, 0, special, null);
                return true;
            case Kind.String when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    // JSON numbers cannot hold NaN or the infinities; they are written as these texts.
    private static bool TryParseSpecialFloat(string? s, out float f)
    {
        f = s switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        var keys = new List<string>();
        foreach (var (k, e) in Values) if (e.Kind == kind) keys.Add(k);
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys)
        {
            var e = Values[k];
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(k, e.Int); break;
                case Kind.String: w.WriteString(k, e.Text); break;
                case Kind.Float when float.IsNaN(e.Float): w.WriteString(k, "NaN"); break;
                case Kind.Float when float.IsPositiveInfinity(e.Float): w.WriteString(k, "Infinity"); break;
                case Kind.Float when float.IsNegativeInfinity(e.Float): w.WriteString(k, "-Infinity"); break;
                case Kind.Float: w.WriteNumber(k, e.Float); break;
            }
        }
        w.WriteEndObject();
    }
}
