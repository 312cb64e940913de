/*
 * Keeps the list of loaded scenes, the active scene that new objects join, and a persistent scene
 * held outside that list. LoadScene unloads the old scenes in single mode, makes the new one
 * active, runs its builder and then raises SceneLoaded. Unloading destroys the roots first and
 * raises SceneUnloaded last. Exceptions from builders and handlers are logged unless EngineLog
 * calls them fatal, so loading carries on past them.
 */
namespace GearHawks.Engine;

/// <summary>
/// Loads and unloads scenes by name. A scene is built by the builder registered under its name (or left empty);
/// loading a scene in single mode destroys every object of the other loaded scenes except the persistent ones.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    /// <summary>
    /// Must stay above _active: static fields are initialised in textual order, and NewScene adds
    /// to this list.
    /// </summary>
    private static readonly List<Scene> Loaded = [];
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static Scene _persistent = new(PersistentSceneName, true);
    private static Scene _active = NewScene("Main");

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static Scene ActiveScene => _active;
    public static Scene PersistentScene => _persistent;

    /// <summary>The loaded scenes, the persistent scene last.</summary>
    public static IEnumerable<Scene> AllScenes
    {
        get
        {
            // Runs lazily and by index, so a scene loaded while a caller is enumerating does not
            // throw as a list enumerator would.
            for (int i = 0; i < Loaded.Count; i++) yield return Loaded[i];
            yield return _persistent;
        }
    }

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>Registers the code that fills a scene when it is loaded by name.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static Scene? GetSceneByName(string name)
    {
        // Additive loading can put two scenes of one name in the list; the earliest loaded wins.
        foreach (var s in Loaded) if (s.Name == name) return s;
        return name == PersistentSceneName ? _persistent : null;
    }

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Iterates over a copy because Unload removes from Loaded. The persistent scene is not in
        // that list, so it survives.
        if (mode == LoadSceneMode.Single)
            foreach (var s in Loaded.ToArray()) Unload(s);
        var scene = NewScene(name);
        // Set before the builder runs, because a new GameObject joins the active scene by default.
        // This holds for additive loads too.
        _active = scene;
        if (Builders.TryGetValue(name, out var build))
        {
            try { build(scene); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
        var handler = SceneLoaded;
        if (handler is not null)
        {
            // Handlers are called one by one so that one that throws does not keep the rest from
            // being told.
            foreach (var d in handler.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)d)(scene, mode); }
                catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
            }
        }
        return scene;
    }

    public static bool UnloadScene(string name)
    {
        var s = GetSceneByName(name);
        if (s is null || s.IsPersistent) return false;
        Unload(s);
        // Keeps an active scene at hand: with A, B and C loaded and C active, unloading C makes B
        // active; unloading the only scene creates an empty "Main".
        if (_active == s) _active = Loaded.Count > 0 ? Loaded[^1] : NewScene("Main");
        return true;
    }

    private static void Unload(Scene s)
    {
#pragma warning disable RS0030 // LINQ: a scene unload copies the roots it destroys, not per frame
        foreach (var root in s.Roots.ToArray()) EngineObject.DestroyImmediate(root);
#pragma warning restore RS0030
        // Done before the event, so handlers find the scene already marked unloaded and gone from
        // the list.
        s.IsLoaded = false;
        Loaded.Remove(s);
        try { SceneUnloaded?.Invoke(s); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    private static Scene NewScene(string name)
    {
        var s = new Scene(name, false);
        Loaded.Add(s);
        return s;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.Scene == _persistent || root.Transform.Parent is not null) return;
        root.Scene.RemoveRoot(root);
        root.Scene = _persistent;
        _persistent.AddRoot(root);
        // Each object stores its own scene, so the descendants must be updated along with the
        // root.
        Hierarchy.Walk(root, go => go.Scene = _persistent);
    }

    /// <summary>Drops every scene and object without callbacks. For tests and restarts.</summary>
    internal static void Reset()
    {
        foreach (var scene in AllScenes)
            foreach (var root in scene.Roots)
                Hierarchy.MarkDestroyedQuietly(root);
        // Comes after the marking loop, which needs the old lists, and before NewScene, which adds
        // the fresh "Main" to this one.
        Loaded.Clear();
        Builders.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
        _persistent = new Scene(PersistentSceneName, true);
        _active = NewScene("Main");
    }
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
