/*
 * Checks the static UITool helpers, which turn numbers into sprite-tag text and map positions
 * between the battle camera, the screen and UI rectangles. The projection tests build a UiScene
 * with a 450 × 800 screen and dispose it when they end. The number tests need no scene, and the
 * height test resets the engine and sizes the screen itself. UITool keeps number texts between
 * calls, so a call can return a string made by an earlier one.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.UI;

public class UIToolTests
{
    /// <summary>
    /// The minus sign is handled like a digit: -7 yields the tag w- and then w7.
    /// </summary>
    [Theory]
    [InlineData(0, "<sprite name=\"w0\">")]
    [InlineData(42, "<sprite name=\"w4\"><sprite name=\"w2\">")]
    [InlineData(-7, "<sprite name=\"w-\"><sprite name=\"w7\">")]
    [InlineData(105, "<sprite name=\"w1\"><sprite name=\"w0\"><sprite name=\"w5\">")]
    [InlineData(12345, "<sprite name=\"w1\"><sprite name=\"w2\"><sprite name=\"w3\"><sprite name=\"w4\"><sprite name=\"w5\">")]
    public void Numbers_become_one_sprite_tag_per_character(int num, string expected)
    {
        Assert.Equal(expected, UITool.CastNumToUIText(num, "w"));
    }

    [Fact]
    public void A_second_prefix_gets_its_own_digits_and_cached_texts_are_reused()
    {
        Assert.Equal("<sprite name=\"r4\"><sprite name=\"r2\">", UITool.CastNumToUIText(42, "r"));
        // Assert.Same compares references, so an equal text built anew would fail. Asking for 42
        // with w after r then shows that the prefix takes part in choosing the cached text.
        Assert.Same(UITool.CastNumToUIText(9999, "w"), UITool.CastNumToUIText(9999, "w"));
        Assert.Equal("<sprite name=\"w4\"><sprite name=\"w2\">", UITool.CastNumToUIText(42, "w"));
    }

    /// <summary>
    /// The camera looks along (0, −1, 1), so a point's offset from it dotted with that gives its
    /// depth: 25 for (3, 0, 5), −10 for (0, 10, −20) and 0 for (5, 10, −10). Only a depth above
    /// zero converts.
    /// </summary>
    public static TheoryData<Vector3, bool> Projections => new()
    {
        { Vector3.Zero, true },
        { new Vector3(3f, 0f, 5f), true },
        // Behind the camera: its mirrored screen point must not count.
        { new Vector3(0f, 10f, -20f), false },
        // In the camera's own plane.
        { new Vector3(5f, 10f, -10f), false },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void Only_points_in_front_of_the_battle_camera_convert(Vector3 world, bool converts)
    {
        using var scene = new UiScene();
        Assert.Equal(converts, UITool.CheckWorldPositionToLocalRect(scene.Layer, world, out var local));
        if (converts) Assert.InRange(local.X, -1000f, 1450f);
        else Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void The_origin_lands_in_the_middle_of_the_layer()
    {
        using var scene = new UiScene();
        Assert.True(UITool.CheckWorldPositionToLocalRect(scene.Layer, Vector3.Zero, out var local));
        Assert.Equal(UiScene.Centre.X, local.X, 2);
        Assert.Equal(UiScene.Centre.Y, local.Y, 2);
    }

    [Fact]
    public void Nothing_converts_once_the_battle_camera_or_the_rectangle_is_gone()
    {
        using var scene = new UiScene();
        var rect = UiScene.NewRect("Gone", scene.Layer);
        EngineObject.Destroy(rect.GameObject);
        Assert.False(UITool.CheckWorldPositionToLocalRect(rect, Vector3.Zero, out _));
        Assert.False(UITool.CheckWorldPositionToLocalRect(null, Vector3.Zero, out _));
        // The camera goes last, so that the two failures above can only come from the rectangle.
        EngineObject.Destroy(scene.Camera.GameObject);
        Assert.False(UITool.CheckWorldPositionToLocalRect(scene.Layer, Vector3.Zero, out _));
    }

    [Fact]
    public void A_ui_element_maps_to_the_battle_cameras_viewport_and_into_other_rectangles()
    {
        using var scene = new UiScene();
        var a = UiScene.NewRect("A", scene.Layer);
        a.AnchorMin = a.AnchorMax = Vector2.Zero;
        a.AnchoredPosition = new Vector2(45f, 200f);
        // The layer fills the screen, so the viewport point is 45 / 450 = 0.1 and 200 / 800 =
        // 0.25.
        var vp = UITool.UIPositionToWorldViewportPoint(a);
        Assert.Equal(0.1f, vp.X, 3);
        Assert.Equal(0.25f, vp.Y, 3);
        Assert.Equal(0f, vp.Z);
        var b = UiScene.NewRect("B", scene.Layer);
        b.AnchorMin = b.AnchorMax = Vector2.Zero;
        b.AnchoredPosition = new Vector2(100f, 100f);
        // Seen from b, a lies at 45 − 100 = −55 and 200 − 100 = 100.
        var inB = UITool.UIPositionTrans(a, b);
        Assert.Equal(-55f, inB.X, 2);
        Assert.Equal(100f, inB.Y, 2);
    }

    /// <summary>
    /// Both heights equal 750 × h / w: 750 × 2400 / 1080 is 1666.67.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 1334f)]
    [InlineData(1080, 2400, 1666.67f)]
    public void The_full_ui_height_follows_the_screens_shape(int w, int h, float expected)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(w, h);
        Adapt.ResetForTests();
        try { Assert.Equal(expected, UITool.UIFullHeight(), 1); }
        finally
        {
            // The screen and its fitting are process-wide: the next test starts from the default again.
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
            Adapt.ResetForTests();
        }
    }
}
