using System.Diagnostics;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;
using Raylib = Raylib_cs.Raylib;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// The game booted in this process in a real window, as the executable does, but on a clock that steps 1/60 s per
/// frame, so that "N frames into the battle" is the same stretch of game on a slow machine and on a fast one.
/// </summary>
internal static class DemoWindow
{
    /// <summary>
    /// Boots the game with the bot driving and returns one frame per shot: the window is set to the shot's size and
    /// the frame is taken the given number of frames after the game scripts started (shots in rising frame order).
    /// The game boots once per process, so all shots come from one run.
    /// </summary>
    public static Texture2D[] Capture(string packageDir, string dataDir, params (int Width, int Height, int BattleFrame)[] shots)
    {
        using var window = DesktopWindow.Open(shots[0].Width, shots[0].Height, "demo", 0) ?? throw new InvalidOperationException("no window");
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        window.Attach();
        var frames = new Texture2D[shots.Length];
        try
        {
            GameHost.Boot(new AppOptions
            {
                PackageDir = packageDir,
                DataDir = dataDir,
                Autoplay = true,
                // No content server: the launch goes on with the packaged content.
                Settings = [new("ReleaseServer", "http://127.0.0.1:9"), new("AutoConfirmDialogs", "true")],
            });
            var deadline = Stopwatch.StartNew();
            int sinceStart = -1, next = 0;
            while (next < shots.Length)
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the game did not reach its shots within 90 s");
                var shot = shots[next];
                if (Raylib.GetScreenWidth() != shot.Width || Raylib.GetScreenHeight() != shot.Height) Raylib.SetWindowSize(shot.Width, shot.Height);
                window.BeginFrame();
                clock.Advance(1.0 / 60.0);
                EngineRuntime.Tick();
                // Bundles load on worker threads, so the battle begins some real time after the scripts start: count
                // from the frame the tank exists.
                if (LaunchWatch.GameStartMilliseconds >= 0 && MasterScript.Master is not null && ++sinceStart >= shot.BattleFrame) frames[next++] = window.CaptureFrame();
                window.EndFrame();
            }
            return frames;
        }
        finally
        {
            window.Detach();
            BattleInput.Autoplay = false;
            ContentSettings.Reset();
            EngineRuntime.Reset(new ManualClock());
        }
    }
}
