/*
 * Compares ways of calling small Lua functions from C#: raw KeraLua stack calls,
 * LuaCallable.TryCall, a LuaUpdater component and NLua's own Call. Setup defines the functions and
 * resolves them by name once, so the raw rows pay only for the call. Read the LateUpdate forwarder
 * against the raw row without arguments, since the baseline passes two numbers.
 */
using BenchmarkDotNet.Attributes;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game;
using KeraLua;

namespace GearHawks.Scripting.Bench;

/// <summary>
/// The per-frame forwarder against the floor: the same Lua function called with KeraLua's raw stack API
/// (rawgeti, push the arguments, pcall) in the same state, and NLua's LuaFunction.Call for comparison.
/// </summary>
[MemoryDiagnoser]
public class ForwarderBenchmarks
{
    private LuaHost _host = null!;
    private KeraLua.Lua _state = null!;
    private int _updateRef;
    private int _lateRef;
    private LuaCallable _update = null!;
    private LuaCallable _late = null!;
    private NLua.LuaFunction _nluaUpdate = null!;
    private LuaUpdater _updater = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Comes before the host and the updater object are created, so both start on a freshly
        // reset engine.
        EngineRuntime.Reset(new ManualClock());
        _host = new LuaHost();
        // The bodies only add one to n, so nearly all the measured time is call overhead.
        _host.DoString("n = 0 function Update(dt, udt) n = n + 1 end function LateUpdate() n = n + 1 end function FixedUpdate(s) n = n + 1 end");
        _state = _host.Env.State;
        // Each GetGlobal push is popped by the Ref after it, so the stack is level again before
        // the next name.
        _state.GetGlobal("Update");
        _updateRef = _state.Ref(LuaRegistry.Index);
        _state.GetGlobal("LateUpdate");
        _lateRef = _state.Ref(LuaRegistry.Index);
        _update = _host.GetFunction("Update")!;
        _late = _host.GetFunction("LateUpdate")!;
        _nluaUpdate = _host.Env.GetFunction("Update");
        _updater = new GameObject("updater").AddComponent<LuaUpdater>();
        // The updater gets its host before the engine takes its first step.
        _updater.OnInit(_host);
        EngineRuntime.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "raw KeraLua pcall, 2 numbers")]
    public void RawPcallTwoArgs()
    {
        _state.RawGetInteger(LuaRegistry.Index, _updateRef);
        _state.PushNumber(0.016);
        _state.PushNumber(0.016);
        _state.PCall(2, 0, 0);
    }

    [Benchmark(Description = "forwarder Update(dt, udt)")]
    public bool ForwarderUpdate() => _update.TryCall(0.016f, 0.016f, out _);

    [Benchmark(Description = "LuaUpdater.Update (woven, unpatched)")]
    public void LuaUpdaterUpdate() => _updater.Update();

    [Benchmark(Description = "raw KeraLua pcall, no args")]
    public void RawPcallNoArgs()
    {
        _state.RawGetInteger(LuaRegistry.Index, _lateRef);
        _state.PCall(0, 0, 0);
    }

    [Benchmark(Description = "forwarder LateUpdate()")]
    public bool ForwarderLateUpdate() => _late.TryCall(out _);

    /// <summary>
    /// Call takes its arguments as an object array, so both floats are boxed and show up in the
    /// memory column.
    /// </summary>
    [Benchmark(Description = "NLua LuaFunction.Call(dt, udt)")]
    public object[] NLuaCall() => _nluaUpdate.Call(0.016f, 0.016f);
}
