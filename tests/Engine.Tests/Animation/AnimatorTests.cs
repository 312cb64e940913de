/*
 * Checks the animator state machine by driving whole engine frames on a manual clock and reading
 * back the state, its time, the parameters and the transforms. A test resets the static runtime,
 * builds a controller in code, attaches it to a new object through Make, sets parameters and then
 * steps frames. The state added first is the one entered, and the frame that enters a state adds
 * no time to it, so most time checks spend one step on entry before they count. Conditions are
 * evaluated in that entry frame too, so one step can enter the first state and leave it again.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Added to a state as a prototype, of which each animator gets a shallow copy. Tag therefore
    /// carries over to the copies, while Log stays one shared list until a test assigns another.
    /// </summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        public List<string> Log = [];
        public string Tag = "";
        public float LastNormalized;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add($"enter {Tag}");
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Log.Add($"update {Tag}");
            LastNormalized = stateInfo.NormalizedTime;
        }
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add($"exit {Tag}");
    }

    /// <summary>
    /// Changes the parameter from inside a frame instead of between frames. Target must be assigned
    /// before the first step, because Update uses it unchecked.
    /// </summary>
    private sealed class Setter : Behaviour
    {
        public Animator? Target;
        public override void Update() => Target!.SetBool("Walk", true);
    }

    /// <summary>
    /// No frame runs here, so a caller can still set parameters or replace behaviour lists before
    /// the first state is entered.
    /// </summary>
    private static Animator Make(AnimatorController c, string name = "unit")
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    /// <summary>
    /// Idle is added first and is therefore the entry state. The two transitions test the same bool
    /// in opposite senses, so just one can hold at a time and a frame that moves from Idle to Walk
    /// does not bounce back.
    /// </summary>
    private static AnimatorController WalkController(out AnimatorState idle, out AnimatorState walk)
    {
        var c = new AnimatorController();
        c.AddParameter("Walk", AnimatorParameterType.Bool);
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        // Walk multiplies its speed by this parameter, so the default of 1 lets tests that never
        // set it run Walk at its plain speed.
        c.AddParameter("Speed", AnimatorParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("Count", AnimatorParameterType.Int);
        idle = c.AddState("Idle", 1f, loop: true);
        walk = c.AddState("Walk", 2f, loop: true);
        walk.SpeedParameter = "Speed";
        idle.AddTransition(walk).When("Walk", AnimatorConditionMode.If);
        walk.AddTransition(idle).When("Walk", AnimatorConditionMode.IfNot);
        return c;
    }

    [Fact]
    public void Parameters_keep_their_kind_and_unknown_names_only_warn()
    {
        EngineRuntime.Reset(new ManualClock());
        var a = Make(WalkController(out _, out _));
        a.SetBool("Walk", true);
        a.SetFloat("Speed", 2.5f);
        a.SetInteger("Count", 7);
        a.SetTrigger("Attack");
        Assert.True(a.GetBool("Walk"));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.Equal(7, a.GetInteger("Count"));
        Assert.True(a.IsTriggerSet("Attack"));

        var warnings = new List<string>();
        LogMessageHandler h = (msg, _, type) => { if (type == LogType.Warning) warnings.Add(msg); };
        // The log event is static, so the handler is removed in the finally block; left in place,
        // it would go on collecting messages from later tests.
        EngineLog.MessageReceived += h;
        try
        {
            a.SetFloat("Missing", 1f);
            a.SetFloat("Walk", 1f); // wrong kind
            Assert.Equal(0, a.GetInteger("Missing"));
        }
        finally { EngineLog.MessageReceived -= h; }
        // One warning each for the unknown name written, the float written to a bool, and the
        // unknown name read, which also yields 0.
        Assert.Equal(3, warnings.Count);
        Assert.True(a.GetBool("Walk"));
    }

    [Fact]
    public void State_time_follows_speed_and_speed_parameter()
    {
        EngineRuntime.Reset(new ManualClock());
        var a = Make(WalkController(out _, out var walk));
        walk.Speed = 0.5f;
        a.SetBool("Walk", true);
        a.SetFloat("Speed", 4f);
        EngineRuntime.Step(0.1f); // enters Idle, then Walk in the same frame
        Assert.Equal("Walk", a.CurrentStateName);
        EngineRuntime.Step(0.25f); // 2 x 0.25 s x 0.5 x 4 = 1 s of a 2 s state
        EngineRuntime.Step(0.25f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // One second of a two-second state is 0.5. Had the entry frame's 0.1 s counted, it would
        // have added 0.1 x 2 / 2 = 0.1 and given 0.6.
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length);
        Assert.Equal(4f, info.SpeedMultiplier);
        Assert.Equal(0.5f, info.Speed);
    }

    /// <summary>
    /// Columns are parameter kind, mode, threshold, value set and whether the transition fires.
    /// Greater is strict, so 0.5 against 0.5 does not fire. The If and IfNot rows look at the bool
    /// alone and carry 0 as a threshold.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 4f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_test_their_parameter(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        EngineRuntime.Reset(new ManualClock());
        var c = new AnimatorController();
        c.AddParameter("p", type);
        var from = c.AddState("From");
        var to = c.AddState("To");
        from.AddTransition(to).When("p", mode, threshold);
        var a = Make(c);
        // The table holds floats for all kinds, so the value is converted here: an int is cast and
        // a bool is true for anything but 0.
        switch (type)
        {
            case AnimatorParameterType.Float: a.SetFloat("p", value); break;
            case AnimatorParameterType.Int: a.SetInteger("p", (int)value); break;
            default: a.SetBool("p", value != 0f); break;
        }
        // A single step is enough, since it enters From and tests the transition in the same
        // frame.
        EngineRuntime.Step(0.02f);
        Assert.Equal(fires ? "To" : "From", a.CurrentStateName);
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_it_fires()
    {
        EngineRuntime.Reset(new ManualClock());
        var c = WalkController(out _, out _);
        var attack = c.AddState("Attack", 1f);
        c.AddAnyStateTransition(attack).When("Attack", AnimatorConditionMode.If);
        var a = Make(c);
        // Enters Idle first, so that the trigger then fires from a running state.
        EngineRuntime.Step(0.02f);
        a.SetTrigger("Attack");
        EngineRuntime.Step(0.02f);
        Assert.Equal("Attack", a.CurrentStateName);
        // Taking the transition resets the trigger, whereas a bool would go on satisfying the
        // condition.
        Assert.False(a.IsTriggerSet("Attack"));
        EngineRuntime.Step(0.02f); // no self transition: the state runs on
        Assert.True(a.GetCurrentAnimatorStateInfo().NormalizedTime > 0f);
    }

    [Theory]
    [InlineData(false, 0.02f)] // any-state transition without self-transition: the state keeps its time
    [InlineData(true, 0f)]     // with self-transition: it restarts every frame
    public void Any_state_transition_to_itself_only_when_allowed(bool toSelf, float expectTime)
    {
        EngineRuntime.Reset(new ManualClock());
        var c = new AnimatorController();
        c.AddParameter("on", AnimatorParameterType.Bool);
        // The only state is both the entry state and the target, so the transition can only lead
        // back to where the animator already is.
        var s = c.AddState("S", 1f, loop: true);
        var t = c.AddAnyStateTransition(s).When("on", AnimatorConditionMode.If);
        t.CanTransitionToSelf = toSelf;
        var a = Make(c);
        a.SetBool("on", true);
        EngineRuntime.Step(0.02f);
        // The first step entered S at 0. This one adds 0.02 s of a 1 s state, giving 0.02, unless
        // the still-true bool restarts S and puts it back to 0.
        EngineRuntime.Step(0.02f);
        Assert.Equal(expectTime, a.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void Exit_time_waits_for_the_normalised_time()
    {
        EngineRuntime.Reset(new ManualClock());
        var c = new AnimatorController();
        var a1 = c.AddState("A", 1f);
        var b = c.AddState("B", 1f);
        // There is no condition, so time alone decides. The mark need not be hit exactly: 0.3 is
        // too early and 0.55 is past 0.5.
        a1.AddTransition(b).AfterExitTime(0.5f);
        var a = Make(c);
        EngineRuntime.Step(0.1f);  // enter A
        EngineRuntime.Step(0.3f);  // 0.3
        Assert.Equal("A", a.CurrentStateName);
        EngineRuntime.Step(0.25f); // 0.55
        Assert.Equal("B", a.CurrentStateName);
    }

    [Fact]
    public void Behaviours_get_enter_update_exit_and_each_animator_has_its_own_copy()
    {
        EngineRuntime.Reset(new ManualClock());
        var c = WalkController(out var idle, out var walk);
        idle.AddBehaviour<Recorder>().Tag = "idle";
        walk.AddBehaviour<Recorder>().Tag = "walk";
        var a = Make(c, "a");
        var b = Make(c, "b");
        // copies share the prototype's log list (shallow copy), so give each its own
        a.GetBehaviour<Recorder>("Idle")!.Log = [];
        // Both recorders of this animator write to one list, which keeps the order of calls across
        // the two states.
        a.GetBehaviour<Recorder>("Walk")!.Log = a.GetBehaviour<Recorder>("Idle")!.Log;
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.1f);
        a.SetBool("Walk", true);
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.1f);
        // Frame by frame: enter idle; update idle; exit idle and enter walk; update walk. A state
        // gets no update in the frame that leaves it, nor in the one that enters it.
        Assert.Equal(["enter idle", "update idle", "exit idle", "enter walk", "update walk"], a.GetBehaviour<Recorder>("Idle")!.Log);
        Assert.NotSame(a.GetBehaviour<Recorder>("Idle"), b.GetBehaviour<Recorder>("Idle"));
        // The copy is not the prototype held by the state, so changing it leaves the shared
        // controller alone.
        Assert.NotSame(idle.Behaviours[0], a.GetBehaviour<Recorder>("Idle"));
        // Parameters belong to the animator, so setting Walk on the first one did not move the
        // second.
        Assert.Equal("Idle", b.CurrentStateName);
    }

    [Fact]
    public void Animators_evaluate_after_update_in_the_same_frame()
    {
        EngineRuntime.Reset(new ManualClock());
        var a = Make(WalkController(out _, out _));
        a.GameObject.AddComponent<Setter>().Target = a;
        // One frame must do: if animators ran before Update, the bool would be seen a frame late
        // and the state would still be Idle.
        EngineRuntime.Step(0.02f);
        Assert.Equal("Walk", a.CurrentStateName);
    }

    [Fact]
    public void Disabled_animator_holds_its_state()
    {
        EngineRuntime.Reset(new ManualClock());
        var a = Make(WalkController(out _, out _));
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.2f);
        a.Enabled = false;
        EngineRuntime.Step(0.3f);
        // The 0.3 s step while disabled adds nothing; otherwise the time would be 0.5.
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
    }

    [Theory]
    [InlineData(true, 0.25f, 1.5f)]  // 1.25 s into a looping 1 s clip = 0.25
    [InlineData(false, 1f, 2f)]      // a one-shot clip holds its end
    public void Clip_curves_drive_local_transforms_and_leave_other_channels(bool loop, float _, float expectX)
    {
        EngineRuntime.Reset(new ManualClock());
        var c = new AnimatorController();
        // Curves name the child they drive and interpolate linearly between keys. At 0.25, X is
        // halfway from 1 to 2, so 1.5, and the rotation is a quarter of 90, so 22.5. At the end
        // they give 2 and 90.
        var clip = new AnimationClip("bob", 1f)
            .Add("Turret", TransformChannel.PositionX, new Keyframe(0f, 1f), new Keyframe(0.5f, 2f), new Keyframe(1f, 2f))
            .Add("Turret", TransformChannel.RotationY, new Keyframe(0f, 0f), new Keyframe(1f, 90f));
        var s = c.AddState("S", 1f, loop);
        s.Clip = clip;
        var go = new GameObject("unit");
        var turret = new GameObject("Turret");
        turret.Transform.SetParent(go.Transform);
        // No curve drives Y or Z, so 3 and 4 must survive, while X is overwritten by its curve.
        turret.Transform.LocalPosition = new Vector3(0f, 3f, 4f);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        EngineRuntime.Step(0.1f);
        for (int i = 0; i < 5; i++) EngineRuntime.Step(0.25f);
        var p = turret.Transform.LocalPosition;
        Assert.Equal(expectX, p.X, 4);
        Assert.Equal(3f, p.Y);
        Assert.Equal(4f, p.Z);
        Assert.Equal(loop ? 22.5f : 90f, turret.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Zero_length_state_is_at_its_end_at_once()
    {
        EngineRuntime.Reset(new ManualClock());
        var c = new AnimatorController();
        var a1 = c.AddState("A", 0f);
        var b = c.AddState("B", 1f);
        a1.AddTransition(b).AfterExitTime(1f);
        var a = Make(c);
        // One frame enters A and leaves it. A state of zero length counts as having reached
        // normalised time 1, where dividing its time by its length would give NaN.
        EngineRuntime.Step(0.02f);
        Assert.Equal("B", a.CurrentStateName);
        Assert.True(float.IsFinite(a.GetCurrentAnimatorStateInfo().NormalizedTime));
    }
}
