/*
 * Tests still series, immediate camera captures, screen captures and file output of Screenshot
 * against the headless render backend. The engine runs on a manual clock, so a frame passes only
 * when a test calls EngineRuntime.Step, and captures that span frames finish only through those
 * calls. The constructor resets the engine and fixes the screen at 64 by 32; Dispose puts back the
 * global time scale and deletes the temporary folder.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Foundation;

public class ScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gh-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Graphics.Backend = HeadlessRenderBackend.Instance;
        HeadlessRenderBackend.Instance.Reset();
        Screen.SetSize(64, 32);
    }

    public void Dispose()
    {
        // The time scale is static and a series sets it to 0, so a test that fails midway would
        // otherwise leave time stopped for the tests after it.
        Time.TimeScale = 1f;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static Camera MakeCamera(Color background)
    {
        var cam = new GameObject("shot cam").AddComponent<Camera>();
        cam.BackgroundColor = background;
        return cam;
    }

    [Fact]
    public void A_series_delivers_numbered_stills_with_time_paused_then_removes_itself()
    {
        var cam = MakeCamera(Color.Red);
        Time.TimeScale = 0.5f;
        var seen = new List<(int, float, Color)>();
        // The callback notes the time scale at the moment of each still, which is the only way to
        // see the pause from here.
        var shot = Screenshot.CaptureCamera(cam, new Rect(0, 0, 8, 4), 3, (n, tex) => seen.Add((n, Time.TimeScale, tex.GetPixel(1, 1))));
        Assert.NotNull(shot);
        Assert.Equal("CaptureCamera", shot!.Name);
        // Twelve steps leave room for three stills and the removal of the helper object; how many
        // frames a still takes is not fixed by this test.
        for (int i = 0; i < 12; i++) EngineRuntime.Step(0.02f);
        Assert.Equal([1, 2, 3], seen.ConvertAll(s => s.Item1));
        Assert.All(seen, s => Assert.Equal(0f, s.Item2));
        Assert.All(seen, s => Assert.Equal(Color.Red, s.Item3));
        Assert.False(shot.IsAlive);
        Assert.Null(GameObject.Find("CaptureCamera"));
        // The scale returns to the 0.5 set before the capture, not to a default of 1.
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    [InlineData(3, false)]
    public void A_series_needs_a_positive_count_and_a_camera(int count, bool withCamera)
    {
        var cam = withCamera ? MakeCamera(Color.Red) : null;
        Assert.Null(Screenshot.CaptureCamera(cam, new Rect(0, 0, 4, 4), count, (_, _) => { }));
        Assert.Null(GameObject.Find("CaptureCamera"));
    }

    [Fact]
    public void Cancelling_in_the_middle_of_a_still_restores_the_time_scale_at_once()
    {
        var cam = MakeCamera(Color.Red);
        Time.TimeScale = 0.75f;
        int stills = 0;
        var shot = Screenshot.CaptureCamera(cam, new Rect(0, 0, 4, 4), 5, (_, _) => stills++)!;
        EngineRuntime.Step(0.02f);
        Assert.Equal(0f, Time.TimeScale);
        shot.CancelCaptureCamera();
        // Checked before any further step: the cancel call itself must restore the scale, since no
        // later frame can be relied on to do it.
        Assert.Equal(0.75f, Time.TimeScale);
        for (int i = 0; i < 5; i++) EngineRuntime.Step(0.02f);
        Assert.Equal(0.75f, Time.TimeScale);
        Assert.False(shot.IsAlive);
        // The single step before the cancel may or may not have delivered the first still, so both
        // 0 and 1 are accepted.
        Assert.True(stills <= 1);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_series_goes_on()
    {
        var cam = MakeCamera(Color.Red);
        int calls = 0;
        Screenshot.CaptureCamera(cam, new Rect(0, 0, 4, 4), 2, (_, _) => { calls++; throw new InvalidOperationException("script error"); });
        for (int i = 0; i < 10; i++) EngineRuntime.Step(0.02f);
        Assert.Equal(2, calls);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_immediate_capture_returns_the_cameras_image_and_restores_targets()
    {
        var cam = MakeCamera(Color.Green);
        var own = new RenderTexture(16, 16);
        cam.TargetTexture = own;
        var tex = Screenshot.CaptureCameraLua(cam, 0, 0, 8, 6)!;
        Assert.Equal((8, 6), (tex.Width, tex.Height));
        Assert.Equal(Color.Green, tex.GetPixel(7, 5));
        // The capture must put back the camera's own target, and leave no active render texture
        // behind.
        Assert.Same(own, cam.TargetTexture);
        Assert.Null(RenderTexture.Active);
        Assert.Null(Screenshot.CaptureCamera(null, new Rect(0, 0, 8, 6)));
        Assert.Null(Screenshot.CaptureCamera(cam, new Rect(0, 0, 0, 6)));
    }

    [Fact]
    public void A_screen_capture_arrives_at_the_end_of_the_next_frame_in_rgb()
    {
        Texture2D? got = null;
        Screenshot.CaptureScreen(10, 5, t => got = t);
        // The helper object lives in the scene while the capture is pending, and is gone one step
        // after the image arrives. With a null callback none is left to find.
        Assert.NotNull(GameObject.Find("CaptureScreen"));
        EngineRuntime.Step(0.02f);
        Assert.NotNull(got);
        Assert.Equal((10, 5, TextureFormat.RGB24), (got!.Width, got.Height, got.Format));
        EngineRuntime.Step(0.02f);
        Assert.Null(GameObject.Find("CaptureScreen"));
        Screenshot.CaptureScreen(10, 5, null);
        Assert.Null(GameObject.Find("CaptureScreen"));
    }

    [Theory]
    [InlineData("shot.png", Screenshot.eFormat.JPG, "png")]
    [InlineData("shot.jpg", Screenshot.eFormat.PNG, "jpg")]
    [InlineData("shot.jpeg", Screenshot.eFormat.PNG, "jpg")]
    [InlineData("shot.dat", Screenshot.eFormat.PNG, "png")]
    [InlineData("shot.dat", Screenshot.eFormat.JPG, "jpg")]
    [InlineData("shot.dat", (Screenshot.eFormat)7, "none")]
    public void Screen_to_file_picks_the_encoding_by_name_then_by_format(string name, Screenshot.eFormat format, string expected)
    {
        // The "sub" folder does not exist yet, so a successful capture also has to create it.
        var path = Path.Combine(_dir, "sub", name);
        int called = 0;
        Screenshot.CaptureScreen(path, 1, 1, () => called++, format);
        EngineRuntime.Step(0.02f);
        Assert.Equal(1, called);
        // An unknown format with an unknown extension writes no file, but the callback has already
        // run once.
        if (expected == "none") { Assert.False(File.Exists(path)); return; }
        var bytes = File.ReadAllBytes(path);
        // The leading signature bytes show which encoder really ran, whatever the file is called.
        if (expected == "png") Assert.Equal(new byte[] { 137, 80, 78, 71 }, bytes[..4]);
        else Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        var decoded = new Texture2D(1, 1);
        // The image has the full 64 by 32 screen size although 1 and 1 were passed, so those
        // arguments are not a size in pixels.
        if (expected == "png") { Assert.True(decoded.LoadImage(bytes)); Assert.Equal((64, 32), (decoded.Width, decoded.Height)); }
    }

    [Fact]
    public void Write_all_bytes_creates_the_folder_and_reports_failures_as_false()
    {
        // The path goes in with backslashes and is read back with forward slashes, so the
        // separators must be converted where a backslash is not one.
        var path = Path.Combine(_dir, "a", "b", "c.bin").Replace('/', '\\');
        Assert.True(Screenshot.WriteAllBytes(path, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path.Replace('\\', '/')));
        Assert.False(Screenshot.WriteAllBytes("", [1]));
        Assert.False(Screenshot.WriteAllBytes(path, null));
        Assert.False(Screenshot.WriteAllBytes(path, []));
        Directory.CreateDirectory(Path.Combine(_dir, "dir"));
        // The target is an existing folder, so the write itself fails; that must come back as
        // false and not as an exception.
        Assert.False(Screenshot.WriteAllBytes(Path.Combine(_dir, "dir"), [1]));
    }
}
