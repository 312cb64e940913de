/*
 * Exercises the window backend with small scenes and checks the resulting pixels, draw calls,
 * files and messages. LookingAtOrigin and Cube supply the camera and flat-coloured cubes. The
 * picture tests build their scene in the callback of DesktopScene.Render and examine the frame it
 * returns, while the batching and host tests take the window themselves and have to detach it. The
 * last class works without a window: it changes the process's display variables and puts them
 * back.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

public class BackendTests
{
    /// <summary>
    /// With a 40 degree field of view, 6 units away, the view reaches 6 * tan 20, about 2.18 units,
    /// above and below the origin. The sample areas in the tests rest on this. The tag is what lets
    /// Camera.Main find the camera in ReadBack.
    /// </summary>
    private static Camera LookingAtOrigin(Color background)
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = background;
        cam.FieldOfView = 40f;
        go.Transform.Position = new Vector3(0, 0, -6);
        return cam;
    }

    /// <summary>
    /// The unlit shader leaves the colour free of shading, so tests can compare pixels with the
    /// colour they passed in.
    /// </summary>
    private static GameObject Cube(Vector3 at, Color color, float size = 1f)
    {
        var cube = Primitive.Create(PrimitiveType.Cube);
        cube.Transform.Position = at;
        cube.Transform.LocalScale = new Vector3(size);
        var mat = new Material(Shader.Find("Unlit/Color")!) { Color = color };
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        return cube;
    }

    [DisplayFact]
    public void Render_texture_reads_keep_the_top_at_the_top()
    {
        Texture2D? read = null, captured = null;
        DesktopScene.Render(100, 100, () =>
        {
            var cam = LookingAtOrigin(Color.Black);
            cam.TargetTexture = new RenderTexture(64, 64);
            Cube(new Vector3(0, 1.2f, 0), Color.Red);
            var reader = new GameObject("reader").AddComponent<ReadBack>();
            reader.Done = (r, c) => { read = r; captured = c; };
        });
        // Null here means that ReadBack never got to its second LateUpdate.
        Assert.NotNull(read);
        // The red cube sits above the middle: rows above 32 (counted from the bottom) are red, below are black.
        Assert.True(read!.GetPixel(32, 48).R > 0.9f);
        Assert.True(read.GetPixel(32, 16).R < 0.1f);
        Assert.True(captured!.GetPixel(32, 48).R > 0.9f);
        Assert.True(captured.GetPixel(32, 16).R < 0.1f);
    }

    /// <summary>
    /// Reads the main camera's picture in two ways, by ReadPixels from its target texture and by
    /// Screenshot.CaptureCamera, so both can be checked for the same orientation.
    /// </summary>
    private sealed class ReadBack : Behaviour
    {
        public Action<Texture2D, Texture2D>? Done;
        private int _frames;

        public override void LateUpdate()
        {
            // At the first LateUpdate the target may not have been drawn yet; by the second, one
            // whole frame has passed. Testing for exactly 2 also makes the read happen once.
            if (++_frames != 2) return;
            var cam = Camera.Main!;
            var tex = new Texture2D(64, 64);
            // The active target is shared by the whole engine, so it is put back before anything
            // else draws or reads.
            var old = RenderTexture.Active;
            RenderTexture.Active = cam.TargetTexture;
            tex.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
            RenderTexture.Active = old;
            Done?.Invoke(tex, Screenshot.CaptureCamera(cam, new Rect(0, 0, 64, 64))!);
        }
    }

    /// <summary>
    /// Blends each pixel toward its grey value by _Amount: 0 leaves the colour and 1 makes it fully
    /// grey. Pure red becomes 0.299 and pure blue 0.114, the values the test expects within 0.04.
    /// Alpha is forced to 1 so the result is opaque.
    /// </summary>
    private const string Grey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), _Amount), 1.0);
        }
        """;

    [DisplayFact]
    public void A_command_buffer_blit_through_a_shader_composites_an_offscreen_camera()
    {
        var frame = DesktopScene.Render(120, 120, () =>
        {
            var scene = LookingAtOrigin(Color.Blue);
            scene.TargetTexture = new RenderTexture(120, 120);
            Cube(Vector3.Zero, Color.Red, 2f);
            var uiGo = new GameObject("ui cam");
            var ui = uiGo.AddComponent<Camera>();
            // The higher depth makes this camera draw after the scene camera, so the texture is
            // filled before the blit reads it.
            ui.Depth = 10;
            // With no layers to draw, this camera adds no objects of its own, and the red and blue
            // shapes can reach the window only through the blit.
            ui.CullingMask = 0;
            ui.ClearFlags = CameraClearFlags.SolidColor;
            ui.BackgroundColor = new Color(0, 0, 0, 0);
            var mat = new Material(Shader.Register("Test/Grey", lit: false, fragmentSource: Grey));
            mat.SetFloat("_Amount", 1f);
            var cb = new CommandBuffer { Name = "grade" };
            cb.Blit(scene.TargetTexture, BuiltinRenderTextureType.CurrentActive, mat, 0);
            ui.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, cb);
        });
        Golden.Save(frame, "blit_grey");
        // Red (grey 76) in the middle and blue (grey 29) at the edge, both turned grey.
        var mid = frame.GetPixel(60, 60);
        // The cube's front face ends near pixel 27, so this corner shows only the background.
        var edge = frame.GetPixel(3, 3);
        Assert.Equal(0.30f, mid.R, 0.04f);
        Assert.Equal(mid.R, mid.B, 0.02f);
        Assert.Equal(0.11f, edge.G, 0.04f);
        Assert.Equal(edge.R, edge.B, 0.02f);
    }

    [DisplayFact]
    public void Lines_particles_and_text_show_up()
    {
        var frame = DesktopScene.Render(200, 200, () =>
        {
            LookingAtOrigin(Color.Black);
            var line = new GameObject("line").AddComponent<LineRenderer>();
            // At y = -1 the line is centred near row 54 and about 14 pixels thick, so the sampled
            // rows 50 to 57 lie inside it.
            line.SetPositions([new Vector3(-2, -1, 0), new Vector3(2, -1, 0)]);
            line.StartWidth = line.EndWidth = 0.3f;
            line.StartColor = line.EndColor = Color.Green;
            var fx = new GameObject("fx").AddComponent<ParticleSystem>();
            fx.Transform.Position = new Vector3(0, 1, 0);
            // Without speed and with a long life the particles stay at the emitter, centred near
            // row 146, inside the area sampled below.
            fx.StartSpeed = 0f;
            fx.StartSize = 0.8f;
            fx.StartLifetime = 100f;
            fx.StartColor = Color.Red;
            fx.Burst = 3;
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var label = new GameObject("label");
            label.Transform.SetParent(canvas.Transform, false);
            var text = label.AddComponent<Text>();
            var digit = new Texture2D(4, 4);
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) digit.SetPixel(x, y, Color.Blue);
            digit.Apply();
            // The name has to match the sprite tag in the text. The registry is static and
            // outlives the scene, so the test clears it at its end.
            TextSprites.Register("w4", Sprite.Create(digit, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
            text.Value = "<color=#FFFF00>HHHH</color><sprite name=\"w4\">";
            text.FontSize = 30;
            var rt = label.GetComponent<RectTransform>()!;
            // Pinned to the top left corner, the 40 pixel high label fills rows 160 to 200 counted
            // from the bottom, where the text and sprite are looked for.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(200, 40);
        });
        Golden.Save(frame, "lines_particles_text");
        Assert.True(Golden.Coverage(frame, new RectInt(40, 50, 120, 8), 0, 255, 0, 60) > 0.9, "the line is missing");
        Assert.True(Golden.Coverage(frame, new RectInt(90, 135, 20, 20), 255, 0, 0, 60) > 0.9, "the particles are missing");
        Assert.True(Golden.Coverage(frame, new RectInt(0, 175, 80, 25), 255, 255, 0, 60) > 0.1, "the text is missing");
        // Searched over the full width, because the sprite's place depends on how wide the letters
        // before it are.
        Assert.True(Golden.Coverage(frame, new RectInt(0, 170, 200, 30), 0, 0, 255, 40) > 0.1, "the inline sprite is missing");
        TextSprites.Clear();
    }

    [DisplayFact]
    public void Objects_sharing_a_mesh_and_a_look_draw_in_one_call()
    {
        int calls = -1, callsWithFlash = -1;
        var window = DesktopScene.Window(100, 100);
        LookingAtOrigin(Color.Black);
        var shared = new Material(Shader.Find("Standard")!);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 50; i++)
        {
            var c = Primitive.Create(PrimitiveType.Cube);
            // Integer division lays out five rows of ten: cube 37 stands at x = 2, y = 1.
            c.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 2, 5);
            c.Transform.LocalScale = new Vector3(0.3f);
            var r = c.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = shared;
            renderers.Add(r);
        }
        // The count is read after Step has drawn the scene and before the frame is closed.
        window.BeginFrame(); EngineRuntime.Step(0.016f); calls = window.Backend.DrawCalls; window.EndFrame();
        // Own material copies with equal values still batch; a flashing one draws apart.
        foreach (var r in renderers) r.Material!.Color = Color.Green;
        // One differing value is enough to split the batch: the other 49 cubes share a call and
        // this one takes its own, which makes the 2 expected below.
        renderers[0].Material!.SetFloat("_RimPower", 2f);
        window.BeginFrame(); EngineRuntime.Step(0.016f); callsWithFlash = window.Backend.DrawCalls; window.EndFrame();
        // Detached before the asserts, so a failed count does not leave the window attached for
        // the next test.
        window.Detach();
        Assert.Equal(1, calls);
        Assert.Equal(2, callsWithFlash);
    }

    [DisplayFact]
    public void The_host_writes_a_screenshot_into_a_new_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gh-host-" + Guid.NewGuid().ToString("N"));
        // Neither folder exists yet, so the host has to create both levels.
        var path = Path.Combine(dir, "sub", "shot.png");
        try
        {
            var window = DesktopScene.Window(120, 160);
            // The host is handed this window to run with, so the scene helper's hold on it is
            // released first.
            window.Detach();
            int code = DesktopHost.Run(new DesktopRunOptions
            {
                Width = 120, Height = 160, Frames = 4, ScreenshotPath = path, ScreenshotFrame = 2, TargetFps = 0,
                BuildScene = () => Cube(Vector3.Zero, Color.Red),
            }, null, window);
            Assert.Equal(0, code);
            // Decoding proves that the file is a whole image, and its size shows that the window's
            // full area was written.
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out var img, out _));
            Assert.Equal((120, 160), (img.Width, img.Height));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Uses a plain Fact because it takes the display away itself and so needs none to run.
/// </summary>
public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_host_refuses_with_a_clear_message()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Both variables are removed, since either one can name a display.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var err = new StringWriter();
            Assert.Equal(3, DesktopHost.Run(new DesktopRunOptions { Frames = 1 }, err));
            Assert.Equal(DesktopHost.NoDisplayMessage, err.ToString().Trim());
            Assert.Null(DesktopWindow.Open(10, 10, "x", 0, err));
            // A display that is named but not there is refused before the window library is touched.
            Environment.SetEnvironmentVariable("DISPLAY", ":987");
            // A new writer for each attempt keeps an earlier message from satisfying the next
            // check.
            var err2 = new StringWriter();
            Assert.Null(DesktopWindow.Open(10, 10, "x", 0, err2));
            Assert.Contains("display :987 refused the connection", err2.ToString(), StringComparison.Ordinal);
            // So is a TCP display where no X server answers.
            Environment.SetEnvironmentVariable("DISPLAY", "localhost:57");
            var err3 = new StringWriter();
            Assert.Null(DesktopWindow.Open(10, 10, "x", 0, err3));
            Assert.Contains("display localhost:57 refused the connection", err3.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Later picture tests in this process need the display again. A variable that was
            // unset was saved as null, and setting null leaves it unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
