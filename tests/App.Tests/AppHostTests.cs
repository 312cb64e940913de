/*
 * Launches the application in-process through AppHost.Run and checks exit codes and console text:
 * 0 for a completed run, 1 for a display that is absent or does not answer, 2 for an option that
 * does not parse. The console streams and the DISPLAY variable belong to the whole process, so a
 * test that swaps them puts the saved values back in a finally block. RunWith does this for the
 * tests that need both the exit code and the captured text.
 */
using GearHawks.App;

namespace GearHawks.App.Tests;

public sealed class AppHostTests
{
    [Fact]
    public void Headless_run_of_a_fixed_number_of_frames_exits_0()
    {
        // The game's own packaged content: a package without its content settings is refused at launch.
        string package = Path.Combine(Content.ContentTrees.RepoRoot, "src", "App", "bin",
            AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release", "net10.0", "package");
        // A new folder name for each run keeps data saved by an earlier run from affecting this
        // one.
        string data = Path.Combine(Path.GetTempPath(), "gh-apphost-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Assert.Equal(0, AppHost.Run(["--headless", "--frames", "120", "--package-dir", package, "--data-dir", data]));
            Assert.Equal(120, GearHawks.Engine.Time.FrameCount);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Window_mode_without_a_display_is_refused_without_touching_the_window()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var err = Console.Error;
        using var captured = new StringWriter();
        try
        {
            // Null removes the variable from this process, so the outcome is the same on a machine
            // that has a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Console.SetError(captured);
            Assert.Equal(1, AppHost.Run(["--frames", "1"]));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        Assert.Contains("no display: run under xvfb-run or pass --headless", captured.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_options_exit_2()
    {
        var err = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Assert.Equal(2, AppHost.Run(["--frames", "x"]));
        }
        finally { Console.SetError(err); }
    }

    // Displays that are named but do not answer: a TCP display with no server, a local display with no socket.
    [Theory]
    [InlineData("localhost:57")]
    [InlineData(":57")]
    public void A_display_that_refuses_the_connection_exits_1_with_a_message(string display)
    {
        var (code, _, error) = RunWith(display, ["--frames", "1"]);
        Assert.Equal(1, code);
        Assert.Contains($"display {display} refused the connection", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_that_ends_before_the_game_scripts_started_says_so_last()
    {
        // Passing the current DISPLAY value leaves the variable as it was; only the streams are
        // captured here.
        var (code, output, _) = RunWith(Environment.GetEnvironmentVariable("DISPLAY"), ["--headless", "--frames", "1"]);
        Assert.Equal(0, code);
        // Dropping blank entries matters because output ending in a newline would otherwise make
        // the last element empty.
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        Assert.Contains("before the game scripts started", last, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Error) RunWith(string? display, string[] args)
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var (stdout, stderr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Console.SetOut(output);
            Console.SetError(error);
            int code = AppHost.Run(args);
            // The text is copied out here, before the finally block restores the streams and the
            // writers are disposed.
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
