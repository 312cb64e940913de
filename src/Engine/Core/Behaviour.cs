using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace GearHawks.Engine;

/// <summary>
/// A component with an enabled flag and the frame callbacks. Override only what is needed: the runtime calls
/// <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="FixedUpdate"/> only on types that override them.
/// Callbacks of inactive objects and disabled behaviours do not run. Exceptions from callbacks are logged and the
/// frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool Registered;
    internal readonly BehaviourCallbacks Callbacks;

    protected Behaviour() => Callbacks = BehaviourCallbacks.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !IsAttached || !GameObject.ActiveInHierarchyCached || !Awoken) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Sets the flag without callbacks, for components still being built.</summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && IsAttached && GameObject.ActiveInHierarchyCached;

    /// <summary>The creation callback: runs once, when the behaviour first sits on an active object.</summary>
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    /// <summary>Runs once, just before the first <see cref="Update"/> of the behaviour.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Trigger contact callbacks, raised after each fixed step.</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine. It runs to its first yield before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineScheduler.Start(this, routine);
    }

    /// <summary>Starts a routine by the name of a method of this behaviour that returns an enumerator.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            EngineLog.LogError($"routine '{methodName}' not found on {GetType().Name}");
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>Calls the named parameterless method after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => DelayedCalls.Add(this, methodName, delaySeconds, -1f);

    /// <summary>Calls the named method after a delay, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
        => DelayedCalls.Add(this, methodName, delaySeconds, repeatSeconds);

    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);

    internal void OnAttached()
    {
        if (GameObject.ActiveInHierarchyCached) Activate();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Activate();
        else if (EnableCalled) CallDisable();
    }

    private void Activate()
    {
        if (!Awoken)
        {
            Awoken = true;
            EngineRuntime.Register(this);
            Guard.Run(this, static b => b.Awake());
            if (IsDestroyed || !GameObject.ActiveInHierarchyCached) return;
        }
        if (_enabled && !EnableCalled) CallEnable();
    }

    private void CallEnable()
    {
        EnableCalled = true;
        Guard.Run(this, static b => b.OnEnable());
    }

    private void CallDisable()
    {
        EnableCalled = false;
        // Routines belong to an active object; deactivating it ends them, as destroying does.
        if (!GameObject.ActiveInHierarchyCached || IsDestroyed) StopAllRoutines();
        Guard.Run(this, static b => b.OnDisable());
    }

    internal override void OnMarkedDestroyed()
    {
        StopAllRoutines();
        DelayedCalls.Cancel(this, null);
    }

    internal override void OnRemoved()
    {
        if (EnableCalled)
        {
            EnableCalled = false;
            Guard.Run(this, static b => b.OnDisable());
        }
        if (Awoken) Guard.Run(this, static b => b.OnDestroy());
        if (IsAttached) GameObject.RemoveComponent(this);
    }
}

/// <summary>Which frame callbacks a behaviour type overrides, looked up once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }

    public static BehaviourCallbacks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourCallbacks
    {
        Update = Overrides(t, nameof(Behaviour.Update)),
        LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
        FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
    });

    private static bool Overrides(Type t, string name)
        => t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}

/// <summary>Runs a callback and logs what it throws, so one faulty component cannot stop the frame.</summary>
internal static class Guard
{
    public static void Run<T>(T target, Action<T> action)
    {
        try { action(target); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }
}
