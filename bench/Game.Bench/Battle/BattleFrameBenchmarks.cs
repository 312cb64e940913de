using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// One whole battle frame on one core: monsters walking to the tank with their capsule moves and turns, the tank
/// pushing through them, and straight and tracking bullets with their casts (<see cref="BattleFrameScene"/>).
/// Each case is warmed up until the monsters have crowded round the tank and every buffer has grown; the set-up then runs
/// <see cref="ProbeFrames"/> frames on their own, counting the bytes the frame thread allocates and timing each
/// frame, and those readings join the summary beside the measured time and allocation per frame.
/// </summary>
[Config(typeof(OneCoreConfig))]
public class BattleFrameBenchmarks
{
    /// <summary>The one core the process is pinned to, away from the cores the other benchmarks use.</summary>
    private const int Core = 11;
    private const int ProbeFrames = 2000;

    private BattleFrameScene _scene = null!;

    [Params(100, 300, 1000)]
    public int Monsters { get; set; }

    [Params(1000)]
    public int Bullets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new BattleFrameScene(Monsters, Bullets);
        _scene.Build();
        for (int i = 0, n = _scene.WarmupFrames; i < n; i++) _scene.Frame();

        var reading = SteadyStateProbe.Measure(_scene.Frame, ProbeFrames);
        SteadyStateColumn.Record(Monsters, Bullets, reading);
        string affinity = OperatingSystem.IsLinux() || OperatingSystem.IsWindows()
            ? $"0x{Process.GetCurrentProcess().ProcessorAffinity:x}" : "n/a";
        Console.WriteLine(
            $"// Steady state, {Monsters} monsters, {Bullets} bullets, affinity {affinity}: " +
            $"{reading.Bytes} B over {reading.Frames} frames, {reading.Gen0Collections} gen0, " +
            $"frame p50 {reading.MedianMs:0.000} ms, p95 {reading.P95Ms:0.000} ms");
    }

    [Benchmark]
    public void Frame() => _scene.Frame();

    private sealed class OneCoreConfig : ManualConfig
    {
        public OneCoreConfig()
        {
            // In process: the bench assembly's name differs from its project's. A fixed number of frames per
            // iteration, since the scene moves on with every frame and must not be run twice per invocation.
            AddJob(Job.ShortRun
                .WithAffinity(1 << Core)
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(3)
                .WithIterationCount(15)
                .WithInvocationCount(256)
                .WithUnrollFactor(1)
                .WithId("OneCore"));
            AddDiagnoser(MemoryDiagnoser.Default);
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
            AddColumn(SteadyStateColumn.Allocated, SteadyStateColumn.Collections, SteadyStateColumn.MedianFrame, SteadyStateColumn.P95Frame);
        }
    }
}
