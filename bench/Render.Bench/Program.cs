/*
 * Measures how fast the battle picture is drawn and prints the result, in one of three modes. With
 * --bdn as the first argument BenchmarkDotNet runs the headless frame instead. With --effects one
 * window and scene are measured twice, before and after EffectsScene adds its effects. Otherwise
 * RunEngine and RunBare open a window in turn and their frame rates are compared. Each measurement
 * draws warm-up frames first, to keep first-use costs out of the timing.
 */
using System.Diagnostics;
using System.Globalization;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Render.Bench;
using Raylib_cs;

// Frame rate of the battle picture drawn by the engine's renderer and by a bare raylib program, in one run.
// Run under xvfb-run: xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run -c Release --project bench/Render.Bench
if (args.Length > 0 && args[0] == "--bdn")
{
    // The headless frame under BenchmarkDotNet: time and allocation per frame.
    BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(HeadlessFrameBenchmark).Assembly).Run(args[1..]);
    return 0;
}
int warmup = 60, measured = 300;
string? shots = null;
bool effects = false;
for (int i = 0; i < args.Length; i++)
{
    // The ++i steps over the value. An option given last without its value matches no branch and
    // is ignored, so the default of 300 frames stays; a value that is not a number throws.
    if (args[i] == "--frames" && i + 1 < args.Length) measured = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--screenshots" && i + 1 < args.Length) shots = args[++i];
    else if (args[i] == "--effects") effects = true;
}
// Comes after the --bdn branch, which draws without a window. Exit code 3 tells a calling script
// that nothing was measured.
if (!DesktopHost.DisplayAvailable)
{
    Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
    return 3;
}

if (effects)
{
    // The same scene with the demo's grading, fog and bloom off and on, one after the other.
    using var window = DesktopWindow.Open(BattleScene.Width, BattleScene.Height, "engine", 0, resizable: false)!;
    EngineRuntime.Reset();
    window.Attach();
    EngineScene.Build();
    var (offFps, offAlloc, offCalls) = Measure(window, warmup, measured);
    // An unset variable gives null, which adds grading, fog and bloom together; otherwise the
    // names found in the text are added, as in "fog,bloom".
    EffectsScene.Add(Environment.GetEnvironmentVariable("BENCH_EFFECTS"));
    var (onFps, onAlloc, onCalls) = Measure(window, warmup, measured);
    if (shots is not null) { window.BeginFrame(); EngineRuntime.Tick(); window.SaveScreenshot(Path.Combine(shots, "engine-effects.png")); window.EndFrame(); }
    window.Detach();
    Console.WriteLine($"scene: {BattleScene.Units} units, {BattleScene.Bullets} bullets at {BattleScene.Width}x{BattleScene.Height}");
    Console.WriteLine($"effects off: {offFps,8:F1} fps  ({offCalls} mesh draw calls, {offAlloc:F0} B allocated per frame)");
    Console.WriteLine($"effects on:  {onFps,8:F1} fps  ({onCalls} mesh draw calls, {onAlloc:F0} B allocated per frame)");
    // Frame rates cannot be subtracted directly, so both become times first: 250 fps off and 200
    // fps on give 5 - 4 = 1.00 ms.
    Console.WriteLine($"cost of the effects: {1000.0 / onFps - 1000.0 / offFps:F2} ms per frame");
    return 0;
}
var (engineFps, engineAlloc, drawCalls) = RunEngine(warmup, measured, shots);
var bareFps = RunBare(warmup, measured, shots);
Console.WriteLine($"scene: {BattleScene.Units} units (3-5 primitives), {BattleScene.Bullets} bullets, {BattleScene.Units} HUD bars at {BattleScene.Width}x{BattleScene.Height}");
Console.WriteLine($"engine renderer: {engineFps,8:F1} fps  ({drawCalls} mesh draw calls, {engineAlloc:F0} B allocated per frame)");
Console.WriteLine($"bare raylib:     {bareFps,8:F1} fps");
Console.WriteLine($"ratio engine/bare: {engineFps / bareFps:F2}");
return 0;

static (double Fps, double AllocPerFrame, int DrawCalls) Measure(DesktopWindow window, int warmup, int measured)
{
    for (int i = 0; i < warmup; i++) { window.BeginFrame(); EngineRuntime.Tick(); window.EndFrame(); }
    // The counter covers the calling thread only and does not fall when garbage is collected, so
    // the difference is what this thread allocated, the Stopwatch included.
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < measured; i++) { window.BeginFrame(); EngineRuntime.Tick(); window.EndFrame(); }
    sw.Stop();
    long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    return (measured / sw.Elapsed.TotalSeconds, alloc / (double)measured, window.Backend.DrawCalls);
}

static (double Fps, double AllocPerFrame, int DrawCalls) RunEngine(int warmup, int measured, string? shots)
{
    using var window = DesktopWindow.Open(BattleScene.Width, BattleScene.Height, "engine", 0, resizable: false)!;
    EngineRuntime.Reset();
    window.Attach();
    EngineScene.Build();
    for (int i = 0; i < warmup; i++) { window.BeginFrame(); EngineRuntime.Tick(); window.EndFrame(); }
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < measured; i++) { window.BeginFrame(); EngineRuntime.Tick(); window.EndFrame(); }
    sw.Stop();
    long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    // An extra frame after the clock has stopped, so saving the picture adds nothing to the
    // measured time.
    if (shots is not null) { window.BeginFrame(); EngineRuntime.Tick(); window.SaveScreenshot(Path.Combine(shots, "engine.png")); window.EndFrame(); }
    int calls = window.Backend.DrawCalls;
    window.Detach();
    EngineRuntime.Reset();
    return (measured / sw.Elapsed.TotalSeconds, alloc / (double)measured, calls);
}

static double RunBare(int warmup, int measured, string? shots)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(BattleScene.Width, BattleScene.Height, "bare");
    // Zero lifts raylib's frame cap, so the rate reflects the drawing and not a limit.
    Raylib.SetTargetFPS(0);
    // Runs on through both loops: with the defaults, warm-up draws frames 0 to 59, the timed part
    // 60 to 359 and the screenshot 360.
    int frame = 0;
    for (int i = 0; i < warmup; i++) BareRaylib.DrawFrame(frame++);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < measured; i++) BareRaylib.DrawFrame(frame++);
    sw.Stop();
    if (shots is not null) BareRaylib.DrawFrame(frame, Path.Combine(shots, "bare.png"));
    Raylib.CloseWindow();
    return measured / sw.Elapsed.TotalSeconds;
}
