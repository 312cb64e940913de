/*
 * Exercises C# events whose listeners are Lua functions, from the script's Add call to what each
 * raise leaves behind. A test puts a Target into the host's environment, runs a chunk that adds
 * handlers, raises the event from C# and then reads Lua globals back with Evaluate. Errors and
 * exceptions that reach the engine log are gathered in _errors through a static log event, so the
 * constructor and Dispose must pair up. The later tests are about lifetime: they let go of
 * handlers, arguments and a destroyed component, then run both garbage collectors before they
 * check that nothing is still held.
 */
using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

public sealed class LuaEventTests : IDisposable
{
    private readonly LuaHost _host = new();
    private readonly List<string> _errors = [];

    public LuaEventTests()
    {
        _host.RegisterAssembly(typeof(LuaEventTests).Assembly);
        // The log event is static and outlives this instance, so Dispose has to unsubscribe;
        // otherwise this handler would stay attached and take in messages from later tests.
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Warnings and plain messages are dropped, so an empty _errors means no error or exception
        // was logged, not that the log was silent.
        if (type is LogType.Error or LogType.Exception) _errors.Add(condition);
    }

    public struct HitInfo
    {
        public int PawnID;
        public float Damage;
    }

    /// <summary>
    /// A script gets an enum argument as its integer, so the order here sets the expected numbers:
    /// Graze arrives as 0 and Direct as 1.
    /// </summary>
    public enum HitKind { Graze, Direct }

    public sealed class Target
    {
#pragma warning disable IDE1006 // script-facing name
        public readonly OnHitHandler onHit = new();
        public readonly OnMoveEndHandler onMoveEnd = new();
        public readonly OnStopHandler onStop = new();
#pragma warning restore IDE1006

        public sealed class OnHitHandler : EngineEvent<Target, HitInfo, HitKind>;
        public sealed class OnMoveEndHandler : EngineEvent<Target>;
        public sealed class OnStopHandler : EngineEvent;
    }

    [Fact]
    public void A_Lua_handler_receives_objects_structs_and_enums()
    {
        var target = new Target();
        _host.Env["target"] = target;
        // Each raise appends one row of identity check, PawnID, Damage and kind, so hits[2][2] is
        // the PawnID of the second raise. The values are copied out during the call, which lets
        // them be read after it has returned.
        _host.DoString("hits = {} target.onHit:Add(function(t, info, kind) hits[#hits + 1] = { t == target, info.PawnID, info.Damage, kind } end)");

        target.onHit.Invoke(target, new HitInfo { PawnID = 7, Damage = 2.5f }, HitKind.Direct);
        target.onHit.Invoke(target, new HitInfo { PawnID = 9, Damage = 1f }, HitKind.Graze);

        // Count is the number of listeners, so two raises still leave it at 1.
        Assert.Equal(1, target.onHit.Count);
        Assert.Equal(true, _host.Evaluate("return hits[1][1]"));
        Assert.Equal(7L, _host.Evaluate("return hits[1][2]"));
        Assert.Equal(2.5, _host.Evaluate("return hits[1][3]"));
        Assert.Equal(1L, _host.Evaluate("return hits[1][4]"));
        Assert.Equal(9L, _host.Evaluate("return hits[2][2]"));
        Assert.Equal(0L, _host.Evaluate("return hits[2][4]"));
    }

    [Fact]
    public void Remove_takes_off_the_handler_of_the_same_function_only()
    {
        var target = new Target();
        _host.Env["target"] = target;
        // Both functions are kept in globals because Remove finds its handler by the function
        // value. With fa removed, the raise leaves a at 0 and b at 1.
        _host.DoString("""
            a, b = 0, 0
            fa = function() a = a + 1 end
            fb = function() b = b + 1 end
            target.onStop:Add(fa) target.onStop:Add(fb)
            target.onStop:Remove(fa)
            """);

        target.onStop.Invoke();

        Assert.Equal(1, target.onStop.Count);
        Assert.Equal(0L, _host.Evaluate("return a"));
        Assert.Equal(1L, _host.Evaluate("return b"));
    }

