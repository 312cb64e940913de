/*
 * Checks how routines start, wait, nest, fail and stop, by stepping the engine one frame at a time
 * and reading what the routines wrote into a log. xUnit builds a new instance for each test, so
 * the log starts empty, and the constructor resets the engine's static state before the test body
 * runs. Most tests start the shared Steps enumerator on a Host, step by hand, then compare IsDone
 * and the log with the frame in which the wait was due. The last test does the same for calls
 * invoked by name.
 */
using System.Collections;
using GearHawks.Engine;

namespace GearHawks.Engine.Tests.Core;

public sealed class RoutineTests
{
    private readonly ManualClock _clock = new();
    private readonly List<string> _log = [];

    public RoutineTests()
    {
        EngineRuntime.Reset(_clock);
        EngineLog.ConsoleOutput = false;
    }

    private sealed class Host : Behaviour;

    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// The body runs only while the engine drives it: up to the yield inside StartRoutine, and past
    /// it once the wait is over. Taking the wait as an object lets one helper cover null, wait
    /// objects, an IWaitable and another routine.
    /// </summary>
    private IEnumerator Steps(object? wait, string name)
    {
        _log.Add(name + ":begin");
        yield return wait;
        _log.Add(name + ":end");
    }

    public static TheoryData<string, int> Yields => new()
    {
        // what the routine yields, and how many 0.01 s frames pass until it has ended
        { "null", 1 },
        { "seconds 0.05", 5 },
        { "seconds 0", 1 },
        { "realtime 0.03 with time scale 0", 3 },
        { "end of frame", 1 },
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void Each_kind_of_yield_resumes_when_due(string kind, int frames)
    {
        // The last arm serves "end of frame", so a mistyped row in Yields would land there too.
        object? wait = kind switch
        {
            "null" => null,
            "seconds 0.05" => new WaitForSeconds(0.05f),
            "seconds 0" => new WaitForSeconds(0f),
            "realtime 0.03 with time scale 0" => new WaitForSecondsRealtime(0.03f),
            _ => WaitForEndOfFrame.Instance,
        };
        if (kind.Contains("time scale 0", StringComparison.Ordinal)) Time.TimeScale = 0f;
        var host = NewHost();
        // This frame passes before the routine exists and is not counted in stepped.
        EngineRuntime.Step(0.01f);

        var routine = host.StartRoutine(Steps(wait, "r"));
        // StartRoutine has already run the routine up to its first yield, with no step in between.
        Assert.Equal(["r:begin"], _log);
        int stepped = 0;
        // The limit of 20 keeps a routine that never resumes from hanging the run; no row expects
        // 20, so the count below then fails.
        while (!routine.IsDone && stepped < 20)
        {
            EngineRuntime.Step(0.01f);
            stepped++;
        }

        // A wait of 0.05 s takes 5 frames of 0.01 s. A wait of 0 s still costs one frame, just as
        // null does.
        Assert.Equal(frames, stepped);
        Assert.Equal(["r:begin", "r:end"], _log);
    }

    [Fact]
    public void A_waitable_resumes_in_the_first_frame_it_is_done()
    {
        var host = NewHost();
        var flag = new Flag();
        var r = host.StartRoutine(Steps(flag, "w"));
        EngineRuntime.Step(0.01f);
        EngineRuntime.Step(0.01f);
        Assert.False(r.IsDone);
        // Set between two frames, so the very next step must notice it.
        flag.IsDone = true;
        EngineRuntime.Step(0.01f);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_nested_enumerator_runs_at_once_and_hands_back_control()
    {
        var host = NewHost();
        host.StartRoutine(Outer());
        Assert.Equal(["outer:begin", "inner:begin"], _log);
        EngineRuntime.Step(0.01f);
        // One step ends the inner enumerator and also carries the outer one to its end; handing
        // back control costs no extra frame.
        Assert.Equal(["outer:begin", "inner:begin", "inner:end", "outer:end"], _log);

        IEnumerator Outer()
        {
            _log.Add("outer:begin");
            yield return Steps(null, "inner");
            _log.Add("outer:end");
        }
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_after_it_ends()
    {
        var host = NewHost();
        var inner = host.StartRoutine(Steps(new WaitForSeconds(0.025f), "inner"));
        var outer = host.StartRoutine(Steps(inner, "outer"));
        EngineRuntime.Step(0.01f);
        EngineRuntime.Step(0.01f);
        // Two frames make 0.02 s, still short of the 0.025 s the inner routine waits for.
        Assert.False(outer.IsDone);
        EngineRuntime.Step(0.01f); // inner ends in the routine pass; outer sees it next frame at the latest
        EngineRuntime.Step(0.01f);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void An_exception_in_a_nested_enumerator_ends_the_whole_routine_and_is_logged_once()
    {
        int errors = 0;
        // The event is static, so the handler is taken off in the finally block; otherwise it
        // would go on counting after a failed assertion.
        EngineLog.MessageReceived += Count;
        try
        {
            var host = NewHost();
            var r = host.StartRoutine(Outer());
            EngineRuntime.Step(0.01f);
            Assert.True(r.IsDone);
            Assert.True(r.Faulted);
            Assert.DoesNotContain("outer:end", _log);
            Assert.Equal(1, errors);
        }
        finally { EngineLog.MessageReceived -= Count; }

        IEnumerator Outer()
        {
            yield return Failing();
            _log.Add("outer:end");
        }
        IEnumerator Failing()
        {
            // Yielding first moves the throw into the next Step, so the failure meets the
            // scheduler and not the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("inner failed");
        }
        void Count(string c, string s, LogType t) { if (t == LogType.Exception) errors++; }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop one")]
    [InlineData("stop all")]
    public void Routines_stop_with_their_owner_or_when_stopped(string how)
    {
        var host = NewHost();
        var a = host.StartRoutine(Forever("a"));
        var b = host.StartRoutine(Forever("b"));
        EngineRuntime.Step(0.01f);
        // Both routines have logged once by now; clearing leaves only what is written after the
        // stop.
        _log.Clear();

        switch (how)
        {
            case "deactivate": host.GameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(host.GameObject); break;
            case "stop one": host.StopRoutine(a); break;
            default: host.StopAllRoutines(); break;
        }
        EngineRuntime.Step(0.01f);

        Assert.True(a.IsDone);
        Assert.Equal(how == "stop one", !b.IsDone);
        // Only "stop one" leaves b alive, and the single step after the stop lets it log once.
        Assert.Equal(how == "stop one" ? ["b"] : [], _log);

        IEnumerator Forever(string name)
        {
            while (true)
            {
                yield return null;
                _log.Add(name);
            }
        }
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines_running()
    {
        var host = NewHost();
        var r = host.StartRoutine(Steps(new WaitForSeconds(0.015f), "r"));
        host.Enabled = false;
        EngineRuntime.Step(0.01f);
        // Two frames reach 0.02 s, past the 0.015 s wait, although the host has been disabled
        // since before the first.
        EngineRuntime.Step(0.01f);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_returns_a_finished_routine()
    {
        var host = NewHost();
        host.GameObject.SetActive(false);
        var errors = new List<string>();
        EngineLog.MessageReceived += Capture;
        try
        {
            var r = host.StartRoutine(Steps(null, "x"));
            Assert.True(r.IsDone);
            // An empty log shows that the enumerator was never entered, as "x:begin" would come
            // before its yield.
            Assert.Empty(_log);
            Assert.Single(errors);
        }
        finally { EngineLog.MessageReceived -= Capture; }

        void Capture(string c, string s, LogType t) { if (t == LogType.Error) errors.Add(c); }
    }

    private sealed class Invoker : Behaviour
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    [Fact]
    public void Invoke_by_name_runs_after_the_delay_and_can_be_cancelled()
    {
        var inv = new GameObject("i").AddComponent<Invoker>();
        inv.Invoke(nameof(Invoker.Ping), 0.025f);
        inv.InvokeRepeating(nameof(Invoker.Ping), 0.1f, 0.1f);
        // At 0.02 s the 0.025 s call is not yet due; the next step reaches 0.03 s and runs it. The
        // repeating call first falls due at 0.1 s, so it has no part in the count of 1.
        EngineRuntime.Step(0.02f);
        Assert.Equal(0, inv.Calls);
        EngineRuntime.Step(0.01f);
        Assert.Equal(1, inv.Calls);

        inv.CancelInvoke(nameof(Invoker.Ping));
        // These steps add 0.4 s, enough for several repeats had the cancel by name left the
        // repeating call in place.
        for (int i = 0; i < 20; i++) EngineRuntime.Step(0.02f);
        Assert.Equal(1, inv.Calls);
        Assert.False(inv.IsInvoking(nameof(Invoker.Ping)));
    }
}
