using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The main-thread dispatcher. Any thread may queue an action; the actions run on the main thread, in queue order,
/// during the frame step of the one <see cref="Loom"/> component. Read <see cref="ins"/> once on the main thread
/// before other threads post.
/// </summary>
public sealed class Loom : Behaviour
{
    private static volatile bool isInitialized;
    private static Loom? _ins;

    private readonly List<(Action<object?> Action, object? Param)> listNoDelayActions = [];
    private readonly List<(Action<object?> Action, object? Param, double Time)> listDelayedActions = [];
    private readonly List<(Action<object?> Action, object? Param)> currentActions = [];
    private readonly List<(Action<object?> Action, object? Param, double Time)> currentDelayed = [];

    /// <summary>The dispatcher, created on first read.</summary>
#pragma warning disable IDE1006 // script-facing name
    public static Loom? ins
#pragma warning restore IDE1006
    {
        get
        {
            Initialize();
            return _ins;
        }
    }

    public static void Initialize()
    {
        if (isInitialized && !IsNull(_ins)) return;
        isInitialized = true;
        var go = new GameObject("Loom");
        _ins = go.AddComponent<Loom>();
        DontDestroyOnLoad(go);
    }

    /// <summary>Runs <paramref name="action"/> with <paramref name="param"/> on the main thread in the next frame step.</summary>
    public static void QueueOnMainThread(Action<object?> action, object? param) => QueueOnMainThread(action, param, 0f);

    /// <summary>Runs the action once <paramref name="time"/> seconds of game time have passed (0: next frame step).</summary>
    public static void QueueOnMainThread(Action<object?> action, object? param, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loom = _ins;
        if (loom is null)
        {
            Logger.LogErrorToMainThread("Loom is not initialized; read Loom.ins on the main thread first");
            return;
        }
        if (time == 0f)
        {
            lock (loom.listNoDelayActions) loom.listNoDelayActions.Add((action, param));
        }
        else
        {
            lock (loom.listDelayedActions) loom.listDelayedActions.Add((action, param, Time.TimeAsDouble + time));
        }
    }

    public override void Awake()
    {
        _ins = this;
        isInitialized = true;
    }

    public override void OnDisable()
    {
        if (ReferenceEquals(_ins, this))
        {
            _ins = null;
            isInitialized = false;
        }
    }

    public override void Update()
    {
        if (listNoDelayActions.Count > 0)
        {
            lock (listNoDelayActions)
            {
                currentActions.Clear();
                currentActions.AddRange(listNoDelayActions);
                listNoDelayActions.Clear();
            }
            for (int i = 0; i < currentActions.Count; i++) Run(currentActions[i].Action, currentActions[i].Param);
            currentActions.Clear();
        }

        if (listDelayedActions.Count > 0)
        {
            double now = Time.TimeAsDouble;
            lock (listDelayedActions)
            {
                currentDelayed.Clear();
                int keep = 0;
                for (int i = 0; i < listDelayedActions.Count; i++)
                {
                    var item = listDelayedActions[i];
                    if (item.Time <= now + 1e-9) currentDelayed.Add(item);
                    else listDelayedActions[keep++] = item;
                }
                listDelayedActions.RemoveRange(keep, listDelayedActions.Count - keep);
            }
            for (int i = 0; i < currentDelayed.Count; i++) Run(currentDelayed[i].Action, currentDelayed[i].Param);
            currentDelayed.Clear();
        }
    }

    private static void Run(Action<object?> action, object? param)
    {
        try { action(param); }
        catch (Exception e) { Logger.LogError("Loom action failed: {0}\n{1}", e.Message, e.StackTrace); }
    }
}
