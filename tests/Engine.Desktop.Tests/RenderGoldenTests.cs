/*
 * Renders a rim-lit sphere, an anchored UI and a letterboxed game view, and compares them with
 * golden pictures. Because Golden.Match tolerates some differing pixels, further checks measure
 * the colour of chosen regions, so a fault in a small but important spot still fails. Scene
 * builders only create objects; DesktopScene.Render calls them and returns the frame to measure.
 * Rows count from the bottom of the frame in these regions.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

public class RenderGoldenTests
{
    private static void LitSphere(bool rim)
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.FieldOfView = 40f;
        camGo.Transform.Position = new Vector3(0, 0, -4);
        var light = new GameObject("sun").AddComponent<Light>();
        light.Transform.Rotation = Quat.Euler(30f, 20f, 0f);
        var sphere = Primitive.Create(PrimitiveType.Sphere);
        sphere.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var mat = sphere.GetComponent<MeshRenderer>()!.Material!;
        mat.Color = new Color(0.5f, 0.5f, 0.55f);
        // Without the rim the two properties are left alone, so that case also shows that the
        // material's defaults give no rim light.
        if (rim)
        {
            mat.SetColor("_RimColor", Color.Red);
            mat.SetFloat("_RimPower", 2f);
        }
    }

    [DisplayTheory]
    [InlineData(false, "rim_off")]
    [InlineData(true, "rim_on")]
    public void Rim_light_matches_its_golden_picture(bool rim, string golden)
    {
        var frame = DesktopScene.Render(200, 200, () => LitSphere(rim));
        Golden.Match(frame, golden);
    }

    /// <summary>
    /// The golden comparison lets 2% of the pixels differ freely, 800 of 40,000 here, so the ring
    /// and the centre are measured directly as well.
    /// </summary>
    [DisplayFact]
    public void Rim_light_reddens_the_silhouette_only()
    {
        var off = DesktopScene.Render(200, 200, () => LitSphere(false));
        var on = DesktopScene.Render(200, 200, () => LitSphere(true));
        // The sphere spans x 30..170; its edge ring turns red, its centre keeps the lit grey.
        var edge = new RectInt(34, 96, 6, 8);
        Assert.True(Redness(on, edge) > 0.3f, "rim edge is not red");
        Assert.True(Redness(off, edge) < 0.05f, "edge is red without the rim light");
        var c0 = off.GetPixel(100, 100);
        var c1 = on.GetPixel(100, 100);
        Assert.True(MathF.Abs(c0.R - c1.R) < 0.12f, "the rim light changed the centre of the sphere");
    }

    /// <summary>
    /// Averages how far red stands above the mean of green and blue: any grey gives 0, and (0.8,
    /// 0.2, 0.2) gives 0.6. The area must not be empty, or the division yields NaN.
    /// </summary>
    private static float Redness(Texture2D frame, RectInt area)
    {
        float sum = 0f;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                sum += c.R - (c.G + c.B) * 0.5f;
            }
        return sum / (area.Width * area.Height);
    }

    private static void AnchoredUi()
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        var camGo = new GameObject("cam");
        camGo.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        Corner("TL", new Vector2(0, 1), Color.Red);
        Corner("TR", new Vector2(1, 1), Color.Green);
        Corner("BL", new Vector2(0, 0), Color.Blue);
        Corner("BR", new Vector2(1, 0), Color.Yellow);
        // A bar stretched across the middle with 100-unit margins.
        var bar = Child("Bar", Color.White);
        bar.AnchorMin = new Vector2(0, 0.5f);
        bar.AnchorMax = new Vector2(1, 0.5f);
        bar.SizeDelta = new Vector2(-200, 60);
        // Refreshed last, when all the children have their anchors and sizes, so the layout takes
        // them all in.
        canvas.Refresh();

        RectTransform Child(string name, Color color)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvasGo.Transform, false);
            go.AddComponent<Image>().Color = color;
            // Only an Image is added above; the RectTransform is expected to come with it.
            return go.GetComponent<RectTransform>()!;
        }

        void Corner(string name, Vector2 anchor, Color color)
        {
            var rt = Child(name, color);
            // With anchor and pivot at the same point, the square's own corner is pinned to the
            // matching corner of the canvas, so no offset is needed for any window shape.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
            rt.SizeDelta = new Vector2(150, 150);
        }
    }

    [DisplayTheory]
    [InlineData(300, 500)]
    [InlineData(500, 300)]
    public void Ui_anchors_hold_at_two_window_sizes(int width, int height)
    {
        var frame = DesktopScene.Render(width, height, AnchoredUi);
        Golden.Match(frame, $"ui_anchors_{width}x{height}");
        // Each corner square sits in its own corner whatever the window shape.
        Assert.True(Golden.Coverage(frame, new RectInt(2, height - 12, 10, 10), 255, 0, 0) > 0.9, "top-left is not red");
        // The patch starts 12 pixels in and is 10 wide, which leaves the two outermost pixels out.
        // Of its 100 pixels, at least 91 must match.
        Assert.True(Golden.Coverage(frame, new RectInt(width - 12, height - 12, 10, 10), 0, 255, 0) > 0.9, "top-right is not green");
        Assert.True(Golden.Coverage(frame, new RectInt(2, 2, 10, 10), 0, 0, 255) > 0.9, "bottom-left is not blue");
        Assert.True(Golden.Coverage(frame, new RectInt(width - 12, 2, 10, 10), 255, 235, 4) > 0.9, "bottom-right is not yellow");
        Assert.True(Golden.Coverage(frame, new RectInt(width / 2 - 5, height / 2 - 2, 10, 4), 255, 255, 255) > 0.9, "the middle bar is missing");
    }

    [DisplayFact]
    public void Wide_window_is_letterboxed_to_the_design_aspect()
    {
        const int w = 600, h = 400;
        var frame = DesktopScene.Render(w, h, () =>
        {
            // Computed before the adapt components are added, so that they find the values for
            // this window size.
            Adapt.Compute(w, h);
            var camGo = new GameObject("Main") { Tag = Camera.MainCameraTag };
            var cam = camGo.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.2f, 0.4f, 0.9f);
            camGo.AddComponent<CameraAdapt>();
            camGo.Transform.Position = new Vector3(0, 0, -5);
            Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 0.6f, 0.1f);

            // The UI camera is narrowed the same way, so its canvas spans the game view, not the window.
            var uiGo = new GameObject("UICamera");
            // The UI camera and its canvas stand far to the side of the cube. It clears only depth
            // and draws no scene layers, so the game view beneath stays visible.
            uiGo.Transform.Position = new Vector3(1000, 0, -10);
            var ui = uiGo.AddComponent<Camera>();
            ui.Depth = 10;
            ui.ClearFlags = CameraClearFlags.Depth;
            ui.CullingMask = 0;
            ui.Orthographic = true;
            uiGo.AddComponent<UICameraAdapt>();
            var canvasGo = new GameObject("Canvas");
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = ui;
            canvasGo.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
            var bar = new GameObject("TopBar");
            bar.Transform.SetParent(canvasGo.Transform, false);
            bar.AddComponent<Image>().Color = Color.Green;
            var rt = bar.GetComponent<RectTransform>()!;
            // Anchored across the whole top edge with no extra width, the bar is exactly as wide
            // as the canvas, and its top pivot makes it hang down from the edge. Its width
            // therefore shows how far the canvas reaches.
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, 100);
        });
        // Adapt keeps its values in static state, so they are reset before the asserts, which may
        // throw, and do not leak into other tests.
        Adapt.ResetForTests();
        Golden.Match(frame, "letterbox_600x400");
        // Design aspect at height 400 is 224.9 pixels wide, centred: bars of about 187 pixels each side.
        Assert.True(Golden.Coverage(frame, new RectInt(0, 0, 180, h), 0, 0, 0, 8) > 0.99, "left bar is not black");
        Assert.True(Golden.Coverage(frame, new RectInt(w - 180, 0, 180, h), 0, 0, 0, 8) > 0.99, "right bar is not black");
        // The colour is the background (0.2, 0.4, 0.9) in bytes. The patch sits low in the frame,
        // clear of the cube in the middle.
        Assert.True(Golden.Coverage(frame, new RectInt(200, 10, 200, 30), 51, 102, 230) > 0.95, "the game view is not in the middle");
        // 100 design units of 1334 at 400 pixels: a 30-pixel green band across the game view only.
        Assert.True(Golden.Coverage(frame, new RectInt(192, h - 28, 216, 26), 0, 255, 0) > 0.95, "the top bar does not span the game view");
        // Looks at the same rows as the green band, but inside the left bar, where a canvas as
        // wide as the window would show green.
        Assert.True(Golden.Coverage(frame, new RectInt(0, h - 28, 180, 26), 0, 0, 0, 8) > 0.99, "the top bar leaks into the black bars");
    }
}
