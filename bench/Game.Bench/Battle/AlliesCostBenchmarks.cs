using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The allies' own cost per frame (<see cref="AlliesCostScene"/>): a still crowd of 300 monsters without and with the
/// 4 wingmen, 3 guardians and the huge boss with 20 riders, side by side on one core; the difference is what the allies
/// add. The set-up prints the bytes the frame thread allocated over a run of frames after the warm-up.
/// </summary>
[Config(typeof(OneCoreConfig))]
public class AlliesCostBenchmarks
{
    private const int Core = 11;
    private const int ProbeFrames = 2000;

    private AlliesCostScene _scene = null!;

    [Params(300)]
    public int Monsters { get; set; }

    [Params(false, true)]
    public bool Allies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GearHawks.Engine.EngineLog.MessageReceived += static (_, _, type) => { if (type != GearHawks.Engine.LogType.Log) _errors++; };
        _scene = new AlliesCostScene(Monsters, Allies);
        _scene.Build();
        for (int i = 0; i < 1200; i++) _scene.Frame();
        var reading = SteadyStateProbe.Measure(_scene.Frame, ProbeFrames);
        Console.WriteLine(
            $"// Steady state, still crowd of {Monsters}, allies {Allies}: {reading.Bytes} B over {reading.Frames} frames, " +
            $"{reading.Gen0Collections} gen0, frame p50 {reading.MedianMs:0.000} ms, p95 {reading.P95Ms:0.000} ms, " +
            $"guardian reports {AlliesBattleScene.GuardianHits}");
    }

    [Benchmark]
    public void Frame()
    {
        _frames++;
        _scene.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// after the run: guardian reports {AlliesBattleScene.GuardianHits}, frames {_frames}, errors {_errors}, thread {Environment.CurrentManagedThreadId}");

    private static int _errors;
    private int _frames;

    private sealed class OneCoreConfig : ManualConfig
    {
        public OneCoreConfig()
        {
            AddJob(Job.ShortRun
                .WithAffinity(1 << Core)
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(3)
                .WithIterationCount(15)
                .WithInvocationCount(512)
                .WithUnrollFactor(1)
                .WithId("OneCore"));
            AddDiagnoser(MemoryDiagnoser.Default);
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        }
    }
}
