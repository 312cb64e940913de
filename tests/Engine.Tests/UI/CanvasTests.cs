/*
 * Checks how a canvas gets its scale and size, and how group alphas combine. The tests build a
 * small scene, set the screen, camera and scaler, and call Refresh where the canvas must take up
 * those settings. Rectangles and screen points are then compared with numbers worked out from a
 * design size of 750 by 1334. The camera tests share one helper that builds a 400 by 800 screen
 * with a canvas in front of a camera.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Match 0 uses the width ratio, 1080 / 750 = 1.44, and match 1 the height ratio, 1920 / 1334 =
    /// 1.43928. At 0.5 the ratios 2 and 1 blend in log space to the square root of 2, where a plain
    /// average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 1.44f)]
    [InlineData(1080, 1920, 1f, 1.43928f)]
    [InlineData(1500, 1334, 0.5f, 1.41421f)]
    [InlineData(375, 1334, 1f, 1f)]
    [InlineData(375, 667, 0.5f, 0.5f)]
    public void Scaler_matches_width_or_height_in_log_space(int w, int h, float match, float expected)
    {
        EngineRuntime.Reset(new ManualClock());
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(float.NaN, 100f)]
    public void Scaler_gives_one_for_an_empty_canvas(float w, float h)
    {
        EngineRuntime.Reset(new ManualClock());
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        // The NaN row reaches the scaler as -1, so the rows cover a zero and a negative width.
        Assert.Equal(1f, scaler.ComputeScaleFactor(w is float.NaN ? -1 : w, h));
    }

    [Fact]
    public void An_overlay_canvas_is_the_screen_divided_by_the_scale()
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(1080, 1920);
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0f;
        // Refresh comes after the screen size and scaler are set. The canvas then measures 1080 /
        // 1.44 = 750 by 1920 / 1.44 = 1333.33 units.
        canvas.Refresh();
        Assert.Equal(1.44f, canvas.ScaleFactor, 4);
        Assert.Equal(750f, canvas.RectTransform.Rect.Width, 2);
        Assert.Equal(1333.33f, canvas.RectTransform.Rect.Height, 2);
        // Anchored and pivoted at the top right, so corner 2 touches the screen corner, and corner
        // 0 lies 100 units, or 144 pixels, to its left.
        var child = UiTestScene.Child(go.Transform, "tr", Vector2.One, Vector2.One, new Vector2(100, 100), Vector2.Zero, Vector2.One);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(1080f, c[2].X, 2);
        Assert.Equal(1920f, c[2].Y, 2);
        Assert.Equal(1080f - 144f, c[0].X, 2);
    }

    private static (Canvas Canvas, Camera Camera) CameraCanvas(bool ortho)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(400, 800);
        var camGo = new GameObject("ui cam");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        camGo.Transform.Position = new Vector3(10, 20, -30);
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvasGo.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        canvas.Refresh();
        return (canvas, cam);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_canvas_over_a_camera_maps_its_units_to_pixels_through_the_camera(bool ortho)
    {
        var (canvas, cam) = CameraCanvas(ortho);
        // Design height 1334 on an 800-pixel screen.
        Assert.Equal(800f / 1334f, canvas.ScaleFactor, 4);
        // The element sits 667 units above the centre, half the design height, so it must project
        // to the top edge at mid-width: (200, 800).
        var el = UiTestScene.Child(canvas.Transform, "e", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(0, 667));
        var screen = RectTransformUtility.WorldToScreenPoint(cam, el.Transform.Position);
        Assert.Equal(200f, screen.X, 1);
        Assert.Equal(800f, screen.Y, 1);
        // The reverse direction: a pixel on the right edge at mid-height must give half the canvas
        // width and 0.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(400, 400), cam, out var local));
        Assert.Equal(canvas.RectTransform.Rect.Width / 2f, local.X, 1);
        Assert.Equal(0f, local.Y, 1);
    }

    [Fact]
    public void A_rectangle_behind_the_camera_gives_no_local_point()
    {
        var (canvas, cam) = CameraCanvas(ortho: false);
        // Only the camera turns; the canvas is not refreshed, so it stays where it was and is now
        // behind the view.
        cam.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(200, 400), cam, out var local));
        Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void A_narrowed_camera_narrows_its_canvas()
    {
        var (canvas, cam) = CameraCanvas(ortho: true);
        // The viewport covers pixels 100 to 300 of 400, so the canvas is 200 pixels wide and its
        // centre stays at 200. Refresh is needed to take up the new viewport.
        cam.Rect = new Rect(0.25f, 0f, 0.5f, 1f);
        canvas.Refresh();
        Assert.Equal(200f / canvas.ScaleFactor, canvas.RectTransform.Rect.Width, 2);
        var screen = RectTransformUtility.WorldToScreenPoint(cam, canvas.Transform.Position);
        Assert.Equal(new Vector2(200, 400), new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y)));
    }

    [Fact]
    public void Group_alphas_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var canvas = UiTestScene.Overlay(100, 100);
        var a = UiTestScene.Child(canvas.Transform, "a", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var b = UiTestScene.Child(a.Transform, "b", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var c = UiTestScene.Child(b.Transform, "c", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        a.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        b.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = c.GameObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.8f);
        // The image's own 0.8 times both groups gives 0.8 * 0.5 * 0.5 = 0.2. Once b ignores its
        // parents, a drops out and 0.8 * 0.5 = 0.4 remains.
        Assert.Equal(0.2f, img.EffectiveColor.A, 4);
        b.GameObject.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        Assert.Equal(0.4f, img.EffectiveColor.A, 4);
    }
}
