using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// One battle frame of monsters walking to the tank with their capsule moves and turns, the tank pushing through,
/// on one core. The scene is warmed up (monsters closed in, pools grown) before measuring, so the figures are the
/// steady state: time per frame and bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(OneCoreConfig))]
public class UnitsBattleBench
{
    private UnitsBattleScene _scene = null!;

    [Params(100, 300, 1000)]
    public int Monsters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UnitsBattleScene(Monsters);
        _scene.Build();
        for (int i = 0; i < 600; i++) _scene.Frame();
    }

    [Benchmark]
    public void Frame() => _scene.Frame();

    private sealed class OneCoreConfig : ManualConfig
    {
        public OneCoreConfig() => AddJob(Job.ShortRun.WithAffinity(1).WithInvocationCount(512).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
    }
}
