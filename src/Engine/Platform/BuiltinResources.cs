using System.Collections.Concurrent;

namespace GearHawks.Engine;

/// <summary>
/// The resources built into the application, loaded by path: first from the registry (filled by the host or by tests),
/// then from the folder <see cref="FolderName"/> of the packaged data folder. A path is relative to that folder, uses
/// "/" and may leave out the file ending: a text is looked for as the path itself, then with ".txt", ".bytes" and ".json";
/// bytes the same way; a template with ".json". Paths that leave the folder (rooted, or with "..") are refused.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "Resources";

    private static readonly ConcurrentDictionary<string, object> Registry = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, ObjectTemplate> Templates = new(StringComparer.Ordinal);

    /// <summary>The folder the resource files are read from.</summary>
    public static string FolderPath => Path.Combine(DataFolders.PackagePath, FolderName);

    /// <summary>Makes <paramref name="resource"/> the resource at <paramref name="path"/>, ahead of any file.</summary>
    public static void Register(string path, object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        Registry[Normalize(path) ?? throw new ArgumentException($"\"{path}\" is not a valid resource path", nameof(path))] = resource;
    }

    public static bool Unregister(string path) => Normalize(path) is { } p && Registry.TryRemove(p, out _);

    /// <summary>Forgets registered resources and the templates read so far.</summary>
    public static void Clear()
    {
        Registry.Clear();
        Templates.Clear();
    }

    /// <summary>
    /// The resource at <paramref name="path"/> as a <typeparamref name="T"/> (a registered object, a text, bytes or an
    /// <see cref="ObjectTemplate"/>), or null when there is none. A bad path or a damaged template is logged.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (key is null)
        {
            EngineLog.LogError($"resource path \"{path}\" is not valid: it must be relative to the resources folder and stay inside it");
            return null;
        }
        if (Registry.TryGetValue(key, out var registered)) return registered as T;
        try
        {
            if (typeof(T) == typeof(string)) return FindFile(key, ".txt", ".bytes", ".json") is { } text ? (T)(object)File.ReadAllText(text) : null;
            if (typeof(T) == typeof(byte[])) return FindFile(key, ".bytes", ".txt", ".json") is { } bytes ? (T)(object)File.ReadAllBytes(bytes) : null;
            if (typeof(T) == typeof(ObjectTemplate)) return LoadTemplate(key) as T;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"resource \"{key}\" could not be read: {e.Message}");
        }
        return null;
    }

    private static ObjectTemplate? LoadTemplate(string key)
    {
        var file = FindFile(key, ".json");
        if (file is null) return null;
        if (Templates.TryGetValue(file, out var cached)) return cached;
        try
        {
            var template = ObjectTemplate.Parse(File.ReadAllText(file));
            Templates[file] = template;
            return template;
        }
        catch (TemplateException e)
        {
            EngineLog.LogError($"resource \"{key}\" is not a usable template: {e.Message}");
            return null;
        }
    }

    private static string? FindFile(string key, params string[] endings)
    {
        var root = Path.GetFullPath(FolderPath);
        var basePath = Path.GetFullPath(Path.Combine(root, key));
        if (File.Exists(basePath)) return basePath;
        foreach (var e in endings)
            if (File.Exists(basePath + e)) return basePath + e;
        return null;
    }

    // The safe form of a path: relative, "/"-separated, without empty, "." or ".." parts.
    private static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':', StringComparison.Ordinal)) return null;
        foreach (var part in p.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Contains('\0', StringComparison.Ordinal)) return null;
        return p;
    }
}
