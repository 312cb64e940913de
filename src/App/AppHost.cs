using GearHawks.Engine;
using GearHawks.Engine.Desktop;

namespace GearHawks.App;

/// <summary>Parses the command line and runs the frame loop, headless or in a window.</summary>
internal static class AppHost
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "serve-content") return ContentServer.Run(args[1..]);
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (!options.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The window library crashes the process without a display, so this is checked before it is touched.
            Console.Error.WriteLine("no display: run under xvfb-run or pass --headless");
            return 1;
        }
        if (!options.Headless)
        {
            int code = DesktopHost.Run(new DesktopRunOptions
            {
                Width = options.Width, Height = options.Height, Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath, ScreenshotFrame = options.ScreenshotFrame,
                BuildScene = () => GameHost.Boot(options),
            });
            // A closed window or the last of --frames ends the game like a quit: the quit hooks save and report.
            EngineRuntime.Quit();
            return code != 0 ? code : EngineRuntime.ExitCode;
        }
        // A headless run is a simulation: each frame is one step of the target frame rate (60 when unset), so N
        // frames play the same stretch of game however fast the machine runs them.
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        GameHost.Boot(options);
        int frames = 0;
        while (!EngineRuntime.QuitRequested && (options.Frames <= 0 || frames < options.Frames))
        {
            clock.Advance(1.0 / (EngineRuntime.TargetFrameRate > 0 ? EngineRuntime.TargetFrameRate : 60));
            EngineRuntime.Tick();
            frames++;
        }
        EngineRuntime.Quit();
        return EngineRuntime.ExitCode;
    }
}
