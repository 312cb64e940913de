/*
 * Drives sliders, scrollbars and scroll views both by setting their values and by feeding pointer
 * states to an EventSystem. Each Process call stands for one frame with the button held or not, so
 * a drag is a series of calls with true and ends with false. Expected values follow from the sizes
 * chosen in the scene, so changing a size means working them out again.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Rows cover a value above the range, one below it, rounding to a whole number, and NaN, which
    /// must end up at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        EngineRuntime.Reset(new ManualClock());
        var s = new GameObject("s").AddComponent<Slider>();
        s.MaxValue = max;
        s.MinValue = min;
        s.WholeNumbers = whole;
        // The value goes in last, after the range and rounding mode it is checked against.
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_reports_real_changes_only_and_moves_its_fill()
    {
        var canvas = UiTestScene.Overlay(400, 400);
        var s = UiTestScene.Child(canvas.Transform, "s", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 20), Vector2.Zero).GameObject.AddComponent<Slider>();
        var fill = UiTestScene.Child(s.Transform, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        s.FillRect = fill;
        var seen = new List<float>();
        s.onValueChanged.Add(seen.Add);
        s.Value = 0.25f;
        // Setting the same value again must not be reported, so the list keeps a single entry.
        s.Value = 0.25f;
        s.SetValueWithoutNotify(0.5f);
        Assert.Equal([0.25f], seen);
        // The silent change raises no event but still moves the fill: half of the 200 wide slider
        // is 100.
        Assert.Equal(new Vector2(0.5f, 1f), fill.AnchorMax);
        Assert.Equal(100f, fill.Rect.Width);
    }

    [Fact]
    public void Pressing_a_slider_sets_the_value_under_the_pointer()
    {
        var canvas = UiTestScene.Overlay(400, 400);
        var rt = UiTestScene.Child(canvas.Transform, "s", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 20), Vector2.Zero);
        rt.GameObject.AddComponent<Image>();
        var s = rt.GameObject.AddComponent<Slider>();
        var es = new GameObject("es").AddComponent<EventSystem>();
        // The slider is 200 wide and centred on 400, so it spans x from 100 to 300, and 150 gives
        // (150 - 100) / 200 = 0.25.
        es.Process(true, new Vector2(150, 200));
        Assert.Equal(0.25f, s.Value, 3);
        es.Process(true, new Vector2(290, 200));
        // Here the pointer has left the slider with the button still down; the drag goes on and
        // the value stops at 1.
        es.Process(true, new Vector2(400, 200));
        Assert.Equal(1f, s.Value, 3);
    }

    /// <summary>
    /// Five steps lie 1 / (5 - 1) = 0.25 apart, so 0.37 snaps down to 0.25 and 0.4 up to 0.5. Zero
    /// steps leaves the value continuous.
    /// </summary>
    [Theory]
    [InlineData(0, 0.37f, 0.37f)]
    [InlineData(5, 0.37f, 0.25f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(0, 1.5f, 1f)]
    public void Scrollbar_value_is_clamped_and_stepped(int steps, float set, float expected)
    {
        EngineRuntime.Reset(new ManualClock());
        var sb = new GameObject("sb").AddComponent<Scrollbar>();
        sb.NumberOfSteps = steps;
        sb.Value = set;
        Assert.Equal(expected, sb.Value, 4);
    }

    /// <summary>
    /// A 100 wide view in the bottom left corner shows content 500 wide, which leaves 400 to
    /// scroll. Zero pivots and anchors make the content's x run from 0 at the start to -400 at the
    /// end. The track sits at y 150, above the view, so pointers at y 50 do not touch it.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content, Scrollbar Bar, EventSystem Es) ScrollView()
    {
        var canvas = UiTestScene.Overlay(400, 400);
        var view = UiTestScene.Child(canvas.Transform, "view", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiTestScene.Child(view.Transform, "content", Vector2.Zero, Vector2.Zero, new Vector2(500, 100), Vector2.Zero, Vector2.Zero);
        scroll.Content = content;
        scroll.Vertical = false;
        var track = UiTestScene.Child(canvas.Transform, "track", Vector2.Zero, Vector2.Zero, new Vector2(100, 10), new Vector2(0, 150), Vector2.Zero);
        var handle = UiTestScene.Child(track.Transform, "handle", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        scroll.HorizontalScrollbar = bar;
        var es = new GameObject("es").AddComponent<EventSystem>();
        return (scroll, content, bar, es);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_its_scrollbar()
    {
        var (scroll, content, bar, es) = ScrollView();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
        // The handle shows the visible share of the content: 100 / 500 = 0.2.
        Assert.Equal(0.2f, bar.Size, 3);
        es.Process(true, new Vector2(90, 50));
        es.Process(true, new Vector2(70, 50));
        es.Process(true, new Vector2(10, 50));
        es.Process(false, new Vector2(10, 50));
        // The content follows the pointer from where the drag began (70), not from the press.
        Assert.Equal(-60f, content.AnchoredPosition.X, 2);
        // The drag covers 60 of the 400 that can scroll, so the position is 60 / 400 = 0.15.
        Assert.Equal(0.15f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(0.15f, bar.Value, 3);
        // Dragging right past the start stops at the start.
        es.Process(true, new Vector2(10, 50));
        es.Process(true, new Vector2(30, 50));
        // Counted from the drag start at 30 this would put the content at -60 + 270 = 210, so the
        // bound has to hold it at 0.
        es.Process(true, new Vector2(300, 50));
        es.Process(false, new Vector2(300, 50));
        Assert.Equal(0f, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Setting_the_scrollbar_scrolls_the_content()
    {
        var (scroll, content, bar, _) = ScrollView();
        bar.Value = 1f;
        // No frame is stepped in between, so setting the bar must move the content at once.
        Assert.Equal(-400f, content.AnchoredPosition.X, 2);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }
}
