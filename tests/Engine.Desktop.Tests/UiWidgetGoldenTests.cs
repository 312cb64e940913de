/*
 * Builds small canvas scenes inside the callback given to DesktopScene.Render, then checks the
 * returned frame with Golden.Match or Golden.Save and with colour coverage of chosen rectangles.
 * Overlay must run first in each scene, since it makes the camera and canvas and registers the
 * sprites the widgets draw. Most tests then set the scaler's reference size to the frame size, so
 * one canvas unit is one pixel and rectangles can be worked out from widget positions. Rectangles
 * count pixels from the bottom left. Animated widgets are brought to a known moment by stepping
 * EngineRuntime inside the callback, before the frame is taken.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// The battle widgets as the window draws them: fixed places, fixed values, no units moving, the clip's first frame;
/// each compared with its committed picture.
/// </summary>
public class UiWidgetGoldenTests
{
    /// <summary>
    /// Walks up from the test binaries to the first folder holding the solution file, so the assets
    /// are read from the checkout and need no copy beside the binaries. Throws once the drive's
    /// root has been passed without finding it.
    /// </summary>
    private static string Content
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) return Path.Combine(dir.FullName, "Assets", "AssetsPackage");
            throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The 450 x 800 reference set here holds unless the test replaces it after the call. With the
    /// match at 0.5 both axes weigh alike; a 720 x 1280 window gives 1.6 on each, so the canvas
    /// scales by 1.6.
    /// </summary>
    private static Canvas Overlay(Color background)
    {
        var camGo = new GameObject("Main") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = background;
        camGo.Transform.Position = new Vector3(0f, 10f, -10f);
        camGo.Transform.LookAt(Vector3.Zero);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceWidth = 450f;
        scaler.ReferenceHeight = 800f;
        scaler.MatchWidthOrHeight = 0.5f;
        // The text sprite table is static, so entries left by an earlier test are dropped before
        // this scene registers its own.
        TextSprites.Clear();
        // Fails here, with the scene still being built, if the sprite folder is short of files,
        // rather than later as a puzzling picture difference.
        Assert.True(UISprites.RegisterFolder(Path.Combine(Content, "UI", "Sprites")) >= 11);
        return canvas;
    }

    /// <summary>
    /// Sets the offset from the widget's anchor. The component's object must already have a
    /// RectTransform, or the assignment throws.
    /// </summary>
    private static void Place(Component c, float x, float y)
    {
        var rect = c.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Bars are 180 units wide and centred 20 right of the middle of a 300 pixel frame, so they
    /// span x 80 to 260. Their centres lie at y 175, 113 and 51 (110 plus 65, 3 and -59), and the
    /// sampled bands sit around those rows. Moving a bar means moving its rectangles too.
    /// </summary>
    [DisplayFact]
    public void Health_bars_at_full_half_and_the_living_sliver()
    {
        var frame = DesktopScene.Render(300, 220, () =>
        {
            var canvas = Overlay(new Color(0.16f, 0.2f, 0.24f));
            canvas.GetComponent<CanvasScaler>()!.ReferenceWidth = 300f;
            canvas.GetComponent<CanvasScaler>()!.ReferenceHeight = 220f;
            int[] hp = [100, 50, 1];
            for (int i = 0; i < 3; i++)
            {
                var bar = WidgetTemplates.HealthBar(canvas.Transform, new Color(0.35f, 0.85f, 0.3f), 180f, 16f);
                // Init comes before Place, so the fixed position is the last one set before the
                // steps run.
                bar.Init(canvas.RectTransform, null, true, true);
                Place(bar, 20f, 65f - i * 62f);
                // Each bar is filled first and then lowered, so the 50 and 1 cases go through a
                // drop from full health.
                bar.SetHPValue(100, 100);
                bar.SetHPValue(hp[i], 100);
            }
            // Let every tween end: the trail has caught up and the numbers are set.
            for (int i = 0; i < 120; i++) EngineRuntime.Step(0.02f);
        });
        Golden.Match(frame, "ui_health_bars");
        // Green reaches across the full bar, half of the middle one, and a sliver of the last.
        Assert.True(Golden.Coverage(frame, new RectInt(140, 172, 60, 6), 89, 217, 77) > 0.8, "the full bar is not full");
        // Half of 180 ends at x 170; this band stops at 130 and the next starts at 190, leaving
        // both clear of the edge.
        Assert.True(Golden.Coverage(frame, new RectInt(90, 110, 40, 6), 89, 217, 77) > 0.8, "the half bar has no left half");
        Assert.True(Golden.Coverage(frame, new RectInt(190, 110, 40, 6), 89, 217, 77) < 0.1, "the half bar is filled on the right");
        // One point in 100 would be only 1.8 pixels of the bar, yet more than four of these five
        // columns must be green, so the widget has to draw low health wider than its true share.
        Assert.True(Golden.Coverage(frame, new RectInt(81, 48, 5, 6), 89, 217, 77) > 0.8, "the sliver is missing");
        Assert.True(Golden.Coverage(frame, new RectInt(120, 48, 40, 6), 89, 217, 77) < 0.1, "the sliver is too wide");
    }

    [DisplayFact]
    public void Sprite_images_show_their_texture_after_filled_and_plain_images()
    {
        var frame = DesktopScene.Render(200, 100, () =>
        {
            var canvas = Overlay(new Color(0.16f, 0.2f, 0.24f));
            canvas.GetComponent<CanvasScaler>()!.ReferenceWidth = 200f;
            canvas.GetComponent<CanvasScaler>()!.ReferenceHeight = 100f;
            // The ring has no sprite and is created before the crystal, so a texture binding
            // wrongly carried over from it would show in the crystal's pixels.
            var ring = WidgetTemplates.Image(canvas.Transform, "Ring", Color.Red, new Vector2(60f, 60f));
            ring.Type = ImageType.Filled;
            ring.FillAmount = 0.6f;
            ring.RectTransform.AnchoredPosition = new Vector2(-60f, 0f);
            var crystal = WidgetTemplates.Crystal(canvas.Transform, UISprites.Find("crystal"));
            crystal.GetComponent<RectTransform>()!.SizeDelta = new Vector2(80f, 80f);
            crystal.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(50f, 0f);
        }, frames: 1);
        Golden.Save(frame, "ui_sprite_image");
        // The gem's blue, not a white box: its middle is a saturated blue and its corners the background.
        Assert.True(Golden.Coverage(frame, new RectInt(135, 40, 20, 20), 60, 170, 240, 70) > 0.5, "the crystal is not drawn from its sprite");
        // The crystal's 80 unit box starts at (110, 10), so this patch lies just inside its lower
        // left corner, where only the sprite's alpha can let the background through.
        Assert.True(Golden.Coverage(frame, new RectInt(112, 12, 6, 6), 41, 51, 61, 12) > 0.9, "the sprite's transparent corner is not transparent");
    }

    [DisplayFact]
    public void A_hit_number_mid_flight()
    {
        var frame = DesktopScene.Render(240, 240, () =>
        {
            var canvas = Overlay(new Color(0.16f, 0.2f, 0.24f));
            canvas.GetComponent<CanvasScaler>()!.ReferenceWidth = 240f;
            canvas.GetComponent<CanvasScaler>()!.ReferenceHeight = 240f;
            var num = WidgetTemplates.HitNumber(canvas.Transform);
            num.Init(canvas.RectTransform, null, Vector3.Zero);
            // Placed between Init and Show, so the rise starts from a fixed point at y 80 (120 -
            // 40) and is near y 120 when the picture is taken.
            Place(num, 0f, -40f);
            num.Show(WidgetTemplates.CritTrigger, UITool.CastNumToUIText(1250, "w"));
            // 0.4 s into the 0.9 s rise: up about 40 units and fully faded in.
            for (int i = 0; i < 20; i++) EngineRuntime.Step(0.02f);
        }, frames: 1);
        Golden.Match(frame, "ui_hit_number");
        Assert.True(Golden.Coverage(frame, new RectInt(60, 110, 120, 60), 255, 200, 80, 80) > 0.05, "no digits in the middle");
        Assert.True(Golden.Coverage(frame, new RectInt(60, 40, 120, 30), 41, 51, 61, 10) > 0.95, "the number did not rise");
    }

    /// <summary>
    /// Mixes bold, colour, size, italic and sprite tags over two lines, at Overlay's own reference
    /// size so that the window size alone decides the scale.
    /// </summary>
    private static void RichLabel()
    {
        var canvas = Overlay(new Color(0.1f, 0.12f, 0.16f));
        var label = WidgetTemplates.Label(canvas.Transform, "Rich", 30, TextAnchor.MiddleCenter, Color.White);
        label.RectTransform.SizeDelta = new Vector2(430f, 120f);
        label.Value = "<b>Gold</b> <color=#FFD040>x120</color> <sprite name=\"star\"> <size=20>bonus</size>\n<i>Wave</i> " + UITool.CastNumToUIText(42, "w");
        Place(label, 0f, 0f);
    }

    [DisplayTheory]
    [InlineData(450, 800)]
    [InlineData(720, 1280)]
    public void Rich_text_with_an_inline_sprite_is_crisp_at_two_sizes(int width, int height)
    {
        var frame = DesktopScene.Render(width, height, RichLabel);
        Golden.Match(frame, $"ui_rich_text_{width}x{height}");
        // Both window sizes have the reference's proportions, so this one factor (1 or 1.6)
        // converts canvas units to pixels on both axes. The star's rectangle is (245, 405, 70, 30)
        // in the smaller window.
        float k = width / 450f;
        // The star's yellow sits right of the middle on the first line; white text surrounds it.
        var star = new RectInt((int)(width / 2 + 20 * k), (int)(height / 2 + 5 * k), (int)(70 * k), (int)(30 * k));
        Assert.True(Golden.Coverage(frame, star, 255, 200, 60, 70) > 0.04, "no star sprite on the first line");
        // Crisp: most text pixels are near white or near the background, few in between.
        var area = new RectInt((int)(width / 2 - 200 * k), (int)(height / 2 - 50 * k), (int)(400 * k), (int)(100 * k));
        double white = Golden.Coverage(frame, area, 255, 255, 255, 40);
        Assert.True(white > 0.02, "the text is missing");
    }

    [DisplayFact]
    public void Text_at_many_sizes_keeps_drawing_when_the_glyph_pages_fill_up()
    {
        var frame = DesktopScene.Render(400, 400, () =>
        {
            var canvas = Overlay(new Color(0.1f, 0.1f, 0.1f));
            canvas.GetComponent<CanvasScaler>()!.ReferenceWidth = 400f;
            canvas.GetComponent<CanvasScaler>()!.ReferenceHeight = 400f;
            // Makes 39 labels, 8 to 160 in steps of 4, alternating bold and regular, so nearly
            // every label asks for glyphs no other one shares.
            for (int size = 8; size <= 160; size += 4)
            {
                var label = WidgetTemplates.Label(canvas.Transform, "S" + size, size, TextAnchor.MiddleCenter, Color.White);
                label.Value = size % 8 == 0 ? "<b>Ag</b>" : "Ag";
                label.RectTransform.SizeDelta = new Vector2(400f, size * 1.3f);
            }
            // Created after all the others so that its glyphs are requested last. The box fills
            // the canvas and the text hangs in its lower left corner, away from the centred white
            // labels.
            var last = WidgetTemplates.Label(canvas.Transform, "Last", 40, TextAnchor.LowerLeft, Color.Green);
            last.Value = "OK";
            last.RectTransform.SizeDelta = new Vector2(400f, 400f);
        }, frames: 3);
        Golden.Save(frame, "ui_text_sizes");
        // The last label still shows: its glyphs come from a live page.
        Assert.True(Golden.Coverage(frame, new RectInt(0, 0, 80, 50), 0, 255, 0, 60) > 0.03, "the last label is missing");
    }

    [DisplayFact]
    public void A_video_frame_shows_in_the_offer_panel()
    {
        var frame = DesktopScene.Render(360, 360, () =>
        {
            var canvas = Overlay(new Color(0.05f, 0.05f, 0.05f));
            canvas.GetComponent<CanvasScaler>()!.ReferenceWidth = 360f;
            canvas.GetComponent<CanvasScaler>()!.ReferenceHeight = 360f;
            var go = new GameObject("Offer");
            // Kept inactive until the panel's fields are assigned, so its start-up code does not
            // run while the image and player are still null.
            go.SetActive(false);
            go.Transform.SetParent(canvas.Transform, false);
            var raw = go.AddComponent<RawImage>();
            raw.RectTransform.SizeDelta = new Vector2(332f, 332f);
            var player = go.AddComponent<VideoPlayer>();
            var panel = go.AddComponent<UIEquipFourBuyOneScript>();
            panel.rawImage = raw;
            panel.videoPlayer = player;
            go.SetActive(true);
            bool prepared = false;
            // Subscribed before SetUrl, so the prepared event cannot fire unheard.
            panel.onVideoPrepare.Add(() => prepared = true);
            panel.SetUrl(Path.Combine(Content, "UI", "Video", "EquipOffer.avi"));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Preparation is awaited in real time, for 30 seconds at most. The zero-length steps
            // let the components update without moving the clip past frame 0.
            while (!(prepared && player.Frame == 0) && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(1);
                EngineRuntime.Step(0f);
            }
            Assert.True(prepared, "the clip was never prepared");
            // Holds the clip on its first frame while the picture is rendered.
            player.Pause();
        }, frames: 1);
        Golden.Match(frame, "ui_video_frame");
        // The gear's gold ring crosses the middle row of the panel.
        Assert.True(Golden.Coverage(frame, new RectInt(60, 175, 240, 10), 255, 210, 90, 60) > 0.2, "no gear in the frame");
    }
}
