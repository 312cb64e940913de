using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Engine.Bench;

/// <summary>
/// A busy battle's effects frame: a kill's fireball and debris, four hits' sparks and a muzzle flash thrown, then the
/// whole pool advanced; and a model's animator playing its walk. Both must allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(QuickInProcess))]
public class EffectsFrameBenchmark
{
    private sealed class QuickInProcess : ManualConfig
    {
        public QuickInProcess() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(15));
    }

    private ParticleEffects _fx = null!;
    private readonly EffectStyle _fire = new() { Count = 16, Rise = 1.2f, Drag = 3f, Additive = true };
    private readonly EffectStyle _debris = new() { Count = 10, Spread = 55f, Gravity = 2.2f, Bounce = true, LifeMin = 0.6f, LifeMax = 1.1f };
    private readonly EffectStyle _sparks = new() { Count = 9, Spread = 65f, Gravity = 1.2f, Drag = 2f, Additive = true, LifeMin = 0.15f, LifeMax = 0.35f };
    private readonly EffectStyle _muzzle = new() { Count = 7, Spread = 22f, LifeMin = 0.06f, LifeMax = 0.13f, Additive = true };
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        _fx = new GameObject("fx").AddComponent<ParticleEffects>();
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        float x = (_frame++ % 20) - 10f;
        if (_frame % 10 == 0)
        {
            _fx.Emit(_fire, x, 0.7f, 3f, 0f, 1f, 0f);
            _fx.Emit(_debris, x, 0.6f, 3f, 0f, 1f, 0f);
            _fx.Mark(x, 3f, 1.7f, 8f, new Color(0.03f, 0.025f, 0.02f, 0.9f));
        }
        for (int i = 0; i < 4; i++) _fx.Emit(_sparks, x + i, 0.8f, -1f, 0f, 0.3f, -1f);
        _fx.Emit(_muzzle, 0f, 1.3f, -6f, 0f, 0f, 1f);
        _fx.Simulate(1f / 60f);
    }
}
