namespace GearHawks.Engine;

/// <summary>A part of a game object. Every game object has exactly one <see cref="Transform"/> component.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component sits on.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached to a game object");

    internal bool IsAttached => _gameObject is not null;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject go) => _gameObject = go;

    internal override void MarkDestroyed()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("a Transform cannot be destroyed on its own; destroy its game object");
        IsDestroyed = true;
        OnMarkedDestroyed();
        EngineRuntime.QueueDestroy(this);
    }

    /// <summary>Runs when the component is marked destroyed (still inside the frame).</summary>
    internal virtual void OnMarkedDestroyed() { }

    /// <summary>Runs when the component is finally removed at the end of the frame.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Runs when the object's in-hierarchy active state flips.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
}
