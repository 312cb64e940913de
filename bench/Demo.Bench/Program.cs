using System.Diagnostics;
using System.Globalization;
using GearHawks.Demo.Bench;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;

// The demo battle in a window with the bot at the controls, uncapped: frame rate and where each frame's time goes.
// Run under Xvfb (llvmpipe), e.g. bench/Demo.Bench/run.sh.
int width = 450, height = 800, warmup = 300, measured = 1800;
string effects = "default";
bool bridgeProfile = false;
bool stages = false;
int quality = -1;
string without = "";
string afterWarmup = "";
AllocationTypes? allocationTypes = null;
string package = Path.Combine(AppContext.BaseDirectory, "package");
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--size":
            var s = Next().Split('x');
            width = int.Parse(s[0], CultureInfo.InvariantCulture);
            height = int.Parse(s[1], CultureInfo.InvariantCulture);
            break;
        case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frames": measured = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--package-dir": package = Next(); break;
        case "--bridge-profile": bridgeProfile = true; break;
        case "--stages": stages = true; break;
        case "--no-shadows": RaylibRenderBackend.ShadowsEnabled = false; break;
        // Profiling: leaves some effects out (grading, fog, bloom) with the rest on, e.g. --without grading,bloom.
        case "--without": without = Next(); break;
        // Profiling: Lua run a few frames into each pass's warm-up, e.g. to change one material's value.
        case "--lua": afterWarmup = Next(); break;
        case "--quality": quality = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--alloc-types": allocationTypes = new AllocationTypes(); break;
        // The same battle every run, so two builds can be compared frame for frame.
        case "--seed": BattleRun.RequestedSeed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--effects":
            effects = Next();
            if (effects is not ("on" or "off" or "both" or "default")) throw new ArgumentException("--effects is on, off, both or default");
            break;
        default:
            Console.Error.WriteLine("usage: GearHawks.Demo.Bench [--size WxH] [--warmup N] [--frames N] [--package-dir DIR] [--seed N] [--effects on|off|both|default] [--stages] [--without grading,fog,bloom] [--lua CODE] [--no-shadows] [--quality 0|1|2] [--alloc-types] [--bridge-profile]");
            return 2;
    }
}

using var window = DesktopWindow.Open(width, height, "Gear Hawks bench", 0, resizable: false);
if (window is null) return 3;
EngineRuntime.Reset();
window.Attach();
var render = RenderTimer.Install();
EngineLog.ConsoleOutput = false;
int errors = 0;
EngineLog.MessageReceived += (condition, _, type) =>
{
    if (type is LogType.Error or LogType.Exception or LogType.Assert) { errors++; Console.Error.WriteLine(condition); }
};

string data = Path.Combine(Path.GetTempPath(), "gh-demo-bench-" + Guid.NewGuid().ToString("N")[..8]);
DataFolders.Set(package, data);
// A level saved before the start is the one the game starts at: a render resolution once lowered is not raised again
// in the same run, so a level chosen later could not give the highest level its full width.
if (quality >= 0) SettingsStore.SetInt("QualityLevel", quality);
BattleInput.Autoplay = true;
// Straight into the first chapter's battle: the bench measures battle frames, not the home screen's.
GameBoot.Start([new("ReleaseServer", "http://127.0.0.1:9"), new("AutoConfirmDialogs", "true"), new("HomeScreen", "false")]);

var launch = Stopwatch.StartNew();
while (LaunchWatch.GameStartMilliseconds < 0)
{
    if (launch.Elapsed > TimeSpan.FromSeconds(60)) { Console.Error.WriteLine("the game did not start"); return 4; }
    window.BeginFrame();
    EngineRuntime.Tick();
    window.EndFrame();
}
var lua = TimedLuaUpdater.Replace();
if (lua is null) { Console.Error.WriteLine("no script environment"); return 4; }

