using System.Diagnostics;
using System.Globalization;
using GearHawks.Demo.Bench;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;

// The demo battle in a window with the bot at the controls, uncapped: frame rate and where each frame's time goes.
// Run under Xvfb (llvmpipe), e.g. bench/Demo.Bench/run.sh.
int width = 450, height = 800, warmup = 300, measured = 1800;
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
        default:
            Console.Error.WriteLine("usage: GearHawks.Demo.Bench [--size WxH] [--warmup N] [--frames N] [--package-dir DIR]");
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
BattleInput.Autoplay = true;
GameBoot.Start([new("ReleaseServer", "http://127.0.0.1:9"), new("AutoConfirmDialogs", "true")]);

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

var frame = new double[measured];
var luaMs = new double[measured];
var renderMs = new double[measured];
var csharpMs = new double[measured];
var presentMs = new double[measured];
double toMs = 1000.0 / Stopwatch.Frequency;
long last = Stopwatch.GetTimestamp();
long allocated = 0, luaAllocated = 0, renderAllocated = 0;
int gen0 = 0;
for (int f = -warmup; f < measured; f++)
{
    if (f == 0)
    {
        allocated = GC.GetAllocatedBytesForCurrentThread();
        luaAllocated = lua.AllocatedBytes;
        renderAllocated = render.AllocatedBytes;
        gen0 = GC.CollectionCount(0);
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
        frame[f] = (t3 - last) * toMs;
        luaMs[f] = luaTicks * toMs;
        renderMs[f] = render.Ticks * toMs;
        csharpMs[f] = (t2 - t1 - luaTicks - render.Ticks) * toMs;
        presentMs[f] = (t3 - t2 + t1 - t0) * toMs;
    }
    last = t3;
}
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
luaAllocated = lua.AllocatedBytes - luaAllocated;
renderAllocated = render.AllocatedBytes - renderAllocated;
gen0 = GC.CollectionCount(0) - gen0;

string stats = XLuaManager.Instance.GetLuaEnv()?.Evaluate("return require('Battle.Battle').StatsLine()")?.ToString() ?? "no stats";
window.Detach();

Console.WriteLine(FormattableString.Invariant($"demo battle {width}x{height}, {measured} frames after {warmup} warm-up, uncapped, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"}"));
Console.WriteLine(FormattableString.Invariant($"median fps {1000.0 / Median(frame):0.0}"));
Console.WriteLine("per frame, ms        median     p95");
Row("whole frame", frame);
Row("C# (engine, units)", csharpMs);
Row("Lua (scripts)", luaMs);
Row("render submit", renderMs);
Row("present (raster)", presentMs);
Console.WriteLine(FormattableString.Invariant($"managed allocation {allocated / (double)measured:0} bytes/frame ({luaAllocated / (double)measured:0} in script calls, {renderAllocated / (double)measured:0} in rendering), {gen0} gen-0 collections; errors logged: {errors}"));
Console.WriteLine(stats);
try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
return errors == 0 ? 0 : 1;

static double Median(double[] v) => Percentile(v, 0.5);

static double Percentile(double[] v, double p)
{
    var sorted = (double[])v.Clone();
    Array.Sort(sorted);
    return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}

static void Row(string name, double[] v) =>
    Console.WriteLine(FormattableString.Invariant($"{name,-20} {Median(v),7:0.000} {Percentile(v, 0.95),7:0.000}"));
