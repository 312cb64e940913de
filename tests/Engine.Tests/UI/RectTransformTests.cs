/*
 * Pins down how anchors, pivot, size and position become a rectangle, and how changes to one show
 * up in the others. Tests build a canvas of 400 × 200 with UiTestScene and read back Rect,
 * offsets, corners or the local position. Rect is measured from the element's own pivot, while
 * LocalPosition is measured from the parent's centre. Canvas.Refresh is called where a test needs
 * the layout to be run again.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// On a stretched axis the size is added to the anchor span, so the fourth row is 400 - 40 =
    /// 360 wide and 200 - 20 = 180 high. The position counts from the point the pivot picks between
    /// the anchors: in the last row x is -200 + 50 = -150.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect (local), pivot in parent space (parent 400 x 200, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new Rect(-50, -25, 100, 50), new(0, 0) },
        { new(0, 1), new(0, 1), new(0, 1), new(100, 50), new(10, -10), new Rect(0, -50, 100, 50), new(-190, 90) },
        { new(1, 0), new(1, 0), new(1, 0), new(20, 20), new(0, 0), new Rect(-20, 0, 20, 20), new(200, -100) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -20), new(0, 0), new Rect(-180, -90, 360, 180), new(0, 0) },
        { new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(-100, 30), new(50, 5), new Rect(0, -15, 300, 30), new(-150, 5) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect rect, Vector2 local)
    {
        var canvas = UiTestScene.Overlay(400, 200);
        var rt = UiTestScene.Child(canvas.Transform, "e", aMin, aMax, size, pos, pivot);
        Assert.Equal(rect, rt.Rect);
        Assert.Equal(local.X, rt.Transform.LocalPosition.X, 3);
        Assert.Equal(local.Y, rt.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Offsets_move_the_edges_against_the_anchors()
    {
        var canvas = UiTestScene.Overlay(400, 200);
        var rt = UiTestScene.Child(canvas.Transform, "e", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The insets leave 400 - 10 - 30 = 360 by 200 - 20 - 40 = 140, and the centred pivot puts
        // the minimum corner at half of each, negated.
        Assert.Equal(new Rect(-180, -70, 360, 140), rt.Rect);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        // Corners in world space are screen pixels on an overlay canvas.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        // Corner 0 is the bottom left and corner 2 the top right: 400 - 30 = 370 and 200 - 40 =
        // 160.
        Assert.Equal(new Vector3(370, 160, 0), corners[2]);
    }

    private sealed class ResizeCounter : Behaviour, IRectTransformDimensionsChange
    {
        public int Count;
        public void OnRectTransformDimensionsChange() => Count++;
    }

    [Fact]
    public void The_resize_callback_fires_on_size_changes_only()
    {
        var canvas = UiTestScene.Overlay(400, 200);
        var parent = UiTestScene.Child(canvas.Transform, "p", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var child = UiTestScene.Child(parent.Transform, "c", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var counter = child.GameObject.AddComponent<ResizeCounter>();
        child.AnchoredPosition = new Vector2(5, 5);
        Assert.Equal(0, counter.Count);
        // The child spans half of a parent that fills the canvas, so doubling the screen width
        // takes it from 200 to 400.
        Screen.SetSize(800, 200);
        canvas.Refresh();
        Assert.Equal(1, counter.Count);
        Assert.Equal(400f, child.Rect.Width);
        // A second refresh with nothing changed must not raise the callback again.
        canvas.Refresh();
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void Setting_the_size_along_an_axis_keeps_stretched_anchors()
    {
        var canvas = UiTestScene.Overlay(400, 200);
        var rt = UiTestScene.Child(canvas.Transform, "e", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), Vector2.Zero);
        // The anchors span 400, so a width of 100 has to come from a size delta of -300 and not
        // from moving the anchors.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100f, rt.Rect.Width);
        Assert.Equal(new Vector2(0, 0), rt.AnchorMin);
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        var canvas = UiTestScene.Overlay(400, 200);
        var rt = UiTestScene.Child(canvas.Transform, "e", new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(20, 30));
        rt.Transform.LocalPosition += new System.Numerics.Vector3(5, -5, 0);
        Assert.Equal(new Vector2(25, 25), rt.AnchoredPosition);
        // The refresh must keep the direct move: the left anchor lies at -200, and -200 + 25 =
        // -175.
        canvas.Refresh();
        Assert.Equal(-175f, rt.Transform.LocalPosition.X, 3);
        Assert.Equal(new Vector2(25, 25), rt.AnchoredPosition);
    }
}
