/*
 * Times how long it takes to start a turn, a move or a float tween, each killed at once and
 * followed by a single engine step of 1/60 s. Setup must run first, because it resets the engine
 * and then creates the transform and setter that the benchmarks reuse on every call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GearHawks.Engine;

namespace GearHawks.Engine.Bench;

/// <summary>What starting a tween costs: one start, one frame, and the tween dropped again.</summary>
[MemoryDiagnoser]
[Config(typeof(QuickInProcess))]
public class TweenStartBenchmark
{
    private sealed class QuickInProcess : ManualConfig
    {
        public QuickInProcess() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(15));
    }

    private Transform _transform = null!;
    private float _value;
    private Action<float> _setter = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        _transform = new GameObject("mover").Transform;
        // Created once here, so the memory diagnoser doesn't charge Float with a new delegate per
        // call.
        _setter = v => _value = v;
        EngineRuntime.Step(1f / 60f);
    }

    [Benchmark]
    public void TurnTo()
    {
        _transform.TurnTo(new Vector3(1, 0, 1), 0.2f).Kill();
        EngineRuntime.Step(1f / 60f);
    }

    [Benchmark]
    public void MoveTo()
    {
        _transform.MoveTo(new Vector3(1, 0, 1), 0.2f).Kill();
        EngineRuntime.Step(1f / 60f);
    }

    [Benchmark]
    public void Float()
    {
        Tween.Float(0f, 1f, 0.2f, _setter).Kill();
        EngineRuntime.Step(1f / 60f);
    }
}
