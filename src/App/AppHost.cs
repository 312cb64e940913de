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
            return DesktopHost.Run(new DesktopRunOptions
            {
                Width = options.Width, Height = options.Height, Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath, ScreenshotFrame = options.ScreenshotFrame,
                BuildScene = () => GameHost.Boot(options),
            });
        }
        EngineRuntime.Reset();
        GameHost.Boot(options);
        int frames = 0;
        while (!EngineRuntime.QuitRequested && (options.Frames <= 0 || frames < options.Frames))
        {
            EngineRuntime.Tick();
            frames++;
        }
        return 0;
    }
}
