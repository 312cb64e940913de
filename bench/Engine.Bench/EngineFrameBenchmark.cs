using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GearHawks.Engine;

namespace GearHawks.Engine.Bench;

/// <summary>
/// One engine frame of a busy battle: 10,000 components that run an (empty) Update, 1,000 running tweens and
/// 1,000 routines that resume every frame. The goal is 0 bytes allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(QuickInProcess))]
public class EngineFrameBenchmark
{
    /// <summary>A short in-process job: the assembly name differs from the project name, which out-of-process runs need.</summary>
    private sealed class QuickInProcess : ManualConfig
    {
        public QuickInProcess() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(15));
    }

    public const int IdleComponents = 10_000;
    public const int Tweens = 1_000;
    public const int Routines = 1_000;

    /// <summary>An idle component that the loop still visits: it has an (empty) Update.</summary>
    private sealed class Idle : Behaviour
    {
        public override void Update() { }
    }

    /// <summary>An idle component without frame callbacks: the loop never visits it.</summary>
    private sealed class Quiet : Behaviour;

    /// <summary>Whether the idle components have an Update for the loop to call.</summary>
    [Params(true, false)]
    public bool IdleHaveUpdate { get; set; }

    private sealed class Looper : Behaviour
    {
        public static IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        var holder = new GameObject("idle");
        for (int i = 0; i < IdleComponents; i++)
        {
            if (IdleHaveUpdate) holder.AddComponent<Idle>();
            else holder.AddComponent<Quiet>();
        }
        for (int i = 0; i < Tweens; i++)
        {
            var t = new GameObject("tweened").Transform;
            // Long enough never to finish while measured.
            t.MoveTo(new Vector3(i, 0, 1000), 1e9f).SetEase(Ease.InOutSine);
        }
        var routines = new GameObject("routines").AddComponent<Looper>();
        for (int i = 0; i < Routines; i++) routines.StartRoutine(Looper.Loop());
        // Let every behaviour start and every list settle.
        for (int i = 0; i < 10; i++) EngineRuntime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => EngineRuntime.Step(1f / 60f);
}
