using System.Diagnostics;
using System.Globalization;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;

namespace GearHawks.App;

/// <summary>
/// Plays recordings back: <c>gearhawks --replay FILE</c> and <c>gearhawks verify FILE</c>. Both start the game the
/// way the recording says, headless, let the launch run to the battle, then step the recorded frame times with the
/// recorded input and check the battle hash after every frame. Exit codes: 0 the hash matched to the end, 1 a frame
/// differed, 2 the recording was refused (unreadable, another build, other content), 3 the recording is incomplete
/// (its run was killed or crashed) and the frames it holds matched.
/// </summary>
internal static class BattleVerify
{
    public const int Matched = 0, Differed = 1, Refused = 2, Incomplete = 3;
    private const double Step = 1.0 / 60;
    // The launch reads content and may wait for the network; a battle that has not begun by then never will.
    private static readonly TimeSpan LaunchLimit = TimeSpan.FromSeconds(120);

    /// <summary>What one playback found.</summary>
    internal sealed record Outcome(string? Refusal, int FirstDifference, IReadOnlyList<HashedField> StateAtDifference,
        IReadOnlyList<HashedField> StateAt, int FramesChecked, ulong FinalHash, VerifyTiming Timing, RecordedInputCounts Input = default)
    {
        public double BattleSeconds => Timing.BattleSeconds;
    }

