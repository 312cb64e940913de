/*
 * Checks the slot-machine roll shared by the skill button and the reward item: the bar sweeps
 * through a list of names, makes its full runs, overshoots the chosen entry and settles back on
 * it. Tests set speed and overshoot with SetRollData, start a roll with SetSkill or SetReward, and
 * let Roll step frames while it records bar values and labels. Starting a roll already moves the
 * bar by one frame's time, so tests that care about the step run a frame of that length first.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.UI;

public class SlotRollTests
{
    /// <summary>
    /// Five names put the entries 0.25 apart on the bar: entry i rests at i / 4.
    /// </summary>
    private static readonly string[] Five = ["a", "b", "c", "d", "e"];

    private sealed class Run
    {
        public readonly List<float> Values = [];
        public readonly List<string> Labels = [];
        public int Completed;
        /// <summary>
        /// Counts falls of more than 0.5 between two frames. Jumping from the end back to the start
        /// falls by nearly 1, while returning from an overshoot of 0.1 falls far less and is not
        /// counted.
        /// </summary>
        public int Wraps;
    }

    private static UISkillButtonScript Button(UiScene scene) => WidgetTemplates.SkillButton(scene.Layer.Transform, "Skill", Color.Yellow);

    // Steps frames until the roll completes (or a frame limit), noting the bar value and label after each frame.
    private static Run Roll(SlotRollWidget widget, float dt, int maxFrames, Func<int> completed)
    {
        var run = new Run();
        float last = widget.BarValue;
        for (int i = 0; i < maxFrames && completed() == 0; i++)
        {
            EngineRuntime.Step(dt);
            float v = widget.BarValue;
            if (v < last - 0.5f) run.Wraps++;
            last = v;
            run.Values.Add(v);
            run.Labels.Add(widget.Name!.Value);
        }
        run.Completed = completed();
        return run;
    }

    /// <summary>
    /// Entry 3 rests at 0.75 and the overshoot is 0.1, so the last run turns round at about 0.85
    /// before landing.
    /// </summary>
    [Fact]
    public void Two_runs_then_past_the_chosen_entry_and_back_onto_it()
    {
        using var scene = new UiScene();
        var button = Button(scene);
        int done = 0;
        button.onRollComplete.Add(() => done++);
        button.SetRollData(1f, 0.1f);
        EngineRuntime.Step(0.01f);
        button.SetSkill(Five, 2, 3);
        var run = Roll(button, 0.01f, 2000, () => done);
        Assert.Equal(1, run.Completed);
        Assert.Equal(2, run.Wraps);
        // Looks only at what follows the last value near zero, that is the final run; the earlier
        // runs go up to the end of the bar and would hide the turning point.
        float peak = run.Values.Skip(run.Values.FindLastIndex(v => v < 0.05f)).Max();
        Assert.InRange(peak, 0.835f, 0.86f); // within one step of 0.85
        Assert.Equal(0.75f, button.BarValue, 5);
        Assert.Equal("d", button.Name!.Value);
        UiScene.Frames(20);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The label's index is the bar value times 4, rounded to the nearest whole number with halves
    /// going to the even one. One frame gives 0.5 and so 0, three give 1.5 and so 2, five give 2.5
    /// and so 2, seven give 3.5 and so 4.
    /// </summary>
    [Theory]
    // 0.125 a frame over five names: exactly half-way between entries 0|1 and 1|2 and 2|3, which go to the even one.
    [InlineData(1, "a")]
    [InlineData(2, "b")]
    [InlineData(3, "c")]
    [InlineData(4, "c")]
    [InlineData(5, "c")]
    [InlineData(6, "d")]
    [InlineData(7, "e")]
    public void Half_way_between_two_entries_shows_the_even_one(int frames, string label)
    {
        using var scene = new UiScene();
        var button = Button(scene);
        button.SetRollData(0.5f, 0.1f);
        // Sets the frame time to 0.25 s, which at 0.5 a second moves the bar by 0.125. SetSkill
        // makes the first of these moves, so the loop below starts at 1.
        EngineRuntime.Step(0.25f);
        button.SetSkill(Five, 3, 0);
        for (int i = 1; i < frames; i++) EngineRuntime.Step(0.25f);
        Assert.Equal(0.125f * frames, button.BarValue, 6);
        Assert.Equal(label, button.Name!.Value);
    }

    /// <summary>
    /// Entry 1 rests at 0.25 and the bar turns at about 0.35. With zero full runs it must get there
    /// without once jumping back to the start.
    /// </summary>
    [Fact]
    public void No_full_runs_go_straight_to_the_overshoot_target()
    {
        using var scene = new UiScene();
        var button = Button(scene);
        int done = 0;
        button.onRollComplete.Add(() => done++);
        button.SetRollData(1f, 0.1f);
        EngineRuntime.Step(0.01f);
        button.SetSkill(Five, 0, 1);
        var run = Roll(button, 0.01f, 1000, () => done);
        Assert.Equal(1, run.Completed);
        Assert.Equal(0, run.Wraps);
        Assert.InRange(run.Values.Max(), 0.335f, 0.36f);
        Assert.Equal(0.25f, button.BarValue, 5);
        Assert.Equal("b", button.Name!.Value);
    }

    /// <summary>
    /// With the time scale at 0 scaled time stands still, so the roll can finish only if it runs on
    /// unscaled time.
    /// </summary>
    [Fact]
    public void The_roll_goes_on_while_the_game_is_paused()
    {
        using var scene = new UiScene();
        var reward = scene.Layer.GameObject.AddComponent<UIRewardScrollItemScript>();
        reward.Name = WidgetTemplates.Label(scene.Layer.Transform, "Name", 20, TextAnchor.MiddleCenter, Color.White);
        int done = 0;
        reward.onRollComplete.Add(() => done++);
        reward.SetRollData(2f, 0.1f);
        Time.TimeScale = 0f;
        EngineRuntime.Step(0.02f);
        reward.SetReward(Five, 1, 2);
        var run = Roll(reward, 0.02f, 1000, () => done);
        Assert.Equal(1, run.Completed);
        Assert.Equal("c", reward.Name.Value);
        Assert.Equal(0.5f, reward.BarValue, 5);
    }

    [Fact]
    public void Changing_without_a_roll_sets_the_label_and_leaves_the_bar_at_its_mark()
    {
        using var scene = new UiScene();
        var button = Button(scene);
        button.ChangeSkill("Shield");
        Assert.Equal(("Shield", 0f), (button.Name!.Value, button.BarValue));
        var reward = scene.Layer.GameObject.AddComponent<UIRewardScrollItemScript>();
        reward.Name = WidgetTemplates.Label(scene.Layer.Transform, "RewardName", 20, TextAnchor.MiddleCenter, Color.White);
        reward.ChangeReward("Gold x3");
        Assert.Equal("Gold x3", reward.Name.Value);
        // The reward item's resting mark is 0.01, while the skill button's is 0.
        Assert.Equal(0.01f, reward.BarValue, 6);
        // The sweep shows the name the button was changed to.
        button.Name.Value = "x";
        button.OnAnimEventSweep();
        Assert.Equal("Shield", button.Name.Value);
    }

    /// <summary>
    /// With one name, a spacing of 1 / (count - 1) would divide by zero. The roll is skipped
    /// although three runs were asked for: label and completion come inside the call, and later
    /// frames do not report again.
    /// </summary>
    [Fact]
    public void One_entry_lands_at_once_and_still_reports()
    {
        using var scene = new UiScene();
        var button = Button(scene);
        int done = 0;
        button.onRollComplete.Add(() => done++);
        button.SetSkill(["only"], 3, 0);
        Assert.Equal(1, done);
        Assert.Equal("only", button.Name!.Value);
        Assert.False(button.IsRolling);
        UiScene.Frames(10);
        Assert.Equal(1, done);
        Assert.False(float.IsNaN(button.BarValue));
    }

    /// <summary>
    /// No names at all, an index one past the end and a negative index.
    /// </summary>
    public static TheoryData<string[], int> Refused => new()
    {
        { [], 0 },
        { Five, 5 },
        { Five, -1 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_empty_list_or_an_index_outside_it_is_refused_and_nothing_moves(string[] names, int index)
    {
        using var scene = new UiScene();
        var button = Button(scene);
        // Gives the label a known text, so that an unwanted change by the refused roll would show.
        button.ChangeSkill("before");
        int done = 0;
        button.onRollComplete.Add(() => done++);
        button.SetSkill(names, 1, index);
        UiScene.Frames(10);
        Assert.Equal(("before", 0f, 0), (button.Name!.Value, button.BarValue, done));
        Assert.Contains(scene.Logs, l => l.Contains("UISkillButtonScript", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first roll is cut off about half-way along its first run. Its completion must never
    /// arrive: the count reaches 1 through the second roll only.
    /// </summary>
    [Fact]
    public void A_new_roll_restarts_from_zero()
    {
        using var scene = new UiScene();
        var button = Button(scene);
        int done = 0;
        button.onRollComplete.Add(() => done++);
        button.SetRollData(1f, 0.1f);
        EngineRuntime.Step(0.01f);
        button.SetSkill(Five, 1, 4);
        UiScene.Frames(50, 0.01f);
        button.SetSkill(Five, 0, 0);
        // Not exactly 0, because SetSkill already makes the first move of 0.01.
        Assert.InRange(button.BarValue, 0f, 0.011f);
        var run = Roll(button, 0.01f, 1000, () => done);
        Assert.Equal(1, run.Completed);
        Assert.Equal("a", button.Name!.Value);
    }

    [Fact]
    public void FrameShake_shows_and_hides_the_sweep()
    {
        using var scene = new UiScene();
        var button = Button(scene);
        button.FrameShake(true);
        Assert.True(button.sweepAnim!.GameObject.ActiveSelf);
        button.FrameShake(false);
        Assert.False(button.sweepAnim.GameObject.ActiveSelf);
        var relay = new GameObject("Relay").AddComponent<UISkillButtonSweepEvent>();
        // With no button assigned the event must pass without an exception.
        relay.OnAnimEventSweep();
        relay.Button = button;
        button.ChangeSkill("Laser");
        button.Name!.Value = "";
        relay.OnAnimEventSweep();
        Assert.Equal("Laser", button.Name.Value);
    }
}
