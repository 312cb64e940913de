/*
 * Starts the built game headless through "dotnet exec" and turns its console output and exit code
 * into a result that tests can assert on. Start builds the command line and returns the live
 * process, whose redirected streams the caller has to read and which it has to dispose. Run does
 * both and gives the game 30 seconds to end. Result then finds in the text whether the game
 * scripts started, and on which content version.
 */
using System.Diagnostics;
using System.Text;

namespace GearHawks.App.Tests.Content;

/// <summary>The gearhawks executable run headless from its entry point, as a child process.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut)
    {
        public bool ReachedGame => Output.Contains("GameMain.Start()", StringComparison.Ordinal);
        public string? ContentVersion
        {
            get
            {
                // For the line "GameMain.Start() content 1.0.1" the slice begins after the marker
                // and stops at the line break, which gives "1.0.1". Null means that the marker was
                // not printed.
                const string marker = "GameMain.Start() content ";
                int i = Output.IndexOf(marker, StringComparison.Ordinal);
                if (i < 0) return null;
                int end = Output.IndexOfAny(['\r', '\n'], i);
                return Output[(i + marker.Length)..(end < 0 ? Output.Length : end)].Trim();
            }
        }
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "gearhawks.dll");

    public static Process Start(string packageDir, string dataDir, int? serverPort, params string[] extra)
        => Start(packageDir, dataDir, serverPort, verbose: true, extra);

    /// <summary>With <paramref name="verbose"/> the run also prints its debug lines, among them every error report line.</summary>
    public static Process Start(string packageDir, string dataDir, int? serverPort, bool verbose, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", Executable, "--headless", "--frames", "0", "--package-dir", packageDir, "--data-dir", dataDir,
                     "--setting", "AutoConfirmDialogs=true", "--setting", "QuitAfterGameStart=1", "--setting", "DownloadInactivityTimeout=1.5" })
            psi.ArgumentList.Add(a);
        // Null means a launch without a server: the address is still passed, but points to
        // loopback port 9, where the tests start nothing.
        string server = serverPort is int p ? $"http://127.0.0.1:{p}" : "http://127.0.0.1:9";
        psi.ArgumentList.Add("--setting");
        psi.ArgumentList.Add("ReleaseServer=" + server);
        if (verbose) psi.ArgumentList.Add("--verbose");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    public static Result Run(string packageDir, string dataDir, int? serverPort, params string[] extra)
        => Run(packageDir, dataDir, serverPort, verbose: true, extra);

    public static Result Run(string packageDir, string dataDir, int? serverPort, bool verbose, params string[] extra)
    {
        using var p = Start(packageDir, dataDir, serverPort, verbose, extra);
        var output = new StringBuilder();
        var gate = new object();
        // The two handlers can run at the same time on different threads, so the gate guards the
        // builder. Null data only marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited = p.WaitForExit(TimeSpan.FromSeconds(30));
        if (!exited) p.Kill(entireProcessTree: true);
        // Unlike the timed wait, this one also waits until both redirected streams have been read
        // to their end; without it the last lines could be missing.
        p.WaitForExit();
        lock (gate) return new Result(exited ? p.ExitCode : -1, output.ToString(), !exited);
    }
}
