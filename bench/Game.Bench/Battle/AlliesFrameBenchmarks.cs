using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The 300-monster battle frame without and with the allies (<see cref="AlliesBattleScene"/>): 4 wingmen, 3 guardians
/// on the tank and a huge boss carrying 20 monsters, side by side on one core. Each case is warmed up like the battle
/// frame benchmark, then its set-up runs <see cref="ProbeFrames"/> frames on their own and prints the bytes the frame
/// thread allocated and the single frames' median and 95th percentile.
/// </summary>
[Config(typeof(OneCoreConfig))]
public class AlliesFrameBenchmarks
{
    private const int Core = 11;
    private const int ProbeFrames = 2000;

    private AlliesBattleScene _scene = null!;

    [Params(300)]
    public int Monsters { get; set; }

    [Params(1000)]
    public int Bullets { get; set; }

    [Params(false, true)]
    public bool Allies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new AlliesBattleScene(Monsters, Bullets, Allies);
        _scene.Build();
        for (int i = 0, n = _scene.WarmupFrames; i < n; i++) _scene.Frame();
        var reading = SteadyStateProbe.Measure(_scene.Frame, ProbeFrames);
        Console.WriteLine(
            $"// Steady state, {Monsters} monsters, {Bullets} bullets, allies {Allies}: " +
            $"{reading.Bytes} B over {reading.Frames} frames ({reading.ProcessBytes} B on all threads), {reading.Gen0Collections} gen0, " +
            $"frame p50 {reading.MedianMs:0.000} ms, p95 {reading.P95Ms:0.000} ms, guardian reports {AlliesBattleScene.GuardianHits}");
    }

    [Benchmark]
    public void Frame() => _scene.Frame();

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
