using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using GearHawks.App.Tests.Content;
using GearHawks.Engine.Desktop;

namespace GearHawks.App.Tests.Demo;

/// <summary>Runs only where a virtual screen of its own and the X input tool can be started.</summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable) Skip = "needs a display (run under xvfb-run)";
        else if (RecordedWindowSessionTests.Tool("Xvfb") is null || RecordedWindowSessionTests.Tool("xdotool") is null)
            Skip = "needs Xvfb and xdotool (scripts/setup.sh installs them)";
    }
}

/// <summary>
/// A minute of battle played in a real window with keyboard and mouse, recorded, then verified headless. The window
/// gets its own virtual screen, so the scripted input reaches no other test's window. Game time does not follow the
/// clock (the run steps fixed frames and draws only its last), and each scripted step is sent when the game prints
/// the frame it waits for; where exactly it lands does not matter, since the recording keeps what the window read.
/// </summary>
public sealed partial class RecordedWindowSessionTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    /// <summary>The path of <paramref name="name"/> on PATH, or null.</summary>
    internal static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    // From the battle frame on, what the player does (xdotool commands; WINDOW is the game's window).
    private static readonly (int Frame, string[] Command)[] Script =
    [
        (0, ["windowfocus", "WINDOW", "mousemove", "--window", "WINDOW", "225", "400", "keydown", "d"]),
        (600, ["keyup", "d", "keydown", "w"]),
        (1200, ["keyup", "w", "mousedown", "1", "mousemove_relative", "--", "-60", "20"]),
        (1500, ["mousemove_relative", "--", "0", "-40"]),
        (1800, ["mousemove_relative", "30", "-80"]),
        (2400, ["mouseup", "1", "keydown", "a"]),
        (3000, ["keyup", "a", "mousemove", "--window", "WINDOW", "120", "600", "click", "1"]),
    ];

    [GeneratedRegex(@"^battle hash frame=(\d+) ")]
    private static partial Regex FramePrinted();

    [WindowInputFact]
    public void A_minute_played_with_keyboard_and_mouse_in_a_window_verifies_headless()
    {
        string file = Path.Combine(trees.NewDataDir(), "window.ghr");
        using var screen = VirtualScreen.Start();
        var game = BattleRecordingRun.StartInfo(["--fixed-step", "--draw-captures-only", "--record", file, "--battle-frames", "3600",
            "--hash-every", "60", "--seed", "5", "--package-dir", trees.Package, "--data-dir", trees.NewDataDir(),
            "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "DownloadInactivityTimeout=1.5",
            "--setting", "AutoConfirmDialogs=true"]);
        game.Environment["DISPLAY"] = screen.Display;
        var output = new System.Text.StringBuilder();
        string? window = null;
        int next = 0;
        using (var p = Process.Start(game)!)
        {
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            try
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) is not null)
                {
                    lock (output) output.AppendLine(line);
                    if (FramePrinted().Match(line) is not { Success: true } m) continue;
                    int frame = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                    if (next >= Script.Length || Script[next].Frame > frame) continue;
                    // The game plays on while each xdotool starts, which takes longer the busier the machine is, and
                    // a minute of battle takes it about two seconds: paused, it reads the step in the next frame it plays.
                    Signal(p.Id, SigStop);
                    try
                    {
                        // A game that has ended has no window left: xdotool would wait for it for ever.
                        if (p.HasExited) break;
                        window ??= XDoTool(screen.Display, "search", "--sync", "--name", "Gear Hawks").Split('\n')[0].Trim();
                        for (; next < Script.Length && Script[next].Frame <= frame; next++)
                            XDoTool(screen.Display, [.. Script[next].Command.Select(a => a == "WINDOW" ? window : a)]);
                    }
                    finally { Signal(p.Id, SigCont); }
                }
                Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "the window run did not end");
            }
            finally
            {
                if (!p.HasExited) { Signal(p.Id, SigCont); p.Kill(entireProcessTree: true); }
            }
            lock (output) Assert.True(p.ExitCode == 0, output.ToString());
        }
        lock (output) Assert.Contains("battle recorded: 3601 frames", output.ToString(), StringComparison.Ordinal);

        var verified = BattleRecordingRun.Run(null, "verify", file);
        Assert.True(verified.ExitCode == 0, verified.Output);
        Assert.Contains("verified: 3601 battle frames (60.0 s of play)", verified.Output, StringComparison.Ordinal);
        // The window's keyboard and mouse were read into the recording: the first steps land long before the end.
        var input = InputLine().Match(verified.Output);
        Assert.True(input.Success, verified.Output);
        Assert.True(int.Parse(input.Groups["keys"].Value, CultureInfo.InvariantCulture) >= 1, verified.Output);
        Assert.True(int.Parse(input.Groups["pointer"].Value, CultureInfo.InvariantCulture) >= 1, verified.Output);
    }

    [GeneratedRegex(@"input changed in battle frames: keys (?<keys>\d+), mouse buttons (?<buttons>\d+), pointer (?<pointer>\d+)")]
    private static partial Regex InputLine();

    private const int SigCont = 18, SigStop = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    private static string XDoTool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail("xdotool " + string.Join(' ', args) + " did not end");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors.Result}");
        return text.Result;
    }

    /// <summary>An X server of the test's own, on the first free display number.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process _server;

        private VirtualScreen(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen Start()
        {
            var psi = new ProcessStartInfo(Tool("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The server picks a free display and writes its number to the given descriptor (standard output).
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x900x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.BeginErrorReadLine();
            string? number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
            return new VirtualScreen(server, ":" + number!.Trim());
        }

        public void Dispose()
        {
            try { if (!_server.HasExited) _server.Kill(); }
            catch (InvalidOperationException) { }
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
