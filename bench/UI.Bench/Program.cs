/*
 * Takes three measurements in turn in one process, each with its own window: rich text through the
 * engine, plain text through the engine, and plain text through raylib alone. Before that,
 * --label-change can divert to the headless bench, and a missing display ends the program with
 * exit code 3. All three runs share the frame counts and the positions from At, and the two plain
 * runs share the text from Plain, so the ratios compare like with like.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;
using Raylib_cs;
using Color = GearHawks.Engine.Color;

// 300 labels of rich text (bold, colours, a smaller run, an inline sprite) drawn by the engine's UI at 450 × 800,
// and the same labels as plain raylib text in the same TrueType face and size, in one run; prints both frame rates
// and their ratio (see LabelChangeBench for --label-change). Run under xvfb-run: xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run -c Release --project bench/UI.Bench
const int width = 450, height = 800, labels = 300, fontSize = 18;
int warmup = 60, measured = 300;
// A trailing --frames without a value is ignored and the default stays; the increment steps over
// the number just read.
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--frames" && i + 1 < args.Length) measured = int.Parse(args[++i], CultureInfo.InvariantCulture);
// --label-change: a tagged HUD label changed every frame, headless (no display needed): bytes and time per change.
if (args.Contains("--label-change")) return LabelChangeBench.Run(changes: 100_000, blocks: 7);
if (!DesktopHost.DisplayAvailable)
{
    Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
    return 3;
}

var (engineFps, alloc) = RunEngine(rich: true);
var (enginePlainFps, _) = RunEngine(rich: false);
var bareFps = RunBare();
Console.WriteLine($"text: {labels} labels at {width}x{height}, {fontSize} px");
Console.WriteLine($"engine rich text:   {engineFps,8:F1} fps  ({alloc:F0} B allocated per frame)");
Console.WriteLine($"engine plain text:  {enginePlainFps,8:F1} fps  (the raylib labels' text, one run each)");
Console.WriteLine($"plain raylib:       {bareFps,8:F1} fps");
Console.WriteLine($"ratio engine rich/plain raylib: {engineFps / bareFps:F2}; engine plain/plain raylib: {enginePlainFps / bareFps:F2}");
return 0;

// Three columns 148 apart, with y counted up from the bottom edge. Label 4 is column 1, row 1: x =
// 156, y = 786 - 7.9 = 778.1. The last, 299, lands at y = 3.9, so all 300 start inside the window;
// rows 7.9 apart overlap at this font size.
static Vector2 At(int i) => new(8 + (i % 3) * 148, height - 14 - (i / 3) * 7.9f);

static string Plain(int i) => $"Unit {i} x{120 + i} * bonus";

(double, double) RunEngine(bool rich)
{
    using var window = DesktopWindow.Open(width, height, "rich text", 0, resizable: false)!;
    EngineRuntime.Reset();
    window.Attach();
    var cam = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    cam.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
    var canvas = new GameObject("Canvas").AddComponent<Canvas>();
    string sprites = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "Assets", "AssetsPackage", "UI", "Sprites");
    UISprites.RegisterFolder(sprites);
    for (int i = 0; i < labels; i++)
    {
        var label = WidgetTemplates.Label(canvas.Transform, "L" + i, fontSize, TextAnchor.UpperLeft, Color.White);
        // Anchored to the bottom-left corner with the pivot at the label's top left, so At gives
        // the position of the text's upper-left corner.
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = Vector2.Zero;
        label.RectTransform.Pivot = new Vector2(0f, 1f);
        label.RectTransform.SizeDelta = new Vector2(146f, fontSize * 1.2f);
        label.RectTransform.AnchoredPosition = At(i);
        label.Value = rich ? $"<b>Unit {i}</b> <color=#FFD040>x{120 + i}</color> <sprite name=\"star\"> <size=12>bonus</size>" : Plain(i);
        label.SupportRichText = rich;
    }
    for (int i = 0; i < warmup; i++) { window.BeginFrame(); EngineRuntime.Tick(); window.EndFrame(); }
    // Both readings are taken on this thread around the measured frames only, so set-up and
    // warm-up allocations are left out.
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < measured; i++) { window.BeginFrame(); EngineRuntime.Tick(); window.EndFrame(); }
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
    // Detach comes before the reset, and the using closes the window on return, so the next run
    // starts with an empty engine.
    window.Detach();
    EngineRuntime.Reset();
    return (measured / sw.Elapsed.TotalSeconds, bytes / (double)measured);
}

double RunBare()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(width, height, "plain text");
    // Zero means no frame cap; with one, the ratio would show the cap instead of the drawing
    // speed.
    Raylib.SetTargetFPS(0);
    // Needs the open window, because the glyph atlas is uploaded as a texture.
    var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"), fontSize, null, 0);
    var texts = new string[labels];
    for (int i = 0; i < labels; i++) texts[i] = Plain(i);
    void Frame()
    {
        Raylib.BeginDrawing();
        // The engine run's background in bytes: 0.1, 0.12 and 0.16 times 255 round to 26, 31 and
        // 41.
        Raylib.ClearBackground(new Raylib_cs.Color(26, 31, 41, 255));
        for (int i = 0; i < labels; i++)
        {
            var p = At(i);
            // Raylib counts y down from the top, so At's value is flipped: label 0 goes from 786
            // to 14.
            Raylib.DrawTextEx(font, texts[i], new Vector2(p.X, height - p.Y), fontSize, 0f, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }
    for (int i = 0; i < warmup; i++) Frame();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < measured; i++) Frame();
    sw.Stop();
    // The font's texture belongs to the window's graphics context, so it is released before the
    // window closes.
    Raylib.UnloadFont(font);
    Raylib.CloseWindow();
    return measured / sw.Elapsed.TotalSeconds;
}
