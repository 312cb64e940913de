using System.Numerics;
using BenchmarkDotNet.Attributes;
using GearHawks.Engine;
using GearHawks.Game.Bench.Battle;

namespace GearHawks.Game.Bench.UI;

/// <summary>
/// 300 health bars and 100 hit numbers over 300 walking units, each placing itself over its unit after every frame,
/// at 450 × 800. The hit numbers show sprite-digit texts and their bars count nothing in steady state, so a frame
/// should allocate nothing. The set-up prints the bytes a block of frames allocated beside the timing.
/// </summary>
[ShortInProcessJob]
[MemoryDiagnoser]
public class WidgetFrameBenchmarks
{
    private const int Units = 300;
    private const int Numbers = 100;
    private Transform[] _units = [];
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
        for (int i = 0; i < Units; i++)
        {
            var unit = new GameObject("Unit" + i);
            unit.Transform.Position = Place(i, 0);
            _units[i] = unit.Transform;
            var bar = WidgetTemplates.HealthBar(layer.Layer.Transform, new Color(0.9f, 0.3f, 0.2f), 80f, 12f, rings: false);
            bar.Init(layer.Layer, unit, true, true);
            bar.SetHPValue(1000 + i, 2000);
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
    }

    private static Vector3 Place(int i, int frame)
    {
        float a = i * 2.399f + frame * 0.01f;
        float r = 2f + (i % 17) * 0.6f;
        return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < _units.Length; i++) _units[i].Position = Place(i, _frame);
        EngineRuntime.Step(1f / 60f);
    }
}
