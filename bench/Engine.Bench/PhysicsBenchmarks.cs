using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GearHawks.Engine;

namespace GearHawks.Engine.Bench;

/// <summary>
/// Battle-like physics load: static level colliders at constant density (the level grows with the count) plus 500
/// moving colliders that move every frame, then a thousand casts. Each invocation is one such frame; the figures are
/// per query (the moves are included, spread over the queries). The brute-force mode runs the same queries as one pass
/// over every collider (bounding box test, then the exact test), side by side with the tree.
/// </summary>
[Config(typeof(ShortInProcess))]
public class PhysicsBenchmarks
{
    /// <summary>A short job run in this process (the project and assembly names differ, which the default toolchain needs equal).</summary>
    private sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess()
        {
            AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(8).WithToolchain(InProcessEmitToolchain.Instance));
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    private const int Queries = 1000;
    private const int Movers = 500;

    [Params(100, 1_000, 10_000)]
    public int Colliders { get; set; }

    [Params(true, false)]
    public bool Broadphase { get; set; }

    private readonly Vector3[] _origins = new Vector3[Queries];
    private readonly Vector3[] _dirs = new Vector3[Queries];
    private readonly RaycastHit[] _buffer = new RaycastHit[20];
    private Transform[] _movers = [];
    private int _frame;
    private static readonly PropertyInfo BroadphaseSwitch = typeof(Physics).Assembly
        .GetType("GearHawks.Engine.PhysicsWorld")!
        .GetProperty("UseBroadphase", BindingFlags.Static | BindingFlags.NonPublic)!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        var rng = new Random(7);
        float side = MathF.Sqrt(Colliders) * 4f;
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 Spot() => new(R(-side / 2, side / 2), R(0, 2), R(-side / 2, side / 2));
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("static") { Layer = 10 + i % 3 };
            go.Transform.Position = Spot();
            go.Transform.Rotation = Quat.Euler(0, R(0, 360), 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(R(0.5f, 3), R(0.5f, 3), R(0.5f, 3)); break;
                case 1: go.AddComponent<SphereCollider>().Radius = R(0.3f, 1.2f); break;
                default: go.AddComponent<CapsuleCollider>().Radius = R(0.3f, 1f); break;
            }
        }
        _movers = new Transform[Movers];
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("mover") { Layer = 9 };
            go.Transform.Position = Spot();
            go.AddComponent<SphereCollider>().Radius = 0.4f;
            _movers[i] = go.Transform;
        }
        for (int i = 0; i < Queries; i++)
        {
            _origins[i] = Spot();
            _dirs[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.1f, 0.1f), R(-1, 1)) + new Vector3(1e-3f, 0, 0));
        }
        BroadphaseSwitch.SetValue(null, Broadphase);
        Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => BroadphaseSwitch.SetValue(null, true);

    // Movers fly straight like bullets (0.25 a frame, 15 units a second at 60 frames) and jump back every 120 frames.
    private void MoveMovers()
    {
        var step = (++_frame % 120) == 0 ? new Vector3(-0.25f * 119, 0, -0.1f * 119) : new Vector3(0.25f, 0, 0.1f);
        for (int i = 0; i < _movers.Length; i++) _movers[i].Position += step;
    }

    /// <summary>One frame's moves of the 500 movers and their re-fit, per mover.</summary>
    [Benchmark(OperationsPerInvoke = Movers)]
    public void MoveAndSync()
    {
        MoveMovers();
        Physics.SyncTransforms();
    }

    /// <summary>Bullets: a 0.4 sphere cast 3 units long per bullet.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int SphereCasts()
    {
        MoveMovers();
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (Physics.SphereCast(_origins[i], 0.4f, _dirs[i], out _, 3f, -1)) hits++;
        return hits;
    }

    /// <summary>Monster moves: an upright capsule cast 0.5 units long.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int CapsuleCasts()
    {
        MoveMovers();
        int hits = 0;
        var up = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < Queries; i++)
            if (Physics.CapsuleCast(_origins[i] - up, _origins[i] + up, 0.5f, _dirs[i], out _, 0.5f, -1)) hits++;
        return hits;
    }

    /// <summary>Lasers and flamers: every hit of a 0.4 sphere cast 30 units long into a 20-record buffer.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int BufferedCasts()
    {
        MoveMovers();
        int hits = 0;
        for (int i = 0; i < Queries; i++) hits += Physics.SphereCastAll(_origins[i], 0.4f, _dirs[i], _buffer, 30f, -1);
        return hits;
    }
}