var env = XLuaManager.Instance.GetLuaEnv();
if (bridgeProfile && env is not null) BridgeProfile.Install(env);
// With --effects both, the same run measures grading, fog and bloom on and then off, one after the other.
var passes = effects == "both" ? new[] { "on", "off" } : [effects];
var results = new List<(string Effects, Result R)>();
for (int p = 0; p < passes.Length; p++)
{
    // A fixed level replaces the one the first room's measurement would pick (and the highest that effects on sets).
    if (quality >= 0) env?.DoString(FormattableString.Invariant($"require('Battle.Presentation').SetQuality({quality})"), "@bench");
    if (passes[p] != "default") env?.DoString($"require('Battle.Presentation').SetEffects({(passes[p] == "on" ? "true" : "false")})", "@bench");
    results.Add((passes[p], Measure(p == 0 ? warmup : Math.Min(warmup, 120))));
}

string stats = XLuaManager.Instance.GetLuaEnv()?.Evaluate("return require('Battle.Battle').StatsLine()")?.ToString() ?? "no stats";
window.Detach();

Console.WriteLine(FormattableString.Invariant($"demo battle {width}x{height}{(quality >= 0 ? $" at quality {QualitySettings.GetQualityLevel()} (render {Screen.Width}x{Screen.Height})" : "")}, {measured} frames after {warmup} warm-up per pass, uncapped, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"}"));
foreach (var (fx, r) in results)
{
    Console.WriteLine(FormattableString.Invariant($"effects {fx}: median fps {1000.0 / Median(r.Frame):0.0}"));
    Console.WriteLine("per frame, ms        median     p95");
    Row("whole frame", r.Frame);
    Row("C# (engine, units)", r.CSharp);
    Row("Lua (scripts)", r.Lua);
    Row("render submit", r.Render);
    Row("present (raster)", r.Present);
    Console.WriteLine(FormattableString.Invariant($"processor time, all threads: {r.CpuMilliseconds:0.0} ms/frame"));
    foreach (var (stage, ms, count) in r.Stages.OrderByDescending(t => t.Milliseconds))
        Console.WriteLine(FormattableString.Invariant($"  stage {stage,-40} {ms / measured,7:0.000} ms/frame ({count / (double)measured:0.#} per frame)"));
    Console.WriteLine(FormattableString.Invariant($"managed allocation {r.Allocated / (double)measured:0} bytes/frame ({r.LuaAllocated / (double)measured:0} in script calls, {r.RenderAllocated / (double)measured:0} in rendering), {r.Gen0} gen-0 collections"));
    Console.WriteLine(FormattableString.Invariant($"  per second of play ({r.PlaySeconds:0} s): {r.LuaAllocated / r.PlaySeconds:0} bytes in script calls, {r.LuaAllocated / r.PlaySeconds / 60:0} per frame at 60 fps"));
}
if (allocationTypes is not null)
{
    Console.WriteLine("allocation samples by type, all passes (about one sample per 100 KB):");
    foreach (var (type, bytes) in allocationTypes.Totals.Take(15)) Console.WriteLine(FormattableString.Invariant($"  {bytes / 1024.0,10:0} KB  {type}"));
}
Console.WriteLine(FormattableString.Invariant($"errors logged: {errors}"));
Console.WriteLine(stats);
try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return errors == 0 ? 0 : 1;

Result Measure(int warm)
{
    var r = new Result(measured);
    var stageTimes = stages ? new RenderStageTimes() : null;
    window.Backend.StageTimes = stageTimes;
    double toMs = 1000.0 / Stopwatch.Frequency;
    long last = Stopwatch.GetTimestamp();
    for (int f = -warm; f < measured; f++)
    {
        // The effects exist once the battle's media have loaded, some frames in; the changes settle before measuring.
        if (f == -Math.Min(warm, 30) && env is not null)
        {
            foreach (var part in without.Split(',', StringSplitOptions.RemoveEmptyEntries))
                env.DoString($"local P = require('Battle.Presentation').state; if P.{part} then P.{part}.Enabled = false end; if '{part}' == 'bloom' and P.bloomCamera then P.bloomCamera:SetActive(false) end", "@bench");
            if (afterWarmup.Length > 0) env.DoString(afterWarmup, "@bench");
        }
        if (f == 0)
        {
            stageTimes?.Clear();
            allocationTypes?.Start();
            r.Allocated = GC.GetAllocatedBytesForCurrentThread();
            r.LuaAllocated = lua.AllocatedBytes;
            r.RenderAllocated = render.AllocatedBytes;
            r.Gen0 = GC.CollectionCount(0);
            r.PlaySeconds = Time.UnscaledTimeAsDouble;
            r.CpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            if (bridgeProfile && env is not null) BridgeProfile.Start(env);
        }
        long t0 = Stopwatch.GetTimestamp();
        window.BeginFrame();
        long t1 = Stopwatch.GetTimestamp();
        EngineRuntime.Tick();
        long t2 = Stopwatch.GetTimestamp();
        window.EndFrame();
        long t3 = Stopwatch.GetTimestamp();
        long luaTicks = lua.TakeTicks();
        if (f >= 0)
        {
            r.Frame[f] = (t3 - last) * toMs;
            r.Lua[f] = luaTicks * toMs;
            r.Render[f] = render.Ticks * toMs;
            r.CSharp[f] = (t2 - t1 - luaTicks - render.Ticks) * toMs;
            r.Present[f] = (t3 - t2 + t1 - t0) * toMs;
        }
        last = t3;
    }
    if (bridgeProfile && env is not null) BridgeProfile.StopAndPrint(env, measured);
    r.Allocated = GC.GetAllocatedBytesForCurrentThread() - r.Allocated;
    r.LuaAllocated = lua.AllocatedBytes - r.LuaAllocated;
    r.RenderAllocated = render.AllocatedBytes - r.RenderAllocated;
    r.Gen0 = GC.CollectionCount(0) - r.Gen0;
    r.PlaySeconds = Time.UnscaledTimeAsDouble - r.PlaySeconds;
    r.CpuMilliseconds = (Process.GetCurrentProcess().TotalProcessorTime - r.CpuStart).TotalMilliseconds / measured;
    allocationTypes?.Stop();
    window.Backend.StageTimes = null;
    if (stageTimes is not null)
    {
        r.Stages.AddRange(stageTimes.Totals);
        foreach (var (stage, bytes) in stageTimes.Bytes) if (bytes > 0) Console.WriteLine(FormattableString.Invariant($"  bytes in stage {stage}: {bytes / (double)measured:0} per frame"));
    }
    return r;
}

static double Median(double[] v) => Percentile(v, 0.5);

static double Percentile(double[] v, double p)
{
    var sorted = (double[])v.Clone();
    Array.Sort(sorted);
    return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}

static void Row(string name, double[] v) =>
    Console.WriteLine(FormattableString.Invariant($"{name,-20} {Median(v),7:0.000} {Percentile(v, 0.95),7:0.000}"));

/// <summary>The timings of one measured pass.</summary>
internal sealed class Result(int frames)
{
    public double[] Frame { get; } = new double[frames];
    public double[] Lua { get; } = new double[frames];
    public double[] Render { get; } = new double[frames];
    public double[] CSharp { get; } = new double[frames];
    public double[] Present { get; } = new double[frames];
    public long Allocated { get; set; }
    public long LuaAllocated { get; set; }
    public long RenderAllocated { get; set; }
    public int Gen0 { get; set; }
    /// <summary>The game time the pass covered: spawns, shots and hits come per second of play, so the bytes per
    /// frame of a slow run are larger than those of a fast one; per second they compare across machines.</summary>
    public double PlaySeconds { get; set; }
    public TimeSpan CpuStart { get; set; }
    /// <summary>Processor time of all the process's threads (the rasteriser's among them) per measured frame.</summary>
    public double CpuMilliseconds { get; set; }
    public List<(string Stage, double Milliseconds, int Count)> Stages { get; } = [];
}
