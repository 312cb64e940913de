using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using GearHawks.App.Tests.Content;

namespace GearHawks.App.Tests.Demo;

/// <summary>The executable as a child process for seeded, recorded and verified battles, with its environment.</summary>
internal static partial class BattleRecordingRun
{
    public sealed record Result(int ExitCode, string Output)
    {
        /// <summary>The final hash on the stats line; none when no stats line was printed.</summary>
        public string? Hash => StatsHash().Match(Output) is { Success: true } m ? m.Groups[1].Value : null;

        /// <summary>The hashes printed by --hash-every, by battle frame.</summary>
        public Dictionary<int, string> Checkpoints => EveryHash().Matches(Output)
            .ToDictionary(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m => m.Groups[2].Value);
    }

    [GeneratedRegex(@"^battle stats .* hash=([0-9a-f]{16})\b", RegexOptions.Multiline)]
    private static partial Regex StatsHash();

    [GeneratedRegex(@"^battle hash frame=(\d+) hash=([0-9a-f]{16})$", RegexOptions.Multiline)]
    private static partial Regex EveryHash();

    /// <summary>A headless autoplay battle of <paramref name="battleFrames"/> frames with the packaged content.</summary>
    public static Result Battle(ContentTrees trees, int seed, int battleFrames, params string[] extra) =>
        Run(null, ["--headless", "--package-dir", trees.Package, "--data-dir", trees.NewDataDir(),
            "--setting", "ReleaseServer=http://127.0.0.1:9", "--setting", "DownloadInactivityTimeout=1.5",
            "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--battle-frames", battleFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra]);

    /// <summary>How gearhawks is started with <paramref name="args"/>, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs gearhawks with <paramref name="args"/>; <paramref name="environment"/> adds variables (null removes one).</summary>
    public static Result Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = StartInfo(args);
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var gate = new object();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Generous: a stuck run is a failure, not a slow one.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        lock (gate) return new Result(p.HasExited ? p.ExitCode : -1, output.ToString());
    }
}
