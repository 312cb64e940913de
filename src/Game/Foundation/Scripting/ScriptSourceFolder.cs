using System.Collections.Concurrent;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The source mode of development builds: modules are read straight from a folder of Lua sources, unencrypted and
/// with no content build, and the folder is watched, so that a saved file is reloaded into the running game.
/// The watcher's events arrive on another thread; <see cref="TakeChanged"/> hands the settled changes to the main
/// thread, one module name each, once a file has been quiet for a moment (editors write in several steps).
/// </summary>
public sealed class ScriptSourceFolder : IDisposable
{
    /// <summary>How long a file must stay unchanged before it is reloaded.</summary>
    public const double SettleSeconds = 0.1;

    private readonly FileSystemWatcher? _watcher;
    private readonly ConcurrentDictionary<string, long> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _ready = [];

    public ScriptSourceFolder(string folder, bool watch)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new DirectoryNotFoundException($"script source folder not found: {Folder}");
        if (!watch) return;
        _watcher = new FileSystemWatcher(Folder, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The full path of the source folder.</summary>
    public string Folder { get; }

    /// <summary>The module loader: "A.B" is read from "A/B.lua" under the folder, as text. Null when there is none.</summary>
    public byte[]? Load(ref string modulePath)
    {
        string relative = modulePath.Replace('.', '/') + ".lua";
        string file = Path.GetFullPath(Path.Combine(Folder, relative));
        // Module names come from scripts: never read outside the folder.
        if (!file.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file)) return null;
        modulePath = relative;
        try
        {
            var bytes = File.ReadAllBytes(file);
            ContentFingerprint.Add(relative, bytes);
            return bytes;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The module name of a source file ("Battle/Battle.lua" is "Battle.Battle"), or null outside the folder.</summary>
    public string? ModuleNameOf(string fullPath)
    {
        string file = Path.GetFullPath(fullPath);
        if (!file.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !file.EndsWith(".lua", StringComparison.Ordinal))
            return null;
        return file[(Folder.Length + 1)..^4].Replace(Path.DirectorySeparatorChar, '.');
    }

    /// <summary>Records a change of a file; called by the watcher and by tests.</summary>
    public void Note(string fullPath)
    {
        if (ModuleNameOf(fullPath) is { } name) _pending[name] = Environment.TickCount64;
    }

    /// <summary>The modules whose files changed and have settled since the last call, in name order. Main thread.</summary>
    public IReadOnlyList<string> TakeChanged(bool settled = true)
    {
        _ready.Clear();
        if (_pending.IsEmpty) return _ready;
        long now = Environment.TickCount64;
        foreach (var (name, at) in _pending)
        {
            if (settled && now - at < SettleSeconds * 1000) continue;
            if (_pending.TryRemove(new KeyValuePair<string, long>(name, at))) _ready.Add(name);
        }
        _ready.Sort(StringComparer.Ordinal);
        return _ready;
    }

    public void Dispose() => _watcher?.Dispose();

    private void OnChanged(object sender, FileSystemEventArgs e) => Note(e.FullPath);
}
