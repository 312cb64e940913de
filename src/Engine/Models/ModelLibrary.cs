namespace GearHawks.Engine;

/// <summary>
/// Finds models by content path ("Models/Tank.glb") for <see cref="ModelView"/>s: first among the assets the content
/// loader has (the template asset resolver: a model bundle is decoded when it loads), then in the content folders
/// added with <see cref="AddFolder"/> (development runs, tools and tests read the files themselves). A model is read
/// once and shared; a path that cannot be found or read is reported once.
/// </summary>
public static class ModelLibrary
{
    private static readonly Dictionary<string, Model?> Cache = new(StringComparer.Ordinal);
    private static readonly List<string> Folders = [];
    private static readonly object Gate = new();

    /// <summary>Adds a content folder that model paths are read from when the content loader has no such asset.</summary>
    public static void AddFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        lock (Gate)
            if (!Folders.Contains(full)) Folders.Add(full);
    }

    /// <summary>The model at <paramref name="path"/>, or null (reported once) when there is none or it cannot be read.</summary>
    public static Model? Get(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (Gate)
        {
            if (Cache.TryGetValue(path, out var known) && (known is null || known.IsAlive)) return known;
            var model = Find(path);
            Cache[path] = model;
            return model;
        }
    }

    /// <summary>Forgets every model read so far (content was replaced: a boot, or a content update's switch).</summary>
    public static void Clear()
    {
        lock (Gate) Cache.Clear();
    }

    /// <summary>
    /// Reads the files a model names (a .gltf's buffers and images) from its own folder or below it; a path that
    /// would lead out of that folder (a link included) reads nothing.
    /// </summary>
    internal static Func<string, byte[]?> OutsideReader(string modelFolder)
    {
        string root = Path.GetFullPath(modelFolder) + Path.DirectorySeparatorChar;
        return relative =>
        {
            string file = Path.GetFullPath(Path.Combine(root, relative));
            if (!file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file)) return null;
            // A link inside the folder may point anywhere: it is followed only to a file that is inside too.
            var target = new FileInfo(file).ResolveLinkTarget(returnFinalTarget: true);
            if (target is not null && !Path.GetFullPath(target.FullName).StartsWith(root, StringComparison.Ordinal)) return null;
            return File.ReadAllBytes(file);
        };
    }

    private static Model? Find(string path)
    {
        object? asset = null;
        try { asset = TemplateAssets.Resolver?.Load(path, typeof(Model)); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        if (asset is Model loaded) return loaded;
        foreach (var folder in Folders)
        {
            string file = Path.GetFullPath(Path.Combine(folder, path));
            // A path is read only inside its folder.
            if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file)) continue;
            try
            {
                var model = GltfImporter.Import(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(path), OutsideReader(Path.GetDirectoryName(file)!));
                foreach (var note in model.ImportNotes) EngineLog.LogWarning(note);
                return model;
            }
            catch (ModelImportException e) { EngineLog.LogError(e.Message); return null; }
            catch (IOException e) { EngineLog.LogError($"model '{path}' could not be read: {e.Message}"); return null; }
        }
        EngineLog.LogError($"model \"{path}\" was not found");
        return null;
    }
}
