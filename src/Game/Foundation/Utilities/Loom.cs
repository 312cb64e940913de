using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The main-thread dispatcher. Any thread may queue an action; the actions run on the main thread, in queue order,
/// during the frame step of the one <see cref="Loom"/> component. Read <see cref="ins"/> once on the main thread
/// before other threads post.
/// </summary>
public sealed class Loom : Behaviour
{
    private static volatile bool _isInitialized;
    private static Loom? _ins;

    private readonly List<(Action<object?> Action, object? Param)> _listNoDelayActions = [];
    private readonly List<(Action<object?> Action, object? Param, double Time)> _listDelayedActions = [];
    private readonly List<(Action<object?> Action, object? Param)> _currentActions = [];
    private readonly List<(Action<object?> Action, object? Param, double Time)> _currentDelayed = [];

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
        if (_isInitialized && !IsNull(_ins)) return;
        _isInitialized = true;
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
            lock (loom._listNoDelayActions) loom._listNoDelayActions.Add((action, param));
        }
        else
        {
            lock (loom._listDelayedActions) loom._listDelayedActions.Add((action, param, Time.TimeAsDouble + time));
        }
    }

    public override void Awake()
    {
        _ins = this;
        _isInitialized = true;
    }

    public override void OnDisable()
    {
        if (ReferenceEquals(_ins, this))
        {
            _ins = null;
            _isInitialized = false;
        }
    }

    public override void Update()
    {
        if (_listNoDelayActions.Count > 0)
        {
            lock (_listNoDelayActions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(_listNoDelayActions);
                _listNoDelayActions.Clear();
            }
            for (int i = 0; i < _currentActions.Count; i++) Run(_currentActions[i].Action, _currentActions[i].Param);
            _currentActions.Clear();
        }

        if (_listDelayedActions.Count > 0)
        {
            double now = Time.TimeAsDouble;
            lock (_listDelayedActions)
            {
                _currentDelayed.Clear();
                int keep = 0;
                for (int i = 0; i < _listDelayedActions.Count; i++)
                {
                    var item = _listDelayedActions[i];
                    if (item.Time <= now + 1e-9) _currentDelayed.Add(item);
                    else _listDelayedActions[keep++] = item;
                }
                _listDelayedActions.RemoveRange(keep, _listDelayedActions.Count - keep);
            }
            for (int i = 0; i < _currentDelayed.Count; i++) Run(_currentDelayed[i].Action, _currentDelayed[i].Param);
            _currentDelayed.Clear();
        }
    }

    private static void Run(Action<object?> action, object? param)
    {
        try { action(param); }
        catch (Exception e) { Logger.LogError("Loom action failed: {0}\n{1}", e.Message, e.StackTrace); }
    }
}