    /// <summary>
    /// Writes down the calls it gets in order, so one list shows both which listener ran and that
    /// its arguments were reported right after its name.
    /// </summary>
    private sealed class Witness : IScriptEventWitness
    {
        public readonly List<string> Seen = [];

        public void Raised(string where) => Seen.Add(where);

        /// <summary>
        /// Records the static type argument rather than the runtime type of the value, which is why
        /// a Target argument shows up as "Target".
        /// </summary>
        public void Argument<T>(T value) => Seen.Add(typeof(T).Name);
    }

    [Fact]
    public void A_listener_added_from_a_script_is_named_by_its_file_and_line_to_the_witness_and_removed_by_its_function()
    {
        var target = new Target();
        _host.Env["target"] = target;
        _host.DoString("""
            n = 0
            first = function(t) n = n + 1 end
            second = function(t) n = n + 10 end
            target.onMoveEnd:Add(first)
            target.onMoveEnd:Add(second)
            """, "@Lua/Listeners.lua");
        var witness = new Witness();
        // The witness is static, so the finally block must clear it even when the raise throws, or
        // events of other tests would be written to this list.
        LuaEventHandlerBase.Witness = witness;
        try { target.onMoveEnd.Invoke(target); }
        finally { LuaEventHandlerBase.Witness = null; }

        // The handlers add 1 and 10, so 11 proves that both ran exactly once.
        Assert.Equal(11L, _host.Evaluate("return n"));
        Assert.Equal(["Lua/Listeners.lua:2", "Target", "Lua/Listeners.lua:3", "Target"], witness.Seen);

        // Removal comes from another chunk and in reverse order, so it can rest neither on the
        // chunk that added the handlers nor on their position in the list.
        _host.DoString("target.onMoveEnd:Remove(second) target.onMoveEnd:Remove(first)");
        Assert.Equal(0, target.onMoveEnd.Count);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_file_and_line_and_the_others_still_run()
    {
        var target = new Target();
        _host.Env["target"] = target;
        // The loader leaves p unchanged, so the module is named Lua/Handlers without an extension.
        // Its returned function indexes nil on the second line, hence the expected
        // "Lua/Handlers:2:".
        _host.AddLoader((ref string p) => p == "Handlers" ? "return function(t) local x = nil\n return x.y end"u8.ToArray() : null, "Lua/");
        // The extra parentheses cut the result of require down to one value, so Add gets just the
        // function. The failing handler is added first, so ran grows only if the raise goes on
        // past the error.
        _host.DoString("ran = 0 target.onMoveEnd:Add((require('Handlers'))) target.onMoveEnd:Add(function() ran = ran + 1 end)");

        target.onMoveEnd.Invoke(target);
        target.onMoveEnd.Invoke(target);

        Assert.Equal(2L, _host.Evaluate("return ran"));
        // The repeat within the same second is counted, not logged again (see ScriptErrorLogTests).
        Assert.Equal(1, _errors.Count(e => e.StartsWith("event handler err : ", StringComparison.Ordinal) && e.Contains("Lua/Handlers:2:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_handler_does_not_keep_its_last_argument_alive()
    {
        var target = new Target();
        _host.Env["target"] = target;
        _host.DoString("target.onMoveEnd:Add(function(t) end)");
        // The temporary target is made in a method of its own so that no local or register of this
        // frame can keep it alive through the collections below.
        var weak = RaiseWithTemporary(target);

        // Lua is collected first because its userdata can hold on to the C# object. The second
        // pass frees what the first one merely finalized, and after that the .NET collector can
        // reclaim the target.
        _host.DoString("collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.TryGetTarget(out _));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Target> RaiseWithTemporary(Target target)
    {
        var temporary = new Target();
        target.onMoveEnd.Invoke(temporary);
        target.onMoveEnd.Invoke(temporary);
        return new WeakReference<Target>(temporary);
    }

    [Fact]
    public void Handlers_of_a_closed_environment_do_nothing()
    {
        // Uses a host of its own because it has to be closed before the raise, while the shared
        // one is disposed after the test.
        var host = new LuaHost();
        var target = new Target();
        host.RegisterAssembly(typeof(LuaEventTests).Assembly);
        host.Env["target"] = target;
        host.DoString("target.onStop:Add(function() end)");
        host.Dispose();

        // The event still has its listener here although the Lua state is gone, so the raise must
        // neither throw nor log an error.
        target.onStop.Invoke();

        Assert.Empty(_errors);
    }

    /// <summary>A component whose listener is a script function that closes over the component itself.</summary>
    public sealed class Bullet : Behaviour
    {
#pragma warning disable IDE1006 // script-facing name
        public readonly OnHitHandler onHit = new();
#pragma warning restore IDE1006
        /// <summary>
        /// A private field behind a property, unlike the public onHit, so the test also covers an
        /// event that is not a public field of the component.
        /// </summary>
        private readonly Target.OnStopHandler _stopped = new();

        public Target.OnStopHandler Stopped => _stopped;

        public sealed class OnHitHandler : EngineEvent<HitInfo>;
    }

    [Fact]
    public void A_destroyed_component_lets_go_of_its_script_listeners_and_both_heaps_let_go_of_it()
    {
        EngineRuntime.Reset(new ManualClock());
        var weak = FireAndDestroy(_host);
        // The bridge keeps the arguments of each method's last call: another call lets go of the first listeners.
        _host.Env["other"] = new GameObject("other").AddComponent<Bullet>();
        // Add is called on both handler types because last arguments are kept per method, and a
        // fresh call on onHit alone would leave the listener given to Stopped in place.
        _host.DoString("other.onHit:Add(function() end) other.Stopped:Add(function() end) other = nil");

        // The two collectors take turns because an object held across the heaps becomes free on
        // one side only after the other side has let go. Tick sits between them so that the host
        // can act on what the finalizers found, and several rounds let a chain of such references
        // unwind.
        for (int i = 0; i < 10; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _host.Tick();
            _host.DoString("collectgarbage('collect')");
        }
        // The last Lua collection may have released C# objects, so the .NET heap is collected once
        // more before the weak reference is read.
        GC.Collect();

        Assert.False(IsAlive(weak));
        Assert.DoesNotContain(_host.BridgeObjectTypes(), t => t.Type.Contains("(destroyed)", StringComparison.Ordinal));
        Assert.Empty(_errors);
    }

    // Apart, so no hidden local of the test keeps the target alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsAlive<T>(WeakReference<T> weak) where T : class => weak.TryGetTarget(out _);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Bullet> FireAndDestroy(LuaHost host)
    {
        var bullet = new GameObject("bullet").AddComponent<Bullet>();
        host.Env["newBullet"] = bullet;
        // Clearing newBullet leaves the local as the script's own reference. The Stopped listener
        // captures it, which closes a loop through both heaps: component, event, Lua function,
        // component. Neither collector can see that loop whole.
        host.DoString("""
            local bullet = newBullet
            newBullet = nil
            bullet.onHit:Add(function(hit) hits = (hits or 0) + hit.PawnID end)
            bullet.Stopped:Add(function() stopped = bullet end)
            """);
        bullet.onHit.Invoke(new HitInfo { PawnID = 3 });
        Assert.Equal(3L, host.Evaluate("return hits"));
        EngineObject.Destroy(bullet.GameObject);
        EngineRuntime.Tick(1 / 60.0);
        // The sum is 0 only if both events were emptied, the public one and the one behind the
        // property.
        Assert.Equal(0, bullet.onHit.Count + bullet.Stopped.Count);
        return new WeakReference<Bullet>(bullet);
    }
}
