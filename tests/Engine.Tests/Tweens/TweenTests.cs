/*
 * Checks easing curves and the life of a tween: start, delay, stepping, completion, killing and
 * reuse. Engine state is static, so the tween test classes reset it in their constructors, and
 * each test then creates tweens and drives them by hand with EngineRuntime.Step. Values arrive
 * through setter lambdas that write to locals or lists, which the test compares with hand-computed
 * numbers. Most of these use linear easing, where progress is simply elapsed time over duration.
 */
using System.Collections;
using System.Numerics;

namespace GearHawks.Engine.Tests;

public class EaseTests
{
    /// <summary>
    /// Reads the enum at run time, so a newly added ease is held to the 0 and 1 end points without
    /// editing the test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// The in-out rows probe both halves: InOutQuad gives 2 * 0.25² = 0.125 at 0.25 and 1 - 2 *
    /// 0.25² = 0.875 at 0.75. The Back rows leave the 0 to 1 range on purpose, so clamping the
    /// result would break them.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Ease_values_midway(Ease ease, float t, float expected) => Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);
}

public class TweenTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from a freshly reset
    /// engine.
    /// </summary>
    public TweenTests() => EngineRuntime.Reset(new ManualClock());

    [Fact]
    public void A_float_tween_advances_with_frame_time_and_completes_once_with_the_exact_end_value()
    {
        var values = new List<float>();
        int completed = 0;
        var tween = Tween.Float(0f, 10f, 1f, values.Add).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Six steps make 1.5 seconds for a one-second tween. The two surplus frames show that
        // neither the setter nor the callback runs again after the end.
        for (int i = 0; i < 6; i++) EngineRuntime.Step(0.25f);

        Assert.Equal([2.5f, 5f, 7.5f, 10f], values);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void New_tweens_use_the_default_ease_out_quad()
    {
        float v = 0;
        var tween = Tween.Float(0f, 100f, 1f, x => v = x);
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // Half the duration has passed, and ease-out quad gives 1 - 0.5² = 0.75 there; linear
        // easing would give 50.
        Assert.Equal(75f, v, 3);
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public readonly List<float> Values = [];
        public bool Ran;

        public override void Update()
        {
            // Update runs every frame, so without this guard the second step would start another
            // tween.
            if (Ran) return;
            Ran = true;
            Tween.Float(0f, 1f, 1f, Values.Add).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_started_during_a_frame_first_moves_in_the_next_frame()
    {
        var b = new GameObject("starter").AddComponent<StartsTweenInUpdate>();
        EngineRuntime.Step(0.25f);
        Assert.True(b.Ran);
        // The tween was created within this step, so it must not consume that step's 0.25 seconds;
        // only the next step moves it.
        Assert.Empty(b.Values);
        EngineRuntime.Step(0.25f);
        Assert.Equal([0.25f], b.Values);
    }

    /// <summary>
    /// Nothing is set while the delay lasts, so three steps yield two values. With a delay of 0.3
    /// the second step ends at 0.5 seconds, leaving 0.2 for the tween, and the third brings it to
    /// 0.45.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 0.25f, 0.25f, 0.25f }, new[] { 0f, 0.25f })]      // the delay ends exactly on a frame
    [InlineData(0.3f, new[] { 0.25f, 0.25f, 0.25f }, new[] { 0.2f, 0.45f })]    // what is left of the frame counts
    [InlineData(0f, new[] { 0.25f }, new[] { 0.25f })]
    public void A_delay_holds_the_tween_and_the_rest_of_the_frame_counts(float delay, float[] steps, float[] expected)
    {
        var values = new List<float>();
        Tween.Float(0f, 1f, 1f, values.Add).SetEase(Ease.Linear).SetDelay(delay);
        foreach (var s in steps) EngineRuntime.Step(s);
        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 4);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var go = new GameObject("mover");
        go.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        EngineRuntime.Step(0.25f);
        go.Transform.Position = new Vector3(6, 0, 0);   // moved by someone else while the tween waits
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        // The delay ends at 0.5 seconds, when X is 6, and two more steps cover half the way to 10,
        // giving 8. A start value read at creation would give 5.
        Assert.Equal(8f, go.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void With_time_paused_only_unscaled_tweens_move(bool unscaled, float expected)
    {
        float v = 0;
        // The unscaled tween gets the full 0.25 seconds of both steps and reaches 0.5, while a
        // time scale of 0 leaves the scaled one no time at all.
        Tween.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear).SetUnscaledTime(unscaled);
        Time.TimeScale = 0f;
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        Assert.Equal(expected, v, 4);
    }

    [Fact]
    public void A_slowed_game_slows_scaled_tweens()
    {
        float v = 0;
        Tween.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear);
        Time.TimeScale = 0.5f;
        EngineRuntime.Step(0.25f);
        // A step of 0.25 seconds at half speed counts as 0.125 seconds of a one-second tween.
        Assert.Equal(0.125f, v, 4);
    }

    [Fact]
    public void Snapping_rounds_each_value_halves_to_even()
    {
        // Both directions of a half are covered: 2.5 goes down to 2 and 3.5 goes up to 4. Rounding
        // halves away from zero would give 3 for the first.
        var floats = new List<float>();
        var vectors = new List<Vector2>();
        Tween.Float(0f, 5f, 1f, floats.Add).SetEase(Ease.Linear).SetSnapping();
        Tween.Vector2(Vector2.Zero, new Vector2(-5f, 7f), 1f, vectors.Add).SetEase(Ease.Linear).SetSnapping();
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);  // 1.25 -> 1, then 2.5 -> 2 and (-2.5, 3.5) -> (-2, 4)
        EngineRuntime.Step(0.2f);   // 3.5 -> 4
        Assert.Equal([1f, 2f, 4f], floats);
        Assert.Equal(new Vector2(-2f, 4f), vectors[1]);
    }

    [Fact]
    public void Kill_stops_without_the_callback_and_kill_with_complete_jumps_to_the_end()
    {
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = Tween.Float(0f, 1f, 1f, x => a = x).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = Tween.Float(0f, 1f, 1f, x => b = x).SetEase(Ease.Linear).OnComplete(() => bDone++);
        EngineRuntime.Step(0.25f);

        // Both tweens stand at 0.25 here. The plain kill must freeze that value and skip the
        // callback, while the completing kill must set 1 and call back once.
        ta.Kill();
        tb.Kill(complete: true);
        EngineRuntime.Step(0.25f);

        Assert.Equal((0.25f, 0, false), (a, aDone, ta.IsActive));
        Assert.Equal((1f, 1, true), (b, bDone, tb.IsComplete));
        tb.Complete();   // a second completion does nothing
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void Kill_all_stops_only_the_tweens_of_that_target()
    {
        var one = new GameObject("one").Transform;
        var two = new GameObject("two").Transform;
        one.MoveTo(Vector3.One, 1f);
        one.ScaleTo(2f, 1f);
        Tween.Float(0f, 1f, 1f, _ => { }).SetTarget(one);
        two.MoveTo(Vector3.One, 1f).SetEase(Ease.Linear);

        // The count of 3 includes the float tween, which belongs to the transform only through
        // SetTarget. No frame has run yet, so the position of the killed target must still be
        // zero.
        Assert.Equal(3, one.KillTweens());
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);

        Assert.False(Tween.IsTweening(one));
        Assert.Equal(Vector3.Zero, one.Position);
        Assert.Equal(new Vector3(0.5f), two.Position);
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_is_dropped_silently()
    {
        using var log = new ServiceLogCapture();
        var go = new GameObject("doomed");
        int sets = 0, done = 0;
        go.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => done++);
        Tween.Float(0f, 1f, 1f, _ => sets++).SetTarget(go).OnComplete(() => done++);
        EngineRuntime.Step(0.1f);
        Assert.Equal(1, sets);

        EngineObject.Destroy(go);
        var before = go.Transform.Position;
        // Two seconds exceed both durations, so a tween that survived the destroyed target would
        // set its end value and raise its callback here.
        EngineRuntime.Step(2f);

        Assert.Equal(1, sets);
        Assert.Equal(0, done);
        Assert.Equal(before, go.Transform.Position);
        Assert.Equal(0, Tween.ActiveCount);
        // Dropping the tweens must not be reported, so anything above plain log level fails the
        // test.
        Assert.DoesNotContain(log.Messages, m => m.Type != LogType.Log);
    }

    [Fact]
    public void A_throwing_setter_ends_its_tween_and_the_others_go_on()
    {
        using var log = new ServiceLogCapture();
        float v = 0;
        // The setter throws on the first step. The second step shows that the tween has left the
        // list: otherwise the error would be logged twice and Assert.Single would fail.
        var bad = Tween.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("setter broke"));
        Tween.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear);
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, v, 4);
        Assert.Single(log.Errors, e => e.Contains("setter broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_completion_callback_can_chain_the_next_tween_on_the_same_target()
    {
        var t = new GameObject("flyer").Transform;
        // The follow-up tween is created inside the callback, so it first moves in the next frame.
        // There 0.25 of its 0.5 seconds brings Y to 1, and the third step brings it to 2.
        t.MoveTo(new Vector3(1, 0, 0), 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => t.MoveTo(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear));
        EngineRuntime.Step(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        EngineRuntime.Step(0.25f);
        Assert.Equal(new Vector3(1, 1, 0), t.Position);
        EngineRuntime.Step(0.25f);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
    }

    private sealed class Waiter : Behaviour
    {
        public Tween? Tween;
        public int ResumedAtFrame;

        /// <summary>
        /// The tween itself is yielded as the thing to wait for, so the field must be assigned
        /// before the routine gets here. The frame number is written only after the routine
        /// resumes.
        /// </summary>
        public IEnumerator WaitFor()
        {
            yield return Tween;
            ResumedAtFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.Tween = Tween.Float(0f, 1f, 0.5f, _ => { });
        w.StartRoutine(w.WaitFor());
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);   // frame 2: the tween ends after the routines have run
        EngineRuntime.Step(0.25f);
        Assert.Equal(3, w.ResumedAtFrame);
    }

    /// <summary>
    /// The parent's offset and scale make world and local targets differ: local (0, 4, 0) lands at
    /// world (10, 2 * 4, 0), while the world move has to end at (0, 4, 0) itself. ScaleTo sets the
    /// local scale, so 3 is not multiplied by the parent's 2.
    /// </summary>
    [Fact]
    public void Transform_tweens_reach_world_and_local_targets_under_a_moved_parent()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2f);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        var other = new GameObject("other").Transform;
        other.SetParent(parent, worldPositionStays: false);

        child.MoveTo(new Vector3(0, 4, 0), 1f);
        other.LocalMoveTo(new Vector3(0, 4, 0), 1f);
        child.ScaleTo(3f, 1f);
        other.LocalRotateTo(new Vector3(0, 90, 0), 1f);
        for (int i = 0; i < 4; i++) EngineRuntime.Step(0.25f);

        Assert.Equal(new Vector3(0, 4, 0), child.Position);
        Assert.Equal(new Vector3(10, 8, 0), other.Position);
        Assert.Equal(new Vector3(3f), child.LocalScale);
        Assert.Equal(90f, other.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// Yaw 0 looks along +Z and 90 along +X. The turret starts at 45 degrees, so no row is met
    /// before the tween has turned it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(5f, 0f, 0f, 90f)]
    [InlineData(-5f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -5f, 180f)]
    public void Turn_to_faces_the_point_at_the_end(float x, float y, float z, float expectedYaw)
    {
        var t = new GameObject("turret").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.Rotation = Quat.Euler(0, 45, 0);
        t.TurnTo(new Vector3(x, y, z), 0.5f).SetEase(Ease.Linear);
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        // Compares by angular difference because one heading can be written in several ways, such
        // as -90 and 270. The forward vector then rules out any stray pitch.
        Assert.Equal(0f, Maths.DeltaAngle(expectedYaw, t.EulerAngles.Y), 2);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, y, z)), t.Forward) < 1e-3f);
    }

    [Fact]
    public void Rotation_tweens_take_the_shorter_arc()
    {
        var t = new GameObject("r").Transform;
        t.Rotation = Quat.Euler(0, 170, 0);
        // From 170 to -170 is 20 degrees through 180, so halfway must be 180. Interpolating the
        // plain numbers would pass through 0 instead.
        t.RotateTo(new Vector3(0, -170, 0), 1f).SetEase(Ease.Linear);
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        Assert.Equal(0f, Maths.DeltaAngle(180f, t.EulerAngles.Y), 2);
    }

    [Fact]
    public void Colour_and_ui_values_go_through_their_setters()
    {
        var colour = Color.Black;
        var anchored = new Vector2(0, 0);
        float alpha = 1f;
        // A plain object serves as target for the anchored position and fade tweens. The colour
        // tween has no owner, so KillAll finds 2 tweens and not 3.
        var owner = new object();
        Tween.Color(Color.Black, Color.White, 1f, c => colour = c).SetEase(Ease.Linear);
        Tween.AnchoredPosition(owner, () => anchored, p => anchored = p, new Vector2(100, -50), 1f).SetEase(Ease.Linear);
        Tween.Fade(owner, () => alpha, a => alpha = a, 0f, 1f).SetEase(Ease.Linear);
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), colour);
        Assert.Equal(new Vector2(50, -25), anchored);
        Assert.Equal(0.5f, alpha, 4);
        Assert.Equal(2, Tween.KillAll(owner));
    }

    [Fact]
    public void After_a_reset_old_tweens_are_gone_and_new_ones_run()
    {
        int oldSets = 0;
        float v = 0;
        Tween.Float(0f, 1f, 1f, _ => oldSets++);
        // The first tween has never been stepped, so any later change of oldSets would mean that
        // it survived the reset.
        EngineRuntime.Reset(new ManualClock());
        Assert.Equal(0, Tween.ActiveCount);

        Tween.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear);
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        Assert.Equal(0, oldSets);
        Assert.Equal(0.5f, v, 4);
    }

    /// <summary>
    /// Zero, negative and NaN durations all count as already over: one short frame sets the exact
    /// end value 3 and calls back once.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_without_duration_completes_on_its_first_frame(float seconds)
    {
        float v = 0;
        int done = 0;
        Tween.Float(0f, 3f, seconds, x => v = x).OnComplete(() => done++);
        EngineRuntime.Step(0.01f);
        Assert.Equal((3f, 1), (v, done));
    }
}

