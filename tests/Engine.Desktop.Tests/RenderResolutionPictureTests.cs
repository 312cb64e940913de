using System.Numerics;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>A render resolution below the window's, as the quality levels set it, in a scene drawn the way the battle draws.</summary>
public class RenderResolutionPictureTests
{
    /// <summary>A lit floor under the sun (so the shadow pass runs), seen from above, and a HUD bar along the top.</summary>
    private static void LitRoomWithHud(int resolutionWidth, int resolutionHeight)
    {
        Screen.SetResolution(resolutionWidth, resolutionHeight);
        var camGo = new GameObject("Main") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.Blue;
        cam.Orthographic = true;
        cam.OrthographicSize = 4f;
        camGo.Transform.Position = new Vector3(0, 10, 0);
        camGo.Transform.EulerAngles = new Vector3(90, 0, 0);
        new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(60, 0, 0);
        // The floor covers the left half of the view.
        var floor = Primitive.Create(PrimitiveType.Cube);
        floor.Transform.LocalScale = new Vector3(40, 0.1f, 40);
        floor.Transform.Position = new Vector3(-20, -0.05f, 0);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var bar = new GameObject("TopBar");
        bar.Transform.SetParent(canvasGo.Transform, false);
        bar.AddComponent<Image>().Color = Color.Green;
        var rt = bar.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 20);
    }

    /// <summary>
    /// Renders a few frames and takes the last both ways the window is read: the backend's read of the window and
    /// the screenshot file the game's --screenshot writes (whatever framebuffer is bound after the frame).
    /// </summary>
    private static (Texture2D Read, Texture2D Shot) RenderBothWays(int width, int height, Action build)
    {
        var window = DesktopScene.Window(width, height);
        build();
        var path = Path.Combine(Path.GetTempPath(), $"gh-lowres-{Guid.NewGuid():N}.png");
        Texture2D? read = null;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                window.BeginFrame();
                EngineRuntime.Step(1f / 60f);
                if (i == 2)
                {
                    Assert.True(window.SaveScreenshot(path));
                    read = window.CaptureFrame();
                }
                window.EndFrame();
            }
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out var png, out var error), error);
            var shot = new Texture2D(png.Width, png.Height);
            png.Rgba.CopyTo(shot.RawData);
            return (read!, shot);
        }
        finally
        {
            window.Detach();
            EngineRuntime.Reset(new ManualClock());
            File.Delete(path);
        }
    }

    [DisplayTheory]
    [InlineData(640, 400, 480, 300)]
    [InlineData(1200, 700, 480, 280)]
    public void A_lowered_render_resolution_fills_the_window(int width, int height, int resolutionWidth, int resolutionHeight)
    {
        var (read, shot) = RenderBothWays(width, height, () => LitRoomWithHud(resolutionWidth, resolutionHeight));
        Golden.Save(read, $"lowered_resolution_{width}x{height}");
        Golden.Save(shot, $"lowered_resolution_{width}x{height}_screenshot");
        foreach (var frame in new[] { read, shot })
        {
            Assert.Equal((width, height), (frame.Width, frame.Height));
            int mid = width / 2;
            Assert.True(Golden.Coverage(frame, new RectInt(4, 4, mid - 8, height * 4 / 5), 255, 0, 0) > 0.97, "the left half is not the red floor");
            Assert.True(Golden.Coverage(frame, new RectInt(mid + 4, 4, mid - 8, height * 4 / 5), 0, 0, 255) > 0.97, "the right half is not the blue background");
            // The bar is 20 of the render resolution's pixels high, so a band at the top of the window is green.
            Assert.True(Golden.Coverage(frame, new RectInt(4, height - 8, width - 8, 4), 0, 255, 0) > 0.95, "the HUD bar does not span the top of the window");
        }
    }
}
