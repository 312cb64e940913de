using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>What a window run does.</summary>
public sealed record DesktopRunOptions
{
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    /// <summary>Frames to run; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The frame after which the screenshot is taken; a shorter run takes it after its last frame.</summary>
    public int ScreenshotFrame { get; init; } = 60;
    /// <summary>Frames per second to aim for; 0 or less runs as fast as possible.</summary>
    public int TargetFps { get; init; } = 60;
    public string Title { get; init; } = "Gear Hawks";
    /// <summary>Builds the scene after the engine is reset; none shows whatever the active scene holds.</summary>
    public Action? BuildScene { get; init; }
    /// <summary>Called after every frame with the frame number, for benchmarks and tools.</summary>
    public Action<int>? AfterFrame { get; init; }
    /// <summary>Whether the screenshot is due after this many frames; none uses <see cref="ScreenshotFrame"/>.</summary>
    public Func<int, bool>? ScreenshotDue { get; init; }
    /// <summary>Whether the run ends after this many frames (besides <see cref="Frames"/>); the screenshot, if still due, is taken first.</summary>
    public Func<int, bool>? StopAfter { get; init; }
    /// <summary>Whether the run ends once the screenshot is written.</summary>
    public bool StopAfterScreenshot { get; init; }
    /// <summary>Called with the frame number and the window while the frame is still on screen (before it is shown).</summary>
    public Action<int, DesktopWindow>? FrameDrawn { get; init; }
    /// <summary>Game seconds per frame whatever the real time (a run that plays the same at any speed); 0 follows the real clock.</summary>
    public double FixedStep { get; init; }
    /// <summary>
    /// Whether the next frame (given the frames done so far) is drawn; none draws every frame. A frame that is not
    /// drawn is played with the headless renderer and leaves the window's picture as it was: for a window nobody
    /// watches, where only the captured frames matter.
    /// </summary>
    public Func<int, bool>? DrawFrame { get; init; }
    /// <summary>
    /// Called before each drawn frame, after the window's input was read: the frame's length in seconds, or none to
    /// follow the clock (or <see cref="FixedStep"/>). A replay reports its recorded input here and plays its recorded
    /// frame times.
    /// </summary>
    public Func<double?>? BeforeFrame { get; init; }
}

/// <summary>
/// Runs the engine in a raylib window: the render backend, the UI pointer, the resizable window's size as the
/// screen size, and screenshots of the whole frame to PNG. Without a display it refuses to start, because the
/// native window call would crash the process.
/// </summary>
public static class DesktopHost
{
    public const string NoDisplayMessage = "no display: run under xvfb-run or pass --headless";

    /// <summary>Whether an X11 or Wayland display is named to open a window on.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Whether the named display accepts a connection. The window library goes on after failing to reach the display
    /// and then crashes the process, so an X display is first opened the way the window library will open it (the
    /// same library, the same address and authorisation) and closed again. Without an X display the Wayland one is
    /// trusted.
    /// </summary>
    public static bool DisplayReachable(out string display)
    {
        display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (display.Length == 0) return DisplayAvailable;
        return XDisplayProbe.TryOpen(display) ?? LocalSocketAnswers(display);
    }

    /// <summary>The message for a display that is named but does not accept the connection.</summary>
    public static string UnreachableMessage(string display) =>
        $"display {display} refused the connection or is not there (check DISPLAY and XAUTHORITY); " + NoDisplayMessage;

    // Without the X library: a local display's socket is tried; other kinds of display are trusted.
    private static bool LocalSocketAnswers(string display)
    {
        if (display[0] != ':') return true;
        var number = display.AsSpan(1);
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        var socketPath = "/tmp/.X11-unix/X" + number.ToString();
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return !File.Exists(socketPath) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>Runs the window loop; returns the process exit code (0 when all went well).</summary>
    public static int Run(DesktopRunOptions options, TextWriter? error = null) => Run(options, error, null);

    /// <summary>Runs in an already open window (left open afterwards), or in a new one when none is given.</summary>
    internal static int Run(DesktopRunOptions options, TextWriter? error, DesktopWindow? openWindow)
    {
        ArgumentNullException.ThrowIfNull(options);
        error ??= Console.Error;
        if (!DisplayAvailable)
        {
            error.WriteLine(NoDisplayMessage);
            return 3;
        }
        var window = openWindow ?? DesktopWindow.Open(options.Width, options.Height, options.Title, options.TargetFps, error);
        if (window is null) return 4;
        try { return RunIn(window, options, error); }
        finally { if (openWindow is null) window.Dispose(); }
    }

    private static int RunIn(DesktopWindow window, DesktopRunOptions options, TextWriter error)
    {
        var clock = options.FixedStep > 0 ? new ManualClock() : null;
        if (clock is null) EngineRuntime.Reset();
        else EngineRuntime.Reset(clock);
        window.Attach();
        try { options.BuildScene?.Invoke(); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        if (Camera.AllCamerasCount == 0) AddViewerCamera();

        int frames = 0;
        bool shotTaken = options.ScreenshotPath is null;
        int exit = 0;
        bool stop = false;
        while (!stop && !EngineRuntime.QuitRequested && !window.CloseRequested)
        {
            bool draw = options.DrawFrame?.Invoke(frames) ?? true;
            clock?.Advance(options.FixedStep);
            if (draw)
            {
                window.BeginFrame();
                if (options.BeforeFrame?.Invoke() is double seconds) EngineRuntime.Tick(seconds);
                else EngineRuntime.Tick();
            }
            else window.TickUndrawn();
            frames++;
            bool last = (options.Frames > 0 && frames >= options.Frames) || (options.StopAfter?.Invoke(frames) ?? false);
            if (!draw)
            {
                stop = last;
                continue;
            }
            options.FrameDrawn?.Invoke(frames, window);
            if (!shotTaken && ((options.ScreenshotDue?.Invoke(frames) ?? frames >= options.ScreenshotFrame) || last))
            {
                shotTaken = true;
                if (!window.SaveScreenshot(options.ScreenshotPath!, error)) exit = 5;
                if (options.StopAfterScreenshot) last = true;
            }
            window.EndFrame();
            options.AfterFrame?.Invoke(frames);
            stop = last;
        }
        window.Detach();
        return exit;
    }

    /// <summary>
    /// A camera looking at the origin, so a scene built without one still shows. It goes once the game makes a
    /// camera of its own, so it never stands in as the main camera of a real scene.
    /// </summary>
    private static void AddViewerCamera()
    {
        // Not tagged as the main camera: the game's scripts asking for the main camera in the frame they make their
        // own would get this one in a window and none headless, and a recorded battle would play two ways.
        var go = new GameObject("Viewer Camera");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<ViewerCameraStandIn>();
        cam.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);
        go.Transform.Position = new Vector3(0f, 12f, -14f);
        go.Transform.LookAt(Vector3.Zero);
        if (Light.MainDirectional is null)
        {
            var light = new GameObject("Sun").AddComponent<Light>();
            light.Transform.Rotation = Quat.Euler(50f, 30f, 0f);
        }
    }
}

/// <summary>Removes the viewer camera's object as soon as another camera exists.</summary>
internal sealed class ViewerCameraStandIn : Behaviour
{
    public override void Update()
    {
        var own = GetComponent<Camera>();
        var all = RenderWorld.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] == own || !all[i].IsAlive) continue;
            EngineObject.Destroy(GameObject);
            return;
        }
    }
}

