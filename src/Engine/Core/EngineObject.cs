namespace GearHawks.Engine;

/// <summary>
/// Base of everything that lives in the scene: game objects and their components.
/// Destroy is deferred to the end of the frame, but the object reports itself as not alive at once,
/// so <see cref="IsNull"/> is the engine's test for "none or destroyed".
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = string.Empty;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    /// <summary>A process-unique id, increasing in creation order.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name; a component answers its game object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>False from the moment the object is destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Set once the destroy callbacks have run and the object has been unlinked.</summary>
    internal bool Removed { get; set; }

    /// <summary>True when <paramref name="o"/> is none or has been destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys a game object (with its children) or removes a component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (o is null || o.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            EngineRuntime.ScheduleDestroy(o, delaySeconds);
            return;
        }
        o.MarkDestroyed();
    }

    /// <summary>Destroys at once, running the destroy callbacks now. For tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null) return;
        if (!o.IsDestroyed) o.MarkDestroyed();
        EngineRuntime.FlushDestroyed(o);
    }

    /// <summary>Keeps a root object (or the root of a component's object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var go = o as GameObject ?? (o as Component)?.GameObject;
        if (go is null || go.IsDestroyed) return;
        SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Deep-copies a game object, or the object of a component, and returns the matching copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent, worldPositionStays);

    internal abstract void MarkDestroyed();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
