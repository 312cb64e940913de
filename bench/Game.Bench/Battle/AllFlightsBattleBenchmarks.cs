using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// One battle frame with 300 monsters and 1,000 bullets on one core, side by side in one run: the straight and tracking
/// bullets of <see cref="BattleFrameScene"/>, and the same room with its bullets spread over all eleven flights plus 20
/// lasers and 20 drawn lines (<see cref="AllFlightsBattleScene"/>). Each case is warmed up until the crowd has formed;
/// its set-up then times <see cref="ProbeFrames"/> single frames and prints their median, 95th percentile and the bytes
/// they allocated, beside the measured median and p95 of the summary.
/// </summary>
[Config(typeof(OneCoreConfig))]
public class AllFlightsBattleBenchmarks
{
    private const int Core = 12;
    private const int ProbeFrames = 2000;
    private const int Monsters = 300;
    private const int Bullets = 1000;

    private Action _frame = null!;

    [Params("straight and tracking", "all eleven flights")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        int warmup;
        if (Scene == "all eleven flights")
        {
            var scene = new AllFlightsBattleScene(Monsters, Bullets, lasers: 20, lines: 20);
            scene.Build();
            _frame = scene.Frame;
            warmup = scene.WarmupFrames;
        }
        else
        {
            var scene = new BattleFrameScene(Monsters, Bullets);
            scene.Build();
            _frame = scene.Frame;
            warmup = scene.WarmupFrames;
        }
        for (int i = 0; i < warmup; i++) _frame();

        var reading = SteadyStateProbe.Measure(_frame, ProbeFrames);
        Console.WriteLine(
            $"// Steady state, {Scene}, {Monsters} monsters, {Bullets} bullets: frame p50 {reading.MedianMs:0.000} ms, " +
            $"p95 {reading.P95Ms:0.000} ms, {reading.Bytes} B over {reading.Frames} frames, {reading.Gen0Collections} gen0");
    }

    [Benchmark]
    public void Frame() => _frame();

    private sealed class OneCoreConfig : ManualConfig
    {
        public OneCoreConfig()
        {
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
        }
    }
}
