using System.Numerics;
using BenchmarkDotNet.Attributes;
using GearHawks.Engine;
using GearHawks.Game.Bench.Battle;

namespace GearHawks.Game.Bench.UI;

/// <summary>
/// 300 health bars and 100 hit numbers over 300 walking units, each placing itself over its unit after every frame,
/// at 450 × 800. The hit numbers show sprite-digit texts and their bars count nothing in steady state, so a frame
/// should allocate nothing. The second case also hits 30 bars a frame (a drop with its shake, and every other hit a
/// heal back, so both the trailing tween and the count-up run): the bars start their own tween objects over, so a
/// hit allocates nothing either. The set-up prints the bytes a block of frames allocated beside the timing.
/// </summary>
[ShortInProcessJob]
[MemoryDiagnoser]
public class WidgetFrameBenchmarks
{
    private const int Units = 300;
    private const int Numbers = 100;
    private const int HitsPerFrame = 30;
    private Transform[] _units = [];
    private UIPawnScript[] _bars = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        Screen.SetSize(450, 800);
        var camGo = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0f, 18f, -16f);
        camGo.Transform.LookAt(Vector3.Zero);
        UITool.Init();
        var layer = new GameObject("Widgets").AddComponent<WidgetLayer>();
        _units = new Transform[Units];
        _bars = new UIPawnScript[Units];
        for (int i = 0; i < Units; i++)
        {
            var unit = new GameObject("Unit" + i);
            unit.Transform.Position = Place(i, 0);
            _units[i] = unit.Transform;
            var bar = WidgetTemplates.HealthBar(layer.Layer.Transform, new Color(0.9f, 0.3f, 0.2f), 80f, 12f, rings: false);
            bar.Init(layer.Layer, unit, true, true);
            bar.SetHPValue(1000 + i, 2000);
            _bars[i] = bar;
            if (i < Numbers)
            {
                var num = WidgetTemplates.HitNumber(layer.Layer.Transform);
                num.Init(layer.Layer, unit, new Vector3(0f, 1.6f, 0f));
                num.Show(WidgetTemplates.HitTrigger, UITool.CastNumToUIText(10 + i, "w"));
            }
        }
        // Let the count-ups and the number animations finish: what is left is the placing.
        for (int i = 0; i < 200; i++) Frame();
        var reading = SteadyStateProbe.Measure(Frame, 1000);
        Console.WriteLine($"// Steady state, {Units} bars and {Numbers} numbers: {reading.Bytes} B over {reading.Frames} frames, " +
                          $"frame p50 {reading.MedianMs:0.000} ms, p95 {reading.P95Ms:0.000} ms");
        // Every bar has been hit and healed once, so each holds its tween objects: what follows is steady hitting.
        for (int i = 0; i < 2 * Units / HitsPerFrame + 100; i++) HitFrame();
        var hits = SteadyStateProbe.Measure(HitFrame, 1000);
        Console.WriteLine($"// Hits, {HitsPerFrame} bars hit a frame: {hits.Bytes} B over {hits.Frames} frames ({hits.Frames * HitsPerFrame} hits), " +
                          $"frame p50 {hits.MedianMs:0.000} ms, p95 {hits.P95Ms:0.000} ms");
    }

    private static Vector3 Place(int i, int frame)
    {
        float a = i * 2.399f + frame * 0.01f;
        float r = 2f + (i % 17) * 0.6f;
        return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    /// <summary>A frame in which 30 bars are hit: each drops by 7 and shakes; every other hit heals back.</summary>
    [Benchmark]
    public void HitFrame()
    {
        for (int k = 0; k < HitsPerFrame; k++)
        {
            int hit = _frame * HitsPerFrame + k;
            var bar = _bars[hit % Units];
            bool heal = (hit / Units) % 2 == 1;
            int i = hit % Units;
            bar.SetHPValue(heal ? 1000 + i : 993 + i, 2000);
            if (!heal) bar.ShakeHP();
        }
        Frame();
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < _units.Length; i++) _units[i].Position = Place(i, _frame);
        EngineRuntime.Step(1f / 60f);
    }
}
