using System.Numerics;
using GearHawks.Game;
using Xunit.Abstractions;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// Rich text on a 1440 × 2560 screen, which the test display (1280 × 1400) cannot hold: the canvas draws through its
/// camera into a render texture of that size, exactly as it would fill such a screen. Text is rasterised at the
/// size the canvas asks for, so its edges stay as sharp as at 450 × 800, where the same text blown up by 3.2 would
/// have soft edges several pixels wide.
/// </summary>
public sealed class LargeScreenTextTests(ITestOutputHelper output)
{
    private const int W = 1440, H = 2560;

    private static string Content
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) return Path.Combine(dir.FullName, "Assets", "AssetsPackage");
            throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The rich label and a plain white line, on a canvas laid out against 450 × 800; <paramref name="target"/> set draws into it.</summary>
    private static void Labels(RenderTexture? target)
    {
        var camGo = new GameObject("Main") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
        cam.TargetTexture = target;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        if (target is not null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = cam;
        }
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceWidth = 450f;
        scaler.ReferenceHeight = 800f;
        scaler.MatchWidthOrHeight = 0.5f;
        TextSprites.Clear();
        Assert.True(UISprites.RegisterFolder(Path.Combine(Content, "UI", "Sprites")) >= 11);

        var rich = WidgetTemplates.Label(canvas.Transform, "Rich", 30, TextAnchor.MiddleCenter, Color.White);
        rich.RectTransform.SizeDelta = new Vector2(430f, 120f);
        rich.Value = "<b>Gold</b> <color=#FFD040>x120</color> <sprite name=\"star\"> <size=20>bonus</size>\n<i>Wave</i> " + UITool.CastNumToUIText(42, "w");
        var plain = WidgetTemplates.Label(canvas.Transform, "Plain", 22, TextAnchor.MiddleCenter, Color.White);
        plain.RectTransform.SizeDelta = new Vector2(430f, 40f);
        plain.RectTransform.AnchoredPosition = new Vector2(0f, -90f);
        plain.Value = "Hold the line, commander";
        canvas.Refresh();
    }

    [DisplayFact]
    public void Rich_text_on_a_1440_by_2560_screen_is_drawn_at_its_own_size_with_sharp_edges()
    {
        var window = DesktopScene.Window(360, 640);
        var target = new RenderTexture(W, H, 24) { Name = "LargeScreen" };
        Labels(target);
        for (int i = 0; i < 3; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(1f / 60f);
            window.EndFrame();
        }
        var screen = new Texture2D(W, H);
        var before = RenderTexture.Active;
        RenderTexture.Active = target;
        screen.ReadPixels(new Rect(0, 0, W, H), 0, 0);
        RenderTexture.Active = before;
        window.Detach();
        EngineRuntime.Reset(new ManualClock());

        // The middle band holds both labels (rows counted from the bottom).
        var band = Crop(screen, 0, H / 2 - 480, W, 880);
        Golden.Match(band, "ui_rich_text_1440x2560");

        float k = W / 450f;
        var star = new RectInt((int)(W / 2 + 20 * k), 480 + (int)(5 * k), (int)(70 * k), (int)(30 * k));
        Assert.True(Golden.Coverage(band, star, 255, 200, 60, 70) > 0.04, "no star sprite on the first line");
        var plainLine = new RectInt((int)(W / 2 - 200 * k), 480 - (int)(90 * k) - (int)(15 * k), (int)(400 * k), (int)(30 * k));
        double big = SoftEdgeShare(band, plainLine, out int inked);
        Assert.True(inked > 4000, $"the plain line has {inked} inked pixels");

        // The same line at 450 x 800, blown up to this size: its edges are soft.
        var small = DesktopScene.Render(450, 800, () => Labels(null));
        var blown = Upscale(small, k);
        double soft = SoftEdgeShare(blown, new RectInt(plainLine.X, (int)((400 - 90 - 15) * k), plainLine.Width, plainLine.Height), out _);
        output.WriteLine($"half-tone share of the plain line's inked pixels: {big:P1} at 1440 x 2560, {soft:P1} blown up from 450 x 800");
        Assert.True(big < soft * 0.6, $"edges at 1440 x 2560: {big:P1} of the inked pixels are half-tones; blown up from 450 x 800: {soft:P1}");
    }

    /// <summary>Of the pixels the white text touches, the share that are neither background nor near white.</summary>
    private static double SoftEdgeShare(Texture2D frame, RectInt area, out int inked)
    {
        const float background = 0.12f;
        int soft = 0;
        inked = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                float l = (c.R + c.G + c.B) / 3f;
                if (l < background + 0.08f) continue;
                inked++;
                if (l < 0.85f) soft++;
            }
        return inked == 0 ? 1 : soft / (double)inked;
    }

    private static Texture2D Crop(Texture2D src, int x0, int y0, int w, int h)
    {
        var dst = new Texture2D(w, h);
        var s = src.RawData;
        var d = dst.RawData;
        for (int y = 0; y < h; y++) s.Slice(((y0 + y) * src.Width + x0) * 4, w * 4).CopyTo(d.Slice(y * w * 4, w * 4));
        dst.Apply();
        return dst;
    }

    /// <summary>Bilinear enlargement by <paramref name="k"/>, as a texture drawn larger would be filtered.</summary>
    private static Texture2D Upscale(Texture2D src, float k)
    {
        int w = (int)(src.Width * k), h = (int)(src.Height * k);
        var dst = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float sx = (x + 0.5f) / k - 0.5f, sy = (y + 0.5f) / k - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(sx), 0, src.Width - 1), y0 = Math.Clamp((int)MathF.Floor(sy), 0, src.Height - 1);
                int x1 = Math.Min(x0 + 1, src.Width - 1), y1 = Math.Min(y0 + 1, src.Height - 1);
                float fx = Math.Clamp(sx - x0, 0f, 1f), fy = Math.Clamp(sy - y0, 0f, 1f);
                var a = Color.Lerp(src.GetPixel(x0, y0), src.GetPixel(x1, y0), fx);
                var b = Color.Lerp(src.GetPixel(x0, y1), src.GetPixel(x1, y1), fx);
                dst.SetPixel(x, y, Color.Lerp(a, b, fy));
            }
        return dst;
    }
}
