/*
 * Pins down the order and timing of engine callbacks within a frame. Test behaviours and phase
 * probes append short marks to one static journal, and each test compares that list with the
 * expected sequence. Most tests run a frame to get the start-up callbacks over, clear the journal,
 * and then look at the frame of interest. Frame length matters: a fixed step is 0.02 s, so a
 * single 0.005 s frame shows the other callbacks without FixedUpdate.
 */
using GearHawks.Engine;

namespace GearHawks.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// This is the static journal itself, not a copy, so marks made by the fixture's behaviours
    /// show up here and must be cleared before each test.
    /// </summary>
    private readonly List<string> _j = Recorder.Journal;

    public FrameOrderTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        _j.Clear();
    }

    private sealed class PhaseProbe(List<string> j, string name) : IFrameSystem
    {
        public void Tick() => j.Add(name);
    }

    /// <summary>
    /// Marks two points of each frame from a single coroutine. J is read at each Add, so it may be
    /// replaced after AddComponent as long as that happens before the routine resumes.
    /// </summary>
    private sealed class RoutineProbe : Behaviour
    {
        public List<string> J = [];
        public override void Start() => StartRoutine(Run());
        private System.Collections.IEnumerator Run()
        {
            while (true)
            {
                // Resumes after Update; the second wait resumes after rendering. One turn of the
                // loop therefore spans one frame.
                yield return null;
                J.Add("routine");
                yield return WaitForEndOfFrame.Instance;
                J.Add("end-of-frame");
            }
        }
    }

    [Fact]
    public void One_frame_runs_the_phases_in_the_documented_order()
    {
        EngineRuntime.AddSystem(FramePhase.FixedStep, new PhaseProbe(_j, "fixed-systems"));
        EngineRuntime.AddSystem(FramePhase.Tweens, new PhaseProbe(_j, "tweens"));
        EngineRuntime.AddSystem(FramePhase.Animators, new PhaseProbe(_j, "animators"));
        EngineRuntime.AddSystem(FramePhase.Render, new PhaseProbe(_j, "render"));
        var a = Fixture.Make("a");
        var probe = a.GameObject.AddComponent<RoutineProbe>();
        probe.J = _j;
        Fixture.Frame(0.02f); // starts everything
        _j.Clear();

        // Exactly one fixed step long, so FixedUpdate and the fixed systems appear once each.
        Fixture.Frame(0.02f);
        Assert.Equal(
            ["a.FixedUpdate", "fixed-systems", "a.Update", "routine", "tweens", "animators", "a.LateUpdate", "render", "end-of-frame"],
            _j);
    }

    [Fact]
    public void Creation_callbacks_run_inside_AddComponent_and_Start_just_before_the_first_Update()
    {
        var a = Fixture.Make("a");
        // The id is assigned only after AddComponent returns, so callbacks that run inside it are
        // recorded with "?" for a name.
        Assert.Equal(["?.Awake", "?.OnEnable"], _j);
        _j.Clear();

        Fixture.Frame(0.005f); // shorter than a fixed step: no FixedUpdate
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], _j);
        Assert.True(a.IsActiveAndEnabled);
    }

    /// <summary>
    /// The frame check makes it spawn once, in the middle of the second frame's Update, when the
    /// list of behaviours is already being run.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public override void Update()
        {
            if (Time.FrameCount == 2) Fixture.Make("late");
        }
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_in_the_next_frame()
    {
        new GameObject("s").AddComponent<Spawner>();
        Fixture.Frame(0.005f);
        _j.Clear();

        Fixture.Frame(0.005f); // frame 2 spawns
        // The newcomer wakes at once but gets no Start, Update or LateUpdate in the frame that
        // created it.
        Assert.Equal(["?.Awake", "?.OnEnable"], _j);
        _j.Clear();

        Fixture.Frame(0.005f);
        Assert.Equal(["late.Start", "late.Update", "late.LateUpdate"], _j);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_the_time_scale()
    {
        Fixture.Make("a");
        // A frame of zero length gets Start over without putting any time in the accumulator,
        // which keeps the step count below exact.
        Fixture.Frame(0f);
        _j.Clear();

        Fixture.Frame(0.05f); // 2 steps, 0.01 carried
        Fixture.Frame(0.01f); // 0.02 reached: 1 step
        Assert.Equal(3, _j.Count(e => e == "a.FixedUpdate"));

        _j.Clear();
        // With scaled time stopped, the accumulator does not grow, so even 0.1 s gives no fixed
        // step. Unscaled time still moves on.
        Time.TimeScale = 0f;
        Fixture.Frame(0.1f);
        Assert.DoesNotContain("a.FixedUpdate", _j);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_but_not_alive_at_once()
    {
        var a = Fixture.Make("a");
        var child = Fixture.Make("child");
        child.Transform.SetParent(a.Transform);
        Fixture.Frame();
        _j.Clear();

        EngineObject.Destroy(a.GameObject);
        // The object, its components and its children count as dead at once, while OnDisable and
        // OnDestroy wait for the end of the frame.
        Assert.False(a.IsAlive);
        Assert.False(child.GameObject.IsAlive);
        Assert.True(EngineObject.IsNull(a));
        Assert.Empty(_j);
        Assert.Contains(a.GameObject, SceneManager.ActiveScene.Roots); // still linked until the frame ends
        Assert.Null(GameObject.Find("a")); // but look-ups no longer see it

        Fixture.Frame();
        // Destroyed objects get no frame callbacks, then children go before parents.
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "a.OnDisable", "a.OnDestroy"], _j);
        Assert.DoesNotContain(a.GameObject, SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_time()
    {
        var a = Fixture.Make("a");
        EngineObject.Destroy(a.GameObject, 0.05f);
        Fixture.Frame(0.03f);
        Assert.True(a.IsAlive);
        // 0.03 s was short of the 0.05 s delay; the total of 0.06 s is past it.
        Fixture.Frame(0.03f);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_callbacks()
    {
        var parent = Fixture.Make("p");
        var child = Fixture.Make("c");
        child.Transform.SetParent(parent.Transform);
        var off = Fixture.Make("off");
        off.Enabled = false;
        // Gets Start over for the active ones, so its absence after reactivation below means
        // something.
        Fixture.Frame();
        _j.Clear();

        parent.GameObject.SetActive(false);
        // The callbacks run inside SetActive, parent before child, without waiting for a frame.
        // The child keeps its own active flag and is off only through its parent.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _j);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        _j.Clear();

        Fixture.Frame(0.02f);
        Assert.Empty(_j);

        parent.GameObject.SetActive(true);
        Fixture.Frame(0.005f);
        // OnEnable runs again but Start does not, and the disabled behaviour is still absent.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], _j);
    }

    [Fact]
    public void A_behaviour_added_to_an_inactive_object_wakes_on_activation()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        var r = Fixture.Make("r", go);
        // An inactive host holds back Awake as well as OnEnable.
        Assert.Empty(_j);

        go.SetActive(true);
        // Awake waited for activation, so it already sees the id set after AddComponent.
        Assert.Equal(["r.Awake", "r.OnEnable"], _j);
        Assert.True(r.IsActiveAndEnabled);
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var logged = new List<(string, string, LogType)>();
        EngineLog.MessageReceived += Capture;
        try
        {
            // Added first so that it updates before the other behaviour, which must still be
            // reached after the exception.
            new GameObject("t").AddComponent<Thrower>();
            Fixture.Make("after");
            Fixture.Frame(0.005f);
            Fixture.Frame(0.005f);

            Assert.Equal(2, _j.Count(e => e == "after.Update"));
            // One exception per frame: a behaviour that throws is not switched off and is called
            // again in the next frame.
            Assert.Equal(2, logged.Count(l => l.Item3 == LogType.Exception));
            Assert.Contains("InvalidOperationException: boom", logged[0].Item1, StringComparison.Ordinal);
            Assert.Contains("Thrower", logged[0].Item2, StringComparison.Ordinal);
        }
        finally
        {
            EngineLog.MessageReceived -= Capture;
        }

        void Capture(string c, string s, LogType t) => logged.Add((c, s, t));
    }
}
