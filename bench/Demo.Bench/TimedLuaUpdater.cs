using System.Diagnostics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game;

namespace GearHawks.Demo.Bench;

/// <summary>
/// Stands in for the game's <see cref="LuaUpdater"/> once the game has started: the same three script calls, each
/// timed, so that the time spent in the scripts (with the engine calls they make) is known apart from the rest.
/// </summary>
internal sealed class TimedLuaUpdater : Behaviour
{
    private LuaCallable? _update;
    private LuaCallable? _lateUpdate;
    private LuaCallable? _fixedUpdate;

    /// <summary>Stopwatch ticks spent in the scripts since the last <see cref="TakeTicks"/>.</summary>
    private long _ticks;

    /// <summary>Takes over from the game's forwarder; false when the script environment is not there.</summary>
    public static TimedLuaUpdater? Replace()
    {
        var env = XLuaManager.Instance.GetLuaEnv();
        var original = GameObject.FindFirstObjectOfType<LuaUpdater>();
        if (env is null || original is null) return null;
        original.Enabled = false;
        var timed = new GameObject("TimedLuaUpdater").AddComponent<TimedLuaUpdater>();
        timed._update = env.GetFunction("Update");
        timed._lateUpdate = env.GetFunction("LateUpdate");
        timed._fixedUpdate = env.GetFunction("FixedUpdate");
        return timed;
    }

    /// <summary>Managed bytes allocated in the scripts' calls so far.</summary>
    public long AllocatedBytes { get; private set; }

    public long TakeTicks()
    {
        long t = _ticks;
        _ticks = 0;
        return t;
    }

    public override void Update()
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (_update is not null && !_update.TryCall(Time.DeltaTime, Time.UnscaledDeltaTime, out var e)) Console.Error.WriteLine("Update: " + e.Message);
        _ticks += Stopwatch.GetTimestamp() - t0;
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    public override void LateUpdate()
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (_lateUpdate is not null && !_lateUpdate.TryCall(out var e)) Console.Error.WriteLine("LateUpdate: " + e.Message);
        _ticks += Stopwatch.GetTimestamp() - t0;
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    public override void FixedUpdate()
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (_fixedUpdate is not null && !_fixedUpdate.TryCall(Time.FixedDeltaTime, out var e)) Console.Error.WriteLine("FixedUpdate: " + e.Message);
        _ticks += Stopwatch.GetTimestamp() - t0;
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    public override void OnDestroy()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
    }
}
