/*
 * Builds scene objects, keeps their component lists and answers look-ups by type, name and tag.
 * Construction attaches the transform and registers the object as a root before it adds
 * components, so their callbacks meet a usable object. Activation has two parts: _activeSelf holds
 * the object's own wish, while ActiveInHierarchyCached holds the outcome once the parents are
 * counted and is changed through Hierarchy.Propagate. Destruction has two steps as well: the whole
 * subtree is flagged at once, so look-ups pass over it, and then the object is queued for removal.
 */
namespace GearHawks.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// New objects are roots of the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    /// <summary>
    /// Once the object is built, change this through Hierarchy.Propagate. That method returns early
    /// when the value already matches, so a direct write would swallow the callbacks.
    /// </summary>
    internal bool ActiveInHierarchyCached = true;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components) : this(name, null, components) { }

    internal GameObject(string name, Scene? scene, Type[]? components = null, bool suspended = false)
    {
        Name = name;
        // A suspended object starts with _activeSelf true but this flag false, so the later
        // Propagate with true sees a difference and wakes the components.
        ActiveInHierarchyCached = !suspended;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene ?? SceneManager.ActiveScene;
        Scene.AddRoot(this);
        if (components is null) return;
        foreach (var t in components) AddComponent(t);
    }

    public Transform Transform { get; }

    /// <summary>The scene whose root list holds this object's root.</summary>
    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => _tag;
        // Null and empty both become Untagged, so the stored tag is never empty.
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>The physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails just as 32
            // does.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            if (_layer == value) return;
            _layer = value;
            // Runs after the field is set, so physics can read the new layer from the object.
            if (Transform.PhysicsRefs > 0) PhysicsWorld.OnLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Sets the own flag without callbacks, for objects still being built.</summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    /// <summary>The components in the order added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        // Under an inactive parent only the wish is stored: SetActive(true) passes false here,
        // which matches the cached flag, so Propagate returns without callbacks. The object wakes
        // when its parent does.
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchyCached;
        Hierarchy.Propagate(this, value && parentActive);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its creation callback runs before this returns when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {Name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one Transform", nameof(type));
        // A private parameterless constructor will do; a type with no parameterless constructor
        // makes this throw.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Shared by AddComponent and ObjectCloner. The component gets its owner and its place in the
    /// list before the callbacks, so they can already find it with GetComponent. A Behaviour
    /// settles its state in OnAttached; other components are told the hierarchy flag directly.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) b.OnAttached();
        else c.OnHierarchyActiveChanged(ActiveInHierarchyCached);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // List order decides between several matches, so the earliest added wins. Components
        // marked destroyed can still be in the list and are passed over. T may be an interface.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Self first, then children depth-first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>Appends, in depth-first order, every T of this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy) return;
        // Appends without clearing, unlike GetComponents, because the recursion below shares one
        // list. A caller that reuses a list must clear it first.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // There is no active check on the way up, so a component on an inactive parent is returned
        // too.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes, or a "/"-separated path from a root.</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/', StringComparison.Ordinal))
        {
            // For "/Ship/Hull/Gun" the root name is "Ship" and Transform.Find gets "Hull/Gun". For
            // "/Ship" no slash is left after trimming, so only root names are compared.
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/', StringComparison.Ordinal);
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in SceneManager.AllScenes)
                foreach (var root in scene.Roots)
                {
                    if (root.IsDestroyed || root.Name != rootName) continue;
                    var hit = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                    // A miss or an inactive hit moves on to the next root, because several roots
                    // may share a name.
                    if (hit is not null && hit.GameObject.ActiveInHierarchy) return hit.GameObject;
                }
            return null;
        }
        foreach (var scene in SceneManager.AllScenes)
            foreach (var root in scene.Roots)
            {
                var hit = FindInTree(root, name);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static GameObject? FindInTree(GameObject go, string name)
    {
        // Cuts off the whole subtree; a destroyed object counts as inactive here.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindInTree(t.GetChild(i).GameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        CollectWithTag(tag, list, firstOnly: true);
        // The list may hold several matches, because the tree that gave the first one is walked to
        // its end. Entry 0 is the first in depth-first order.
        return list.Count > 0 ? list[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        CollectWithTag(tag, list, firstOnly: false);
        return [.. list];
    }

    private static void CollectWithTag(string tag, List<GameObject> into, bool firstOnly)
    {
        foreach (var scene in SceneManager.AllScenes)
            foreach (var root in scene.Roots)
            {
                // Walk visits inactive branches as well, so each object is tested on its own.
                Hierarchy.Walk(root, go =>
                {
                    if (go.ActiveInHierarchy && go.CompareTag(tag)) into.Add(go);
                });
                if (firstOnly && into.Count > 0) return;
            }
    }

    /// <summary>Every live component of type T in the loaded scenes, active objects only unless asked.</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.AllScenes)
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is null) continue;
                if (includeInactive || c is not Behaviour b || b.Enabled) return c;
            }
        return null;
    }

    internal override void MarkDestroyed()
    {
        // Stops a second call, and a call on an object whose parent was destroyed earlier, so the
        // same object is not queued twice.
        if (IsDestroyed) return;
        Hierarchy.MarkDestroyed(this);
        EngineRuntime.QueueDestroy(this);
    }
}
