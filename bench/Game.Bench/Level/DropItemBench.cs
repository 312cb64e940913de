using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Game.Bench.Level;

/// <summary>
/// One headless frame with 200 drop items: bouncing after a throw, flying in to the collector, or at rest; and the
/// same frame without any items. Each iteration starts the phase afresh (the throw or the collection start is not
/// measured) and measures 48 frames, all inside the phase (the shortest throw rests after 52 frames, the collection
/// lands after about 74). The figures are the steady state: time and bytes per frame; the added cost is a phase's
/// time less the empty frame's.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(OneCoreConfig))]
public class DropItemBench
{
    public enum Phase { Empty, Resting, Bouncing, Collecting }

    private const int FramesPerIteration = 48;
    private DropItemScene _scene = null!;

    [Params(Phase.Empty, Phase.Resting, Phase.Bouncing, Phase.Collecting)]
    public Phase Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new DropItemScene(Items == Phase.Empty ? 0 : 200);
        _scene.Build();
        // A round of each phase first, so that the pools and the tween and event lists have grown.
        _scene.ThrowAll();
        for (int i = 0; i < 150; i++) _scene.Frame();
        _scene.CollectAll();
        for (int i = 0; i < 150; i++) _scene.Frame();
    }

    [IterationSetup]
    public void StartPhase()
    {
        if (Items == Phase.Bouncing) _scene.ThrowAll();
        else if (Items == Phase.Collecting) _scene.CollectAll();
        _scene.Frame();
    }

    [IterationCleanup]
    public void CheckPhase()
    {
        // Every item must still be moving at the end of the measured frames, or the phase was not what was measured.
        int moving = _scene.Moving();
        bool expected = Items is Phase.Bouncing or Phase.Collecting ? moving == 200 : moving == 0;
        if (!expected) throw new InvalidOperationException($"{Items}: {moving} items moving after the measured frames");
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerIteration; i++) _scene.Frame();
    }

    private sealed class OneCoreConfig : ManualConfig
    {
        public OneCoreConfig() => AddJob(Job.ShortRun.WithAffinity(1).WithInvocationCount(1).WithUnrollFactor(1).WithIterationCount(30).WithWarmupCount(5).WithToolchain(InProcessEmitToolchain.Instance));
    }
}