    public static int Run(string[] args)
    {
        string? file = null, packageDir = null, dataDir = null;
        bool verbose = false, timing = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--package-dir" when i + 1 < args.Length: packageDir = args[++i]; break;
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--verbose": verbose = true; break;
                case "--timing": timing = true; break;
                default:
                    if (file is null && !args[i].StartsWith("--", StringComparison.Ordinal)) { file = args[i]; break; }
                    Console.Error.WriteLine($"verify: unexpected '{args[i]}'; usage: gearhawks verify FILE [--package-dir DIR] [--data-dir DIR] [--verbose] [--timing]");
                    return Refused;
            }
        }
        if (file is null)
        {
            Console.Error.WriteLine("verify needs a recording: gearhawks verify FILE");
            return Refused;
        }
        EngineLog.DebugToConsole = verbose;
        return Check(file, packageDir, dataDir, verbose, probe: null, Console.Out, timing);
    }

    /// <summary>--replay FILE: headless, the same check with the run's own folders; in a window, the battle played to watch.</summary>
    public static int Replay(AppOptions options)
    {
        if (options.Headless) return Check(options.ReplayPath!, options.PackageDir, options.DataDir, options.Verbose, probe: null, Console.Out);
        if (!DesktopHost.DisplayAvailable || !DesktopHost.DisplayReachable(out _))
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return Refused;
        }
        if (!BattleRecording.TryLoad(options.ReplayPath!, out var recording, out var error) || !SameBuild(recording!, out error))
        {
            Console.Error.WriteLine("replay: " + error);
            return Refused;
        }
        if (!TryReplayOptions(recording!, options.PackageDir, options.DataDir, options.Verbose, out var replayOptions, out var ownData, out error))
        {
            Console.Error.WriteLine("replay: " + error);
            return Refused;
        }
        using var replayer = new BattleReplayer(recording!);
        try
        {
            // The window keeps the recorded size; before the battle the launch follows the clock, then every frame
            // plays its recorded time and input, and the run ends with the last recorded frame.
            DesktopHost.Run(new DesktopRunOptions
            {
                Width = replayOptions.Width, Height = replayOptions.Height,
                BuildScene = () => { GameHost.Boot(replayOptions with { Headless = false }); replayer.Attach(); },
                BeforeFrame = () => BattleRun.Began && replayer.NextFrame(out double seconds) ? seconds : null,
                StopAfter = _ => BattleRun.Began && replayer.Finished,
            });
            EngineRuntime.Quit();
        }
        finally { DeleteOwnData(ownData); }
        return Report(recording!, replayer.Refusal, replayer.FirstDifference, replayer.FramesChecked, BattleHash.Value, Console.Out);
    }

    private static int Report(BattleRecording recording, string? refusal, int firstDifference, int checkedFrames, ulong hash, TextWriter report)
    {
        if (refusal is not null) { report.WriteLine("replay: refused: " + refusal); return Refused; }
        if (firstDifference >= 0) { report.WriteLine($"replay: battle frame {firstDifference} differs from the recording"); return Differed; }
        if (checkedFrames != recording.Frames || hash != recording.FinalHash)
        {
            report.WriteLine($"replay: the window closed after {checkedFrames} of the recording's {recording.Frames} battle frames");
            return Differed;
        }
        if (!recording.Complete)
        {
            report.WriteLine($"replayed: incomplete recording: the {recording.Frames} battle frames it holds match, hash {BattleHash.Format(hash)}");
            return Incomplete;
        }
        report.WriteLine($"replayed: {recording.Frames} battle frames, hash {BattleHash.Format(hash)}");
        return Matched;
    }

    private static bool SameBuild(BattleRecording recording, out string error)
    {
        error = string.Empty;
        if (string.Equals(recording.Header.ExecutableVersion, ExecutableVersion.Current, StringComparison.Ordinal)) return true;
        error = $"the recording was recorded by {recording.Header.ExecutableVersion}; this is {ExecutableVersion.Current}. "
            + "A battle replays the same only on the build that recorded it: use that build.";
        return false;
    }

    /// <summary>Verifies <paramref name="file"/> and reports on <paramref name="report"/>; <paramref name="probe"/> is for tests.</summary>
    internal static int Check(string file, string? packageDir, string? dataDir, bool verbose, Action<BulletScript>? probe, TextWriter report,
        bool timing = false)
    {
        if (!BattleRecording.TryLoad(file, out var loaded, out var error) || loaded is null)
        {
            report.WriteLine("verify: " + error);
            return Refused;
        }
        var recording = loaded;
        if (!SameBuild(recording, out error))
        {
            report.WriteLine("verify: " + error);
            return Refused;
        }
        if (!recording.Complete)
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify: {file} is incomplete: it has no trailer, so the run that made it stopped before the battle ended (killed or crashed); "
                + $"it holds {recording.Frames} battle frames ({recording.Frames * Step:0.0} s of play), which are checked"));
        var first = Play(recording, packageDir, dataDir, verbose, describeFrame: -1, probe);
        if (first.Refusal is not null)
        {
            report.WriteLine("verify: refused: " + first.Refusal);
            return Refused;
        }
        if (first.FirstDifference < 0 && first.FramesChecked == recording.Frames && first.FinalHash == recording.FinalHash)
        {
            double played = recording.Frames * Step;
            if (!recording.Complete)
            {
                report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"incomplete: the {recording.Frames} battle frames it holds match, hash {BattleHash.Format(recording.FinalHash)}; "
                    + $"the battle's end and result are not in it"));
                report.WriteLine("verify: " + first.Input);
                if (timing) report.WriteLine(first.Timing.Describe(played));
                return Incomplete;
            }
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verified: {recording.Frames} battle frames ({played:0.0} s of play) replayed in {first.BattleSeconds:0.000} s "
                + $"({played / Math.Max(first.BattleSeconds, 1e-9):0}x real time), hash {BattleHash.Format(recording.FinalHash)}"));
            report.WriteLine("verify: " + first.Input);
            if (timing) report.WriteLine(first.Timing.Describe(played));
            return Matched;
        }
        if (first.FirstDifference < 0)
        {
            report.WriteLine($"verify: the replay stopped after {first.FramesChecked} of the recording's {recording.Frames} battle frames");
            return Differed;
        }
        int f = first.FirstDifference;
        report.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: battle frame {f} differs from the recording (the frames before it match; the battle began at frame 0)"));
        // The recording keeps hashes, not states; a second replay to the same frame shows whether this machine itself
        // plays it two ways, and then which pawn or bullet and which field.
        var second = Play(recording, packageDir, dataDir, verbose, describeFrame: f, probe);
        var diffs = Differences(first.StateAtDifference, second.StateAt);
        if (second.Refusal is null && diffs.Count > 0)
        {
            report.WriteLine($"two replays on this machine disagree at frame {f}, so something in the battle is not decided by the seed and the input:");
            foreach (var d in diffs.Take(20)) report.WriteLine("  " + d);
            if (diffs.Count > 20) report.WriteLine($"  ... and {diffs.Count - 20} more");
        }
        else
        {
            report.WriteLine($"this machine replays frame {f} the same way every time: the recording was made where the battle went otherwise "
                + "(other floating-point results, or input this build reads differently)");
        }
        return Differed;
    }

    /// <summary>Lines naming each field whose value differs between two listings of one frame.</summary>
    internal static List<string> Differences(IReadOnlyList<HashedField> a, IReadOnlyList<HashedField> b)
    {
        static string Key(HashedField x) => x.Kind + " " + x.Id + " " + x.Field;
        var right = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var x in b) right.TryAdd(Key(x), x.Value);
        var lines = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var x in a)
        {
            string k = Key(x);
            seen.Add(k);
            if (!right.TryGetValue(k, out double other))
                lines.Add($"{k}: only in one replay ({x.Value.ToString("R", CultureInfo.InvariantCulture)})");
            else if (BitConverter.DoubleToInt64Bits(other) != BitConverter.DoubleToInt64Bits(x.Value))
                lines.Add($"{k}: {x.Value.ToString("R", CultureInfo.InvariantCulture)} in one replay, {other.ToString("R", CultureInfo.InvariantCulture)} in the other");
        }
        foreach (var x in b)
            if (!seen.Contains(Key(x))) lines.Add($"{Key(x)}: only in one replay ({x.Value.ToString("R", CultureInfo.InvariantCulture)})");
        return lines;
    }

    /// <summary>One headless playback of the recording; stops at the first difference unless a frame is to be described.</summary>
    internal static Outcome Play(BattleRecording recording, string? packageDir, string? dataDir, bool verbose, int describeFrame,
        Action<BulletScript>? probe)
    {
        if (!TryReplayOptions(recording, packageDir, dataDir, verbose, out var options, out var ownData, out var error))
            return new Outcome(error, -1, [], [], 0, 0, VerifyTiming.None);
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        // Nobody watches a verify: what is done only for the eye may be skipped.
        bool watched = EngineRuntime.Watched;
        EngineRuntime.Watched = false;
        using var replayer = new BattleReplayer(recording) { DescribeFrame = describeFrame };
        double startup = VerifyTiming.SinceProcessStart();
        var real = Stopwatch.StartNew();
        try
        {
            GameHost.Boot(options);
            replayer.Attach();
            BattleHash.BulletProbe = probe;
            // The launch runs to the battle without waiting for the clock: what it waits on (files, the network, the
            // content's checks) times out in real time, and yielding each frame leaves that work the core when it is
            // ready to run. How many frames the launch took does not matter: the battle's clock and seed start when it
            // begins.
            int launchFrames = 0;
            while (!BattleRun.Began && !EngineRuntime.QuitRequested && real.Elapsed < LaunchLimit)
            {
                clock.Advance(Step);
                EngineRuntime.Tick();
                launchFrames++;
                if (!BattleRun.Began) Thread.Yield();
            }
            if (!BattleRun.Began)
                return new Outcome("the battle never began (the launch stopped or took too long)", -1, [], [], 0, 0, VerifyTiming.None);
            double launch = real.Elapsed.TotalSeconds;
            var battle = new VerifyTiming.Battle();
            while (!replayer.Finished && !EngineRuntime.QuitRequested)
            {
                if (replayer.FirstDifference >= 0 && describeFrame < 0) break;
                if (describeFrame >= 0 && replayer.FramesChecked > describeFrame) break;
                if (!replayer.NextFrame(out double seconds)) break;
                clock.Advance(seconds);
                EngineRuntime.Tick(seconds);
            }
            var timing = battle.Finish(startup, launch, launchFrames);
            return new Outcome(replayer.Refusal, replayer.FirstDifference, replayer.StateAtDifference, replayer.StateAt,
                replayer.FramesChecked, BattleHash.Value, timing, replayer.InputCounts);
        }
        finally
        {
            BattleHash.BulletProbe = null;
            EngineRuntime.Quit();
            EngineRuntime.Watched = watched;
            DeleteOwnData(ownData);
        }
    }

    // The recorded options, played headless unless a window asks otherwise, with a data folder of the replay's own
    // unless one is given, and nothing the replay must not repeat (captures, another recording).
    private static bool TryReplayOptions(BattleRecording recording, string? packageDir, string? dataDir, bool verbose,
        out AppOptions options, out string? ownData, out string error)
    {
        ownData = null;
        if (!AppOptions.TryParse([.. recording.Header.CommandLine], out var recorded, out error))
        {
            options = recorded;
            error = "the recorded command line does not parse here: " + error;
            return false;
        }
        ownData = dataDir is null ? Path.Combine(Path.GetTempPath(), "gearhawks-verify-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Path.GetRandomFileName()) : null;
        options = recorded with
        {
            Headless = true,
            Seed = recording.Header.Seed,
            Frames = 0,
            BattleFrames = 0,
            HashEvery = 0,
            FixedStep = false,
            DrawCapturesOnly = false,
            ScreenshotPath = null,
            AnimationPath = null,
            RecordPath = null,
            ReplayPath = null,
            Verbose = verbose,
            PackageDir = packageDir ?? recorded.PackageDir,
            DataDir = dataDir ?? ownData,
            // The chapter the player chose on the home screen, which a replay skips (a later --setting would win).
            Settings = recording.Header.Chapter > 0
                ? [new(GameHost.StartChapterSetting, recording.Header.Chapter.ToString(CultureInfo.InvariantCulture)), .. recorded.Settings]
                : recorded.Settings,
        };
        return true;
    }

    private static void DeleteOwnData(string? ownData)
    {
        if (ownData is null) return;
        try { if (Directory.Exists(ownData)) Directory.Delete(ownData, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
