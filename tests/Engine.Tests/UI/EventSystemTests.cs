/*
 * Checks how pointer input becomes clicks, drags and answers to whether the pointer is over the
 * UI. Most tests build a 400 by 400 overlay canvas with an event system and feed it pointer states
 * through Process, one call per state. The last ones let EngineRuntime.Step fetch the pointer
 * instead, from a scripted source or from the engine's own input. Clicks are counted by callbacks,
 * and drags are logged as text by a handler component.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.UI;

public class EventSystemTests
{
    private sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = [];
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        /// <summary>
        /// Records the horizontal distance from press to release, which shows that the press
        /// position outlives the whole drag.
        /// </summary>
        public void OnEndDrag(PointerEventData e) => Events.Add($"end:{e.PressPosition.X - e.Position.X}");
    }

    private static (Canvas Canvas, EventSystem Events) Scene()
    {
        var canvas = UiTestScene.Overlay(400, 400);
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        return (canvas, es);
    }

    private static Button MakeButton(Canvas canvas, string name, Vector2 pos, int clicks = 0)
    {
        // Anchors and pivot are at the bottom left, so the button covers the 100 by 100 pixels up
        // and right of pos.
        var rt = UiTestScene.Child(canvas.Transform, name, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), pos, Vector2.Zero);
        var img = rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>
    /// Feeds one pressed and one released state; without a separate release point, both happen in
    /// the same place.
    /// </summary>
    private static void Tap(EventSystem es, Vector2 down, Vector2? up = null)
    {
        es.Process(true, down);
        es.Process(false, up ?? down);
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it()
    {
        var (canvas, es) = Scene();
        var b = MakeButton(canvas, "b", new Vector2(10, 10));
        int clicks = 0;
        b.onClick.Add(() => clicks++);
        Tap(es, new Vector2(50, 50));
        // The button covers 10 to 110 on both axes, so this second tap misses it and the count
        // must stay at 1.
        Tap(es, new Vector2(300, 300));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// In the last row the release at (80, 50) is still on the button; the click is lost only
    /// because a move of 30 pixels became a drag of the list above it.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 55f, 52f, 1)]   // a small wobble is still a click
    [InlineData(50f, 50f, 200f, 200f, 0)] // released outside
    [InlineData(50f, 50f, 80f, 50f, 0)]   // moved past the drag threshold on a drag handler's child
    public void A_click_needs_the_release_on_the_same_button_without_a_drag(float dx, float dy, float ux, float uy, int expected)
    {
        var (canvas, es) = Scene();
        var list = UiTestScene.Child(canvas.Transform, "list", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        list.GameObject.AddComponent<Image>();
        list.GameObject.AddComponent<DragLog>();
        var rt = UiTestScene.Child(list.Transform, "b", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10), Vector2.Zero);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.Add(() => clicks++);
        es.Process(true, new Vector2(dx, dy));
        // Moves while still pressed, so that a drag can be recognised before the release arrives.
        es.Process(true, new Vector2(ux, uy));
        es.Process(false, new Vector2(ux, uy));
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Drags_reach_the_handler_above_the_pressed_element()
    {
        var (canvas, es) = Scene();
        var area = UiTestScene.Child(canvas.Transform, "area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        area.GameObject.AddComponent<Image>();
        var log = area.GameObject.AddComponent<DragLog>();
        var inner = UiTestScene.Child(area.Transform, "inner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        inner.GameObject.AddComponent<Image>();
        es.Process(true, new Vector2(200, 200));
        // Five pixels stay below the drag threshold and log nothing. The move to 150 then logs
        // both begin and drag, the move to 120 a second drag, and the release 200 - 120 = 80.
        es.Process(true, new Vector2(195, 200));
        es.Process(true, new Vector2(150, 200));
        es.Process(true, new Vector2(120, 200));
        es.Process(false, new Vector2(120, 200));
        Assert.Equal(["begin", "drag", "drag", "end:80"], log.Events);
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer_and_groups_can_let_it_through()
    {
        var (canvas, es) = Scene();
        var under = MakeButton(canvas, "under", new Vector2(0, 0));
        // Both buttons cover the same area; the later sibling lies on top and takes the first tap
        // alone.
        var over = MakeButton(canvas, "over", new Vector2(0, 0));
        int u = 0, o = 0;
        under.onClick.Add(() => u++);
        over.onClick.Add(() => o++);
        Tap(es, new Vector2(20, 20));
        Assert.Equal((0, 1), (u, o));
        // With its group no longer blocking raycasts, the upper button lets the tap through to the
        // one below.
        over.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Tap(es, new Vector2(20, 20));
        Assert.Equal((1, 1), (u, o));
        // Now only the lower button can be hit, and since it is not interactable neither count may
        // change.
        over.GameObject.SetActive(false);
        under.Interactable = false;
        Tap(es, new Vector2(20, 20));
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_raycast_targets()
    {
        var (canvas, es) = Scene();
        var pointer = new ScriptedPointer { Position = new Vector2(50, 50) };
        EventSystem.PointerSource = pointer;
        var b = MakeButton(canvas, "b", new Vector2(0, 0));
        Assert.True(EventSystem.IsPointerOverUI());
        pointer.Position = new Vector2(300, 300);
        Assert.False(EventSystem.IsPointerOverUI());
        pointer.Position = new Vector2(50, 50);
        // The pointer is back over the button, but its only graphic has stopped being a raycast
        // target, so nothing is hit.
        b.GetComponent<Image>()!.RaycastTarget = false;
        Assert.False(EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void The_frame_loop_feeds_the_pointer_to_the_event_system()
    {
        var (canvas, _) = Scene();
        var pointer = new ScriptedPointer { Position = new Vector2(50, 50) };
        EventSystem.PointerSource = pointer;
        var b = MakeButton(canvas, "b", new Vector2(0, 0));
        int clicks = 0;
        b.onClick.Add(() => clicks++);
        // One step each for up, down and up again: the event system sees the pointer once per
        // frame, so press and release need frames of their own.
        EngineRuntime.Step(0.016f);
        pointer.IsDown = true;
        EngineRuntime.Step(0.016f);
        pointer.IsDown = false;
        EngineRuntime.Step(0.016f);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// No pointer source is set here, so what goes into InputFeed must reach the UI by the default
    /// route. Each change is followed by a step before its effect is checked.
    /// </summary>
    [Fact]
    public void By_default_the_engine_input_drives_the_ui_and_answers_pointer_over_ui()
    {
        var (canvas, _) = Scene();
        var b = MakeButton(canvas, "b", new Vector2(0, 0));
        int clicks = 0;
        b.onClick.Add(() => clicks++);
        InputFeed.SetMousePosition(new Vector2(50, 50));
        EngineRuntime.Step(0.016f);
        Assert.True(Input.IsPointerOverUI());
        InputFeed.SetMouseButton(0, true);
        EngineRuntime.Step(0.016f);
        InputFeed.SetMouseButton(0, false);
        EngineRuntime.Step(0.016f);
        Assert.Equal(1, clicks);
        InputFeed.SetMousePosition(new Vector2(300, 300));
        EngineRuntime.Step(0.016f);
        Assert.False(Input.IsPointerOverUI());
    }
}
