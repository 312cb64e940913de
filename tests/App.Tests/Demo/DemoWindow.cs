using System.Diagnostics;
using GearHawks.App.Tests.Content;
using GearHawks.Engine;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// The executable in a window as a child process that writes one screenshot of a fixed moment: no bot, a fixed seed,
/// and 1/60 s of game time per frame, so the picture is the same however fast the machine draws.
/// </summary>
internal static class DemoWindow
{
    /// <summary>Runs the game at <paramref name="width"/> x <paramref name="height"/> and returns the frame taken <paramref name="atBattleFrame"/> frames into the battle (rows from the bottom).</summary>
    public static Texture2D Capture(string packageDir, string dataDir, int width, int height, int atBattleFrame, string picture)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", GameProcess.Executable, "--size", $"{width}x{height}", "--fixed-step", "--seed", "7",
                     "--screenshot", picture, "--at-battle-frame", atBattleFrame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--package-dir", packageDir, "--data-dir", dataDir,
                     // No content server: the launch goes on with the packaged content at once.
                     "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "AutoConfirmDialogs=true",
                     // The screen effects have golden pictures of their own; these pictures judge the battle's layout
                     // and colours at the frame rate the plain picture runs at.
                     "--setting", "Effects=off" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not take its screenshot within 90 s");
        }
        if (p.ExitCode != 0 || !File.Exists(picture))
            throw new InvalidOperationException($"the game exited with {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        var frame = new Texture2D(1, 1);
        if (!frame.LoadImage(File.ReadAllBytes(picture))) throw new InvalidOperationException("the screenshot is not a PNG");
        return frame;
    }
}