/// <summary>Tweens started over through the reuse overloads: the same object, from scratch, never listed twice.</summary>
public class TweenReuseTests
{
    public TweenReuseTests() => EngineRuntime.Reset(new ManualClock());

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step(0.1f);
    }

    [Fact]
    public void An_ended_float_tween_is_started_over_from_scratch_and_a_running_one_is_left_alone()
    {
        float v = 0f;
        int done = 0;
        var first = Tween.To(null, () => v, x => v = x, 1f, 0.5f).SetDelay(0.3f).SetEase(Ease.Linear).OnComplete(() => done++);
        // The first tween has not run yet, so it is not free for reuse and the call must return
        // another object. That one is killed at once, so that only the first tween drives v.
        var running = Tween.To(first, () => v, x => v = x, 5f, 1f);
        Assert.NotSame(first, running);
        running.Kill();
        // Ten steps of 0.1 cover the 0.3 delay plus the 0.5 duration.
        Frames(10);
        Assert.Equal((1f, 1), (v, done));

        // Starting over must clear the delay, the ease and the callback of the earlier use. That
        // is why v already moves in the first frame and done stays at 1 after the second run.
        var again = Tween.To(first, () => v, x => v = x, 0f, 1f);
        Assert.Same(first, again);
        Assert.Equal((0f, Tween.DefaultEase, false), (again.Delay, again.Ease, again.IsDone));
        Frames(1);
        Assert.True(v is < 1f and > 0f, $"v is {v}");
        Frames(10);
        Assert.Equal((0f, 1), (v, done));
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_ended_and_started_over_in_the_same_frame_advances_once_a_frame()
    {
        float v = 0f;
        var t = Tween.Float(null, 0f, 10f, 1f, x => v = x).SetEase(Ease.Linear);
        Frames(2);
        // Ends and restarts the tween with no frame in between. If the object were then listed
        // twice, one frame would advance it by 0.2 and v would be 2, not 1.
        t.Complete();
        Assert.Same(t, Tween.Float(t, 0f, 10f, 1f, x => v = x).SetEase(Ease.Linear));
        Frames(1);
        Assert.Equal(1f, v, 4);
        Frames(1);
        Assert.Equal(2f, v, 4);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_of_an_earlier_run_started_over_runs_in_the_new_one()
    {
        float v = 0f;
        var t = Tween.Float(null, 0f, 1f, 0.2f, x => v = x);
        Frames(5);
        // The tween ended in the run before this reset, so reuse has to enlist it in the new run;
        // otherwise v would stay at 1.
        EngineRuntime.Reset(new ManualClock());
        Assert.Same(t, Tween.Float(t, 0f, 2f, 0.2f, x => v = x));
        Frames(5);
        Assert.Equal(2f, v);
    }

    [Fact]
    public void A_tween_of_another_kind_is_not_taken_over()
    {
        var vector = Tween.Vector2(Vector2.Zero, Vector2.One, 0.1f, _ => { });
        // The vector tween has ended by now, so its kind is the only thing left that keeps the
        // float overload from reusing it.
        Frames(3);
        Assert.NotSame(vector, Tween.Float(vector, 0f, 1f, 0.1f, _ => { }));
    }
}
