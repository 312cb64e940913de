using System.Diagnostics;
using System.Globalization;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;

namespace GearHawks.App;

/// <summary>Parses the command line and runs the frame loop, headless or in a window.</summary>
internal static class AppHost
{
    private const double Step = 1.0 / 60;

    public static int Run(string[] args)
    {
        LaunchProfile.Mark("main entered");
        if (args.Length > 0 && args[0] == "serve-content") return ContentServer.Run(args[1..]);
        if (args.Length > 0 && args[0] == "verify") return BattleVerify.Run(args[1..]);
        if (args.Length > 0 && args[0] == "screens") return ScreenTour.Run(args[1..]);
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("gearhawks --help lists the options");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        EngineLog.DebugToConsole = options.Verbose;
        if (options.ReplayPath is not null) return BattleVerify.Replay(options);
        BattleTape.Prepare(options, args);
        return BattleTape.Finish(RunChosen(options));
    }

    private static int RunChosen(AppOptions options)
    {
        if (!options.Headless)
        {
            // The window library crashes the process when it cannot reach the display, so the display is tried first.
            if (!DesktopHost.DisplayAvailable)
            {
                Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
                return 1;
            }
            if (!DesktopHost.DisplayReachable(out var display))
            {
                Console.Error.WriteLine(DesktopHost.UnreachableMessage(display));
                return 1;
            }
            return RunWindow(options);
        }
        return RunHeadless(options);
    }

    private static int RunWindow(AppOptions options)
    {
        var plan = new RunPlan(options);
        var recorder = options.AnimationPath is null ? null : new FrameRecorder();
        Texture2D? grab = null;
        int code = DesktopHost.Run(new DesktopRunOptions
        {
            Width = options.Width, Height = options.Height, Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotDue = frames => plan.ShotDue(frames, BattleRun.Frames),
            StopAfter = frames => plan.Done(frames, BattleRun.Frames),
            StopAfterScreenshot = plan.StopsAtScreenshot,
            FixedStep = options.FixedStep ? Step : 0,
            DrawFrame = options.DrawCapturesOnly ? frames => plan.DrawsNext(frames, BattleRun.Frames, recorder is not null) : null,
            // Game time no longer follows the clock, so frames need not wait for it either.
            TargetFps = options.FixedStep ? 0 : 60,
            FrameDrawn = recorder is null ? null : (frame, window) =>
            {
                if (!FrameRecorder.Samples(frame)) return;
                int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
                if (grab is null || grab.Width != w || grab.Height != h) grab = new Texture2D(w, h);
                window.Backend.ReadPixels(null, new RectInt(0, 0, w, h), grab, 0, 0);
                recorder.Add(grab.RawData, w, h, Time.TimeSinceStart);
            },
            BuildScene = () => GameHost.Boot(options),
        });
        // A closed window or the end of the run ends the game like a quit: the quit hooks save and report.
        LaunchProfile.Mark("frames ended");
        EngineRuntime.Quit();
        LaunchProfile.Report("quit hooks ran");
        if (recorder is not null && options.AnimationPath is not null && !recorder.Save(options.AnimationPath, Console.Error) && code == 0) code = 5;
        return code != 0 ? code : EngineRuntime.ExitCode;
    }

    // How far the game's clock may run ahead of the real clock before a headless launch's frames wait for it.
    private const double HeadlessLeadSeconds = 3.0;

    // A headless run is a simulation: each frame is one step of the target frame rate (60 when unset), so N frames
    // play the same stretch of game however fast the machine runs them. Until the battle begins the launch waits on
    // the network and on loaders in real time. Its frames are not held to 60 a second, which would make a launch
    // whose files are read at once wait for frames. A frame waits up to a millisecond for work (a request finished,
    // a loader queued or done: FrameWake) and steps at once when there is some, so an idle frame leaves the cores
    // to the loaders' threads; once the game's clock is HeadlessLeadSeconds ahead of the real clock frames are
    // paced to it, so a long wait (a download, a server that does not answer) sleeps instead of spinning.
    private static int RunHeadless(AppOptions options)
    {
        var plan = new RunPlan(options);
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        GameHost.Boot(options);
        LaunchProfile.Mark("booted");
        var real = Stopwatch.StartNew();
        double paced = 0;
        int frames = 0;
        while (!EngineRuntime.QuitRequested && !plan.Done(frames, BattleRun.Frames))
        {
            double step = 1.0 / (EngineRuntime.TargetFrameRate > 0 ? EngineRuntime.TargetFrameRate : 60);
            clock.Advance(step);
            EngineRuntime.Tick();
            if (!BattleRun.Began) LaunchProfile.Mark("frame");
            frames++;
            if (BattleRun.Began) continue;
            paced += step;
            double ahead = paced - real.Elapsed.TotalSeconds - HeadlessLeadSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else FrameWake.Wait(TimeSpan.FromMilliseconds(1));
        }
        LaunchProfile.Mark("frames ended");
        EngineRuntime.Quit();
        LaunchProfile.Report("quit hooks ran");
        if (LaunchWatch.GameStartMilliseconds < 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "the run ended after {0} frames ({1:0.0} s), before the game scripts started", frames, real.Elapsed.TotalSeconds));
        return EngineRuntime.ExitCode;
    }
}
