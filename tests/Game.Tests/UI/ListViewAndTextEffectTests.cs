/*
 * Checks four UI scripts by stepping the engine by hand and reading back what they did: a paged
 * chapter list, a typewriter label, a marker for off-screen targets and a screen that fits its
 * parts to its view. Each test opens its own UiScene, builds widgets under the scene's layer,
 * calls the script and then runs frames, because paging, typing and placing happen over frames and
 * not inside the call. Chapters and Locator build the objects for their groups of tests, and
 * Completions collects the page numbers the list reports. Handlers are added before the call under
 * test, so a report made inside that call is counted too.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.UI;

public class ListViewAndTextEffectTests
{
    /// <summary>
    /// Builds a horizontal list of the given number of pages with a scrollbar attached. The
    /// ChapterListView is added last, when content, pages and bar are in place, and one frame then
    /// runs so that it can start. Bar values run from 0 to 1, so five pages rest 1 / (5 - 1) = 0.25
    /// apart, which is where the expected targets below come from. With zero pages the loop adds
    /// nothing and the content is 0 wide.
    /// </summary>
    private static ChapterListView Chapters(UiScene scene, int pages, out Scrollbar bar)
    {
        var view = WidgetTemplates.Rect("Chapters", scene.Layer.Transform, new Vector2(450f, 300f));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = WidgetTemplates.Rect("Content", view.Transform, new Vector2(450f * pages, 300f));
        scroll.Content = content;
        scroll.Vertical = false;
        for (int i = 0; i < pages; i++)
        {
            var page = WidgetTemplates.Rect("Page" + i, content.Transform, new Vector2(400f, 280f));
            // The list fades a page through this group's Alpha, which the centre page test reads.
            page.GameObject.AddComponent<CanvasGroup>();
        }
        var barRect = WidgetTemplates.Rect("Bar", view.Transform, new Vector2(450f, 10f));
        bar = barRect.GameObject.AddComponent<Scrollbar>();
        scroll.HorizontalScrollbar = bar;
        var list = view.GameObject.AddComponent<ChapterListView>();
        EngineRuntime.Step(0.02f);
        return list;
    }

    /// <summary>
    /// The returned list stays live: later reports are appended to it. Page numbers are reported
    /// from 1, while SetIndex and Lock count from 0.
    /// </summary>
    private static List<int> Completions(ChapterListView list)
    {
        var seen = new List<int>();
        list.onMoveComplete.Add(seen.Add);
        return seen;
    }

    /// <summary>
    /// The marks lie at 0, 0.25, 0.5, 0.75 and 1. A value of 0.3 is 1.2 marks along, so a positive
    /// distance goes up to mark 2 (0.5, page 3) and a negative or zero one goes down to mark 1
    /// (0.25, page 2). A value already on a mark stays there: 0.75 gives page 4 even with a
    /// positive distance. 0.9 is 3.6 marks along and goes up to the last page.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 10f, 0.5f, 3)]
    [InlineData(0.3f, -10f, 0.25f, 2)]
    [InlineData(0.3f, 0f, 0.25f, 2)]
    [InlineData(0.75f, 10f, 0.75f, 4)]
    [InlineData(0.9f, 10f, 1f, 5)]
    public void A_released_drag_snaps_to_the_next_page_in_its_direction(float value, float dx, float target, int page)
    {
        using var scene = new UiScene();
        var list = Chapters(scene, 5, out var bar);
        var seen = Completions(list);
        int ends = 0;
        list.onDragEnd.Add(() => ends++);
        bar.Value = value;
        list.OnBeginDrag(new PointerEventData());
        // The distance is handed over directly, so the result depends on its sign and the bar
        // value and not on pointer data.
        list.EndDrag(dx);
        Assert.Equal(1, ends);
        Assert.Equal(target, list.TargetValue, 5);
        UiScene.Frames(120);
        Assert.Equal([page], seen);
        Assert.Equal(target, bar.Value, 2);
        // A target of -1 means that no snap is under way; real targets lie from 0 to 1.
        Assert.Equal(-1f, list.TargetValue);
    }

    /// <summary>
    /// No frame runs between making the strip and SetIndex, so the list has to find its pages
    /// inside that call. Index 2 of three pages gives 2 / (3 - 1) = 1, the end of the bar, and is
    /// reported as page 3.
    /// </summary>
    [Fact]
    public void A_list_paged_in_the_frame_it_was_made_finds_its_pages()
    {
        using var scene = new UiScene();
        var view = WidgetTemplates.ChapterStrip(scene.Layer.Transform, "One|Two|Three", new Vector2(300f, 60f));
        var seen = Completions(view);
        view.SetIndex(2);
        Assert.Equal(1f, view.TargetValue, 5);
        UiScene.Frames(120);
        Assert.Equal([3], seen);
        Assert.Empty(scene.Logs);
    }

    /// <summary>
    /// Lock takes an index from 0, so Lock(1) holds the list at 0.25 whichever way the drag goes,
    /// and -1 releases it. After that, 0.9 with a positive distance goes to 1 again.
    /// </summary>
    [Fact]
    public void A_locked_list_snaps_every_drag_to_its_page_until_unlocked()
    {
        using var scene = new UiScene();
        var list = Chapters(scene, 5, out var bar);
        list.Lock(1);
        bar.Value = 0.9f;
        list.EndDrag(10f);
        Assert.Equal(0.25f, list.TargetValue, 5);
        list.EndDrag(-10f);
        Assert.Equal(0.25f, list.TargetValue, 5);
        list.Lock(-1);
        list.EndDrag(10f);
        Assert.Equal(1f, list.TargetValue, 5);
    }

    /// <summary>
    /// Index 0 is the special case: it reports inside the call and once more when the bar arrives.
    /// Index 3 adds a single report, so code listening for page 1 must cope with hearing it twice.
    /// </summary>
    [Fact]
    public void SetIndex_0_reports_page_1_at_once_and_again_on_arrival()
    {
        using var scene = new UiScene();
        var list = Chapters(scene, 5, out var bar);
        bar.Value = 0.6f;
        var seen = Completions(list);
        list.SetIndex(0);
        Assert.Equal([1], seen);
        UiScene.Frames(120);
        Assert.Equal([1, 1], seen);
        list.SetIndex(3);
        UiScene.Frames(120);
        Assert.Equal([1, 1, 4], seen);
    }

    [Fact]
    public void The_centre_page_is_full_and_its_neighbours_smaller_and_fainter()
    {
        using var scene = new UiScene();
        var list = Chapters(scene, 5, out var bar);
        list.SetIndex(2);
        UiScene.Frames(120);
        var content = list.GetComponent<ScrollRect>()!.Content!.Transform;
        (float, float) Look(int i)
        {
            var page = content.GetChild(i);
            return (page.GameObject.GetComponent<CanvasGroup>()!.Alpha, page.LocalScale.X);
        }
        Assert.Equal((1f, 1f), Look(2));
        Assert.Equal((0.6f, 0.8f), Look(1));
        Assert.Equal((0.6f, 0.8f), Look(3));
    }

    /// <summary>
    /// With one page the spacing 1 / (pages - 1) would divide by zero and put NaN or infinity into
    /// the bar. The list must use 0 as the target instead and still report page 1.
    /// </summary>
    [Fact]
    public void One_page_snaps_to_0_and_nothing_divides_by_zero()
    {
        using var scene = new UiScene();
        var list = Chapters(scene, 1, out var bar);
        var seen = Completions(list);
        bar.Value = 0.4f;
        list.EndDrag(10f);
        Assert.Equal(0f, list.TargetValue);
        UiScene.Frames(120);
        Assert.Equal([1], seen);
        Assert.False(float.IsNaN(bar.Value));
        Assert.Equal(0f, bar.Value, 2);
    }

    /// <summary>
    /// Index 5 is the first one past the end of five pages, and an empty list has no valid index,
    /// not even 0. A refusal leaves the bar where it was, reports no page and writes a log line
    /// naming the method.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 9)]
    [InlineData(0, 0)]
    public void SetIndex_beyond_the_last_page_or_on_an_empty_list_is_refused(int pages, int index)
    {
        using var scene = new UiScene();
        var list = Chapters(scene, pages, out var bar);
        bar.Value = 0.5f;
        var seen = Completions(list);
        list.SetIndex(index);
        UiScene.Frames(30);
        Assert.Empty(seen);
        Assert.Equal(0.5f, bar.Value, 5);
        Assert.Contains(scene.Logs, l => l.Contains("ChapterListView.SetIndex", StringComparison.Ordinal));
    }

    [Fact]
    public void The_typewriter_reveals_abc_with_the_next_letter_highlighted()
    {
        using var scene = new UiScene();
        // Set above 30, because at 30 or less Run halves the tick, and a tick of 1 would become 0.
        EngineRuntime.TargetFrameRate = 60;
        var label = WidgetTemplates.Label(scene.Layer.Transform, "Story", 30, TextAnchor.UpperLeft, Color.White);
        label.Value = "abc";
        var writer = label.GameObject.AddComponent<TypeWriterEffect>();
        writer.tick = 1;
        int done = 0;
        writer.onTypeComplete.Add(() => done++);
        writer.Run();
        Assert.Equal(string.Empty, label.Value);
        var shown = new List<string>();
        // One letter appears per frame with a tick of 1. The letter after the revealed ones is
        // shown early at size 40, against the label's own 30, and in colour. The third frame
        // reveals c, and with no letter left to highlight the text is plain. The fourth frame
        // shows that nothing changes afterwards and that completion is not reported a second time.
        for (int i = 0; i < 4; i++)
        {
            EngineRuntime.Step(0.02f);
            shown.Add(label.Value);
        }
        Assert.Equal([
            "a<size=40><color=#00F1FF>b</color></size>",
            "ab<size=40><color=#00F1FF>c</color></size>",
            "abc",
            "abc",
        ], shown);
        Assert.Equal(1, done);
        Assert.False(writer.isActive);
    }

    /// <summary>
    /// The halving is an integer division, so 5 becomes 2 and 1 becomes 0. A target frame rate of
    /// -1 compares as less than 30 and is halved as well. Run writes the result back to the tick
    /// field, which is what the test reads.
    /// </summary>
    [Theory]
    [InlineData(60, 6, 6)]
    [InlineData(30, 6, 3)]
    [InlineData(-1, 5, 2)]
    [InlineData(30, 1, 0)]
    public void At_30_frames_a_second_or_less_the_typewriter_halves_its_tick(int frameRate, int tick, int halved)
    {
        using var scene = new UiScene();
        EngineRuntime.TargetFrameRate = frameRate;
        var label = WidgetTemplates.Label(scene.Layer.Transform, "Story", 30, TextAnchor.UpperLeft, Color.White);
        var writer = label.GameObject.AddComponent<TypeWriterEffect>();
        writer.tick = tick;
        writer.Run();
        Assert.Equal(halved, writer.tick);
    }

    /// <summary>
    /// Sets up a marker that points from a master at the origin to a target, with an inset of 85.
    /// One frame passes before Init and one after it, the second giving the locator its chance to
    /// place the marker.
    /// </summary>
    private static (UILocationScript Locator, GameObject Master, GameObject Target) Locator(UiScene scene, Vector3 target)
    {
        var locator = WidgetTemplates.Locator(scene.Layer.Transform, Color.Red);
        var master = UiScene.Unit(Vector3.Zero);
        var t = UiScene.Unit(target);
        EngineRuntime.Step(0.02f);
        locator.Init(scene.Layer, master, t, 85f, true);
        EngineRuntime.Step(0.02f);
        return (locator, master, t);
    }

    /// <summary>
    /// NaN marks an axis that is not checked. The three position numbers become X, Y and Z in that
    /// order, so the parameter called z is the target's height. The left track is at the inset
    /// itself, 85; on the right 365 + 85 = 450, and at the top 715 + 85 = 800.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f, 365f, float.NaN)]
    [InlineData(-100f, 0f, 0f, 85f, float.NaN)]
    [InlineData(0f, 0f, 200f, float.NaN, 715f)]
    public void An_off_screen_target_puts_the_marker_on_the_inset_track_and_the_arrow_toward_it(float x, float z, float zFar, float trackX, float trackY)
    {
        using var scene = new UiScene();
        var (locator, _, _) = Locator(scene, new Vector3(x, z, zFar));
        var p = locator.GetComponent<RectTransform>()!.AnchoredPosition;
        if (!float.IsNaN(trackX)) Assert.Equal(trackX, p.X, 1);
        if (!float.IsNaN(trackY)) Assert.Equal(trackY, p.Y, 1);
        float expected = x > 0f ? 0f : x < 0f ? 180f : 90f;
        // The absolute value is compared because 180 and -180 degrees are the same direction.
        Assert.Equal(expected, MathF.Abs(locator.ArrowEulerAngles.Z), 1);
        var arrow = locator.Transform.Find("Arrow")!;
        // Turns the X axis by the arrow's real rotation, so the picture is checked as well as the
        // stored angle: the X part must be 1 for right, -1 for left and 0 for up.
        var right = Vector3.Transform(Vector3.UnitX, arrow.LocalRotation);
        Assert.Equal(MathF.Cos(expected * MathF.PI / 180f), right.X, 3);
    }

    [Fact]
    public void A_target_on_screen_parks_the_marker_out_of_view()
    {
        using var scene = new UiScene();
        var (locator, _, target) = Locator(scene, new Vector3(100f, 0f, 0f));
        // The target starts off screen, so the marker has been on its track before this move and
        // must be taken away from it.
        target.Transform.Position = new Vector3(1f, 0f, 1f);
        EngineRuntime.Step(0.02f);
        Assert.Equal(new Vector2(10000f, 10000f), locator.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// The locator must notice that its target is destroyed: it keeps its last position and logs
    /// nothing, where reading the dead object's transform could raise an error.
    /// </summary>
    [Fact]
    public void After_its_target_is_gone_the_locator_does_nothing_more()
    {
        using var scene = new UiScene();
        var (locator, _, target) = Locator(scene, new Vector3(100f, 0f, 0f));
        var before = locator.GetComponent<RectTransform>()!.AnchoredPosition;
        EngineObject.Destroy(target);
        UiScene.Frames(3);
        Assert.Equal(before, locator.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Empty(scene.Logs);
    }

    [Fact]
    public void The_engineer_screen_fits_its_parts_to_the_view_one_frame_after_start()
    {
        using var scene = new UiScene();
        var view = WidgetTemplates.Rect("View", scene.Layer.Transform, new Vector2(750f, 1000f));
        var engineer = WidgetTemplates.Rect("Engineer", view.Transform, new Vector2(750f, 500f));
        var equip = WidgetTemplates.Rect("Equip", view.Transform, new Vector2(750f, 100f));
        var toggle = WidgetTemplates.Rect("Toggle", view.Transform, new Vector2(750f, 40f));
        var attr = WidgetTemplates.Rect("Attr", engineer.Transform, new Vector2(750f, 200f));
        var area = WidgetTemplates.Rect("Area", engineer.Transform, new Vector2(750f, 100f));
        area.AnchoredPosition = new Vector2(0f, 50f);
        var script = view.GameObject.AddComponent<UIEngineerScript>();
        script.ViewRoot = view;
        script.EngineerRoot = engineer;
        script.EquipContent = equip;
        script.ToggleGroup = toggle;
        script.AttrRoot = attr;
        script.AreaGroup = area;
        EngineRuntime.Step(0.02f);
        // Still the size it was built with: the fitting waits for the second frame.
        Assert.Equal(new Vector2(750f, 500f), engineer.SizeDelta);
        EngineRuntime.Step(0.02f);
        Assert.Equal(689f, engineer.SizeDelta.Y, 2);
        Assert.Equal(246f, equip.SizeDelta.Y, 2);
        Assert.Equal(233f, toggle.AnchoredPosition.Y, 2);
        // The engineer part grows from 500 to 689, a factor of 1.378, and its children follow: the
        // attribute height goes from 200 to 275.6 and the area's offset from 50 to 68.9.
        Assert.Equal(200f * 689f / 500f, attr.SizeDelta.Y, 2);
        Assert.Equal(50f * 689f / 500f, area.AnchoredPosition.Y, 2);
    }
}
