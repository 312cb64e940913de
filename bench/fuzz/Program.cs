/*
 * Command line of the fuzzer: settles the root folder, prepares the targets, then acts on the
 * first argument. The run command replays the saved corpus, then mutates it until time or the
 * input limit is used up, while a second thread watches for an input that hangs. A failure or a
 * hang ends in Corpus.SaveCrash and exit code 1; success gives 0 and a usage error 2.
 */
using GearHawks.Fuzz;

// gearhawks fuzzing: run TARGET SECONDS [MAX_INPUTS] | replay [TARGET] | list | seed PACKAGE_DIR
// Seeds are read from corpus/TARGET/ beside this project; failures are written to crashes/TARGET-<sha>.bin.
string root = args.Length > 0 && args[0] == "--root" ? args[1] : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../"));
// Drops the option and its value so that the command is at index 0 again: "--root DIR run T 60"
// becomes "run T 60".
if (args.Length > 1 && args[0] == "--root") args = args[2..];
// The process id gives each concurrent fuzzer its own scratch path.
FuzzTargets.Prepare(Path.Combine(Path.GetTempPath(), "gh-fuzz-" + Environment.ProcessId));

// No arguments gives null, which falls to the usage text, as does a command whose condition fails,
// such as run with an unknown target.
switch (args.FirstOrDefault())
{
    case "seed" when args.Length == 2:
        SeedCorpus.Write(root, args[1]);
        Console.WriteLine("corpus written under " + Path.Combine(root, "corpus"));
        return 0;
    case "seed-new":
        SeedCorpus.WriteNew(root);
        Console.WriteLine("module and sdkqueue seeds written under " + Path.Combine(root, "corpus"));
        return 0;
    case "list":
        foreach (var name in FuzzTargets.All.Keys) Console.WriteLine(name);
        return 0;
    case "replay":
    {
        int failed = 0;
        foreach (var name in args.Length > 1 ? args[1..] : [.. FuzzTargets.All.Keys])
        {
            var run = new FuzzRun(name, Corpus.Load(root, name));
            // A FuzzFailure is counted and the loop goes on, so one replay reports on every target
            // named.
            try { run.Replay(); Console.WriteLine($"{name}: {run.Inputs} corpus inputs ok"); }
            catch (FuzzFailure e) { failed++; Console.WriteLine($"{name}: FAILED {e.Message}"); }
        }
        return failed == 0 ? 0 : 1;
    }
    case "run" when args.Length >= 3 && FuzzTargets.All.ContainsKey(args[1]) && int.TryParse(args[2], out int seconds):
    {
        var seeds = Corpus.Load(root, args[1]);
        var run = new FuzzRun(args[1], seeds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // An input that never returns cannot be shrunk in-process: after 10 s it is saved as it is and the run ends.
        var watchdog = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(100);
                var (input, started) = run.Current;
                // A null input means nothing is being timed at the moment.
                if (input is null || System.Diagnostics.Stopwatch.GetElapsedTime(started) < TimeSpan.FromSeconds(10)) continue;
                string file = Corpus.SaveCrash(root, args[1], input);
                Console.WriteLine($"{args[1]}: FAILED after {run.Inputs} inputs: an input of {input.Length} bytes ran for over 10 s (hang)");
                Console.WriteLine($"input written to {file}");
                // The main thread is still stuck inside the input, so the process has to be ended
                // from here.
                Environment.Exit(1);
            }
        })
        { IsBackground = true };
        watchdog.Start();
        try
        {
            // Seeds go first, outside the limits on time and count, which are passed only to
            // Mutate.
            run.Replay();
            // A missing or unreadable MAX_INPUTS leaves the time as the only bound.
            long limit = args.Length >= 4 && long.TryParse(args[3], out long n) ? n : long.MaxValue;
            run.Mutate(seconds, limit);
            Console.WriteLine($"{args[1]}: {run.Inputs} inputs in {watch.Elapsed.TotalSeconds:0.0} s from {seeds.Count} seeds, no failure, "
                              + $"peak working set {Environment.WorkingSet / (1024 * 1024)} MB");
            return 0;
        }
        catch (Exception e) when (e is FuzzFailure || e.InnerException is FuzzFailure || run.Smallest is not null)
        {
            // If no smallest input was recorded, an empty one is saved with the exception's
            // message.
            var (input, why) = run.Smallest ?? ([], e.Message);
            string file = Corpus.SaveCrash(root, args[1], input);
            Console.WriteLine($"{args[1]}: FAILED after {run.Inputs} inputs: {why}");
            Console.WriteLine($"smallest input ({input.Length} bytes) written to {file}");
            return 1;
        }
    }
    default:
        Console.Error.WriteLine("usage: fuzz run TARGET SECONDS [MAX_INPUTS] | replay [TARGET...] | list | seed PACKAGE_DIR");
        Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.All.Keys));
        return 2;
}