/// <summary>An open raylib window with the engine's backend attached.</summary>
public sealed class DesktopWindow : IDisposable
{
    private RaylibRenderBackend? _backend;
    private RaylibAudioBackend? _audio;

    private DesktopWindow() { }

    public RaylibRenderBackend Backend => _backend ?? throw new InvalidOperationException("the window is closed");

    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Opens the window; none (with a message) when there is no display or it fails.</summary>
    public static DesktopWindow? Open(int width, int height, string title, int targetFps, TextWriter? error = null, bool resizable = true)
    {
        error ??= Console.Error;
        if (!DesktopHost.DisplayAvailable)
        {
            error.WriteLine(DesktopHost.NoDisplayMessage);
            return null;
        }
        if (!DesktopHost.DisplayReachable(out var display))
        {
            error.WriteLine(DesktopHost.UnreachableMessage(display));
            return null;
        }
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (resizable) Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, title);
        XDisplayProbe.Release();
        if (!Rl.IsWindowReady())
        {
            error.WriteLine("could not open a window");
            return null;
        }
        Rl.SetTargetFPS(Math.Max(0, targetFps));
        var w = new DesktopWindow { _backend = new RaylibRenderBackend(), _audio = new RaylibAudioBackend() };
        return w;
    }

    /// <summary>Makes this window the engine's screen, renderer and input; call after each engine reset.</summary>
    public void Attach()
    {
        Screen.SetSize(Math.Max(1, Rl.GetRenderWidth()), Math.Max(1, Rl.GetRenderHeight()));
        Graphics.Backend = Backend;
        if (_audio is not null) Audio.Backend = _audio;
        EngineRuntime.AddSystem(FramePhase.Render, RenderFrameSystem.Instance);
        EventSystem.PointerSource = InputPointer.Instance;
    }

    public void Detach()
    {
        if (Graphics.Backend == _backend) Graphics.Backend = HeadlessRenderBackend.Instance;
        if (Audio.Backend == _audio) Audio.Backend = SilentAudioBackend.Instance;
        EngineRuntime.RemoveSystem(FramePhase.Render, RenderFrameSystem.Instance);
    }

    public void BeginFrame()
    {
        Screen.SetSize(Math.Max(1, Rl.GetRenderWidth()), Math.Max(1, Rl.GetRenderHeight()));
        Screen.SetMinimized(Rl.IsWindowMinimized());
        Application.SetFocus(Rl.IsWindowFocused());
        RaylibInput.Feed();
        Rl.BeginDrawing();
    }

    public void EndFrame()
    {
        Rl.EndDrawing();
        _audio?.Update();
    }

    /// <summary>Plays one frame with the headless renderer: nothing is drawn and the window keeps its picture.</summary>
    public void TickUndrawn()
    {
        // The window's keyboard and mouse still count in a frame nobody sees (a recorded run drawn only at its end).
        Rl.PollInputEvents();
        RaylibInput.Feed();
        Graphics.Backend = HeadlessRenderBackend.Instance;
        try { EngineRuntime.Tick(); }
        finally { Graphics.Backend = Backend; }
    }

    /// <summary>Writes the frame drawn so far to a PNG, creating the folder; false (with a message) on failure.</summary>
    public bool SaveScreenshot(string path, TextWriter? error = null)
    {
        error ??= Console.Error;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            bool ok = Rl.ExportImage(image, full);
            Rl.UnloadImage(image);
            if (!ok) error.WriteLine($"could not write screenshot {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"could not write screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The frame drawn so far as an engine texture (rows from the bottom).</summary>
    public Texture2D CaptureFrame()
    {
        var tex = new Texture2D(Math.Max(1, Rl.GetRenderWidth()), Math.Max(1, Rl.GetRenderHeight()));
        Backend.ReadWindow(tex);
        return tex;
    }

    public void Dispose()
    {
        Detach();
        _backend?.Dispose();
        _backend = null;
        _audio?.Dispose();
        _audio = null;
        if (Rl.IsWindowReady()) Rl.CloseWindow();
    }
}
