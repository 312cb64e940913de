/*
 * Checks what game code reads from Input after the host has reported keys, mouse and touches.
 * Reports come from ScriptedInput, which plays actions at given frame numbers, or straight from
 * InputFeed followed by EngineRuntime.Step. In the frame-by-frame tests a Recorder reads Input
 * inside Update and keeps one line of text per frame, so a whole sequence is compared at once. The
 * mouse-as-touch switch and the UI hook are static, so they are put back both before and after
 * each test.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests;

public sealed class InputTests : IDisposable
{
    public InputTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Input.MouseActsAsTouch = true;
        Input.PointerOverUIHook = null;
    }

    public void Dispose()
    {
        Input.MouseActsAsTouch = true;
        Input.PointerOverUIHook = null;
    }

    /// <summary>Records what the input looks like from Update, once per frame.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Frames = [];
        /// <summary>
        /// Has a default because AddComponent creates the object before Record can hand over the
        /// real reader.
        /// </summary>
        public Func<string> Read = () => "";

        public override void Update() => Frames.Add(Read());
    }

    private static Recorder Record(Func<string> read)
    {
        var r = new GameObject("recorder").AddComponent<Recorder>();
        r.Read = read;
        return r;
    }

    /// <summary>
    /// Writes each touch as id:phase@x,y/dx,dy, with blanks between touches and "-" for none, so
    /// one string shows the whole touch state of a frame.
    /// </summary>
    private static string TouchText()
    {
        if (Input.TouchCount == 0) return "-";
        var parts = new List<string>();
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}/{t.DeltaPosition.X},{t.DeltaPosition.Y}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_key_is_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        var rec = Record(() => $"{Input.GetKey(Key.Space)} {Input.GetKeyDown(Key.Space)} {Input.GetKeyUp(Key.Space)}");
        new ScriptedInput()
            .At(0, f => f.Press(Key.Space))
            .At(2, f => f.Release(Key.Space))
            .Run(4);
        // The columns are held, down and up. In the frame of the release the key already counts as
        // not held.
        Assert.Equal(["True True False", "True False False", "False False True", "False False False"], rec.Frames);
    }

    [Fact]
    public void Edges_expire_without_begin_frame_when_a_frame_has_no_reports()
    {
        var rec = Record(() => $"{Input.GetKeyDown(Key.A)} {Input.GetMouseButtonDown(0)} {Input.MouseScrollDelta.Y}");
        // These reports bypass ScriptedInput and no BeginFrame is called, so the second step alone
        // has to clear the edges and the scroll.
        InputFeed.SetKey(Key.A, true);
        InputFeed.SetMouseButton(0, true);
        InputFeed.AddScroll(new Vector2(0, 2));
        EngineRuntime.Step(0.016f);
        EngineRuntime.Step(0.016f);
        Assert.Equal(["True True 2", "False False 0"], rec.Frames);
    }

    [Fact]
    public void The_mouse_acts_as_the_first_touch_through_all_phases()
    {
        var rec = Record(TouchText);
        new ScriptedInput()
            .At(0, f => f.MoveMouse(new(10, 20)).MouseDown())
            .At(1, f => f.MoveMouse(new(15, 20)))
            .At(3, f => f.MouseUp())
            .Run(5);
        // Frame 2 has no report and therefore reads Stationary. The ended touch stays visible for
        // one frame at its last position, then disappears.
        Assert.Equal(["0:Began@10,20/0,0", "0:Moved@15,20/5,0", "0:Stationary@15,20/0,0", "0:Ended@15,20/0,0", "-"], rec.Frames);
    }

    [Fact]
    public void Fingers_keep_their_ids_and_phases_and_real_touches_replace_the_mouse()
    {
        var rec = Record(TouchText);
        new ScriptedInput()
            .At(0, f => f.MoveMouse(new(1, 1)).MouseDown().TouchDown(7, new(100, 100)))
            .At(1, f => f.TouchMove(7, new(110, 100)).TouchDown(8, new(300, 50)))
            .At(2, f => f.TouchUp(7))
            .At(3, f => f.TouchUp(8))
            .Run(5);
        // Any finger hides the mouse, even one that is just ending, so the mouse returns only in
        // frame 4. It comes back as Stationary and not Began, because its button has been down
        // since frame 0.
        Assert.Equal(
        [
            "7:Began@100,100/0,0",
            "7:Moved@110,100/10,0 8:Began@300,50/0,0",
            "7:Ended@110,100/0,0 8:Stationary@300,50/0,0",
            "8:Ended@300,50/0,0",
            "0:Stationary@1,1/0,0",   // the mouse is still held and stands in again
        ], rec.Frames);
    }

    [Fact]
    public void The_mouse_is_no_touch_when_switched_off()
    {
        Input.MouseActsAsTouch = false;
        var rec = Record(() => $"{Input.TouchCount} {Input.GetMouseButton(0)}");
        new ScriptedInput().At(0, f => f.MouseDown()).Run(1);
        Assert.Equal(["0 True"], rec.Frames);
        // Valid indexes run from 0 to TouchCount - 1, so with no touches even 0 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void The_pointer_over_ui_hook_decides_for_the_mouse_and_each_finger()
    {
        Input.PointerOverUIHook = p => p.Y > 100;
        // Without an argument the mouse is asked about, otherwise the finger with that id. Only
        // finger 1, at y 150, lies above the hook's limit of 100; id 9 is not on the screen and
        // gives False.
        var rec = Record(() => $"{Input.IsPointerOverUI()} {Input.IsPointerOverUI(1)} {Input.IsPointerOverUI(2)} {Input.IsPointerOverUI(9)}");
        new ScriptedInput()
            .At(0, f => f.MoveMouse(new(0, 50)).TouchDown(1, new(0, 150)).TouchDown(2, new(0, 20)))
            .Run(1);
        Assert.Equal(["False True False False"], rec.Frames);
    }

    [Fact]
    public void Without_a_hook_or_with_a_broken_one_nothing_is_over_the_ui()
    {
        using var log = new ServiceLogCapture();
        new ScriptedInput().At(0, f => f.TouchDown(0, new(5, 5))).Step();
        Assert.False(Input.IsPointerOverUI(0));
        // The exception must not reach the caller: the answer falls back to false and the message
        // goes to the error log.
        Input.PointerOverUIHook = _ => throw new InvalidOperationException("ui broke");
        Assert.False(Input.IsPointerOverUI(0));
        Assert.Contains(log.Errors, e => e.Contains("ui broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reset_forgets_held_input()
    {
        InputFeed.SetKey(Key.W, true);
        InputFeed.SetTouch(1, Vector2.One);
        EngineRuntime.Step(0.016f);
        // Shows that the key really was held; without this, the checks after the reset would prove
        // nothing.
        Assert.True(Input.GetKey(Key.W));
        EngineRuntime.Reset(new ManualClock());
        // Read with no step after the reset, so the reset itself must have cleared the state.
        Assert.False(Input.GetKey(Key.W));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_and_buttons_out_of_range_are_never_down()
    {
        // Neither report may throw, nor leave a trace in AnyKey further down.
        InputFeed.SetKey((Key)9999, true);
        InputFeed.SetMouseButton(17, true);
        EngineRuntime.Step(0.016f);
        Assert.False(Input.GetKey((Key)9999));
        Assert.False(Input.GetMouseButton(17));
        Assert.False(Input.AnyKey);
    }
}
