using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The casts that collect every hit along a line, on one core: laser shots and flame bursts acting every frame through
/// a crowd of 200 monsters, each taking a 20-record buffer from the hit-buffer pool and giving it back, with Lua
/// listeners on their <c>onHit</c> and <c>onMoveEnd</c>, beside lasers (<see cref="LaserScript"/>) sweeping the room
/// with Lua listeners on theirs. The set-up counts the bytes a run of <see cref="ProbeFrames"/> frames allocates on the
/// frame thread: the steady state allocates none.
/// </summary>
[Config(typeof(OneCoreConfig))]
public class BeamCastBenchmarks
{
    private const int Core = 13;
    private const int ProbeFrames = 2000;
    private const float Room = 30f;
    private const float FrameTime = 1f / 60f;

    private LuaHost _host = null!;

    [Params(100)]
    public int Beams { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        RaycastHitPool.Clear();
        var random = new GameRandom(99);
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
        _host.DoString("""
            hits, ends, pierced = 0, 0, 0
            function ListenBullet(bullet)
                bullet.onHit:Add(function(info)
                    if info.PawnID ~= 0 then hits = hits + 1 end
                    pierced = pierced + info.PierceCount
                end)
                bullet.onMoveEnd:Add(function(position) ends = ends + 1 end)
            end
            function ListenLaser(laser)
                laser.onHit:Add(function(pawnID, point, normal) hits = hits + 1 end)
            end
            """, "@Lua/Bench/Beams.lua");

        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("monster" + i) { Layer = Layer.Monster };
            go.Transform.Position = new Vector3(random.Range(-Room, Room), 0.5f, random.Range(-Room, Room));
            go.AddComponent<SphereCollider>().Radius = 0.6f;
            var pawn = go.AddComponent<PawnScript>();
            pawn.PawnType = PawnType.Monster;
            pawn.PawnID = i + 1;
        }

        using var listenBullet = _host.GetFunction("ListenBullet")!;
        using var listenLaser = _host.GetFunction("ListenLaser")!;
        for (int i = 0; i < Beams; i++)
        {
            var go = new GameObject("beam" + i) { Layer = Layer.Bullet };
            go.Transform.Position = new Vector3(random.Range(-Room, Room), 0.5f, random.Range(-Room, Room));
            var bullet = go.AddComponent<BulletScript>();
            float angle = random.Range(0f, MathF.PI * 2f);
            if (!listenBullet.TryCall(bullet, out var error)) throw new InvalidOperationException(error.Message);
            bullet.Init(new BulletScriptParam
            {
                ID = i + 1,
                FlyType = (i & 1) == 0 ? 5 : 6,
                Direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)),
                MaxDistance = (i & 1) == 0 ? 25f : 10f,
                TargetLayerMask = 1 << Layer.Monster,
            });
        }
        for (int i = 0; i < Beams / 5; i++)
        {
            var muzzle = new GameObject("muzzle" + i);
            muzzle.Transform.Position = new Vector3(random.Range(-Room, Room), 0.5f, random.Range(-Room, Room));
            muzzle.AddComponent<Turn>().DegreesPerSecond = random.Range(-90f, 90f);
            var laser = new GameObject("laser" + i).AddComponent<LaserScript>();
            if (!listenLaser.TryCall(laser, out var error)) throw new InvalidOperationException(error.Message);
            laser.Init(muzzle, null, new LaserParam { Time = 1e9f, TargetLayerMask = 1 << Layer.Monster });
        }

        // Until the script bridge's caches and the JIT have settled: about 3,000 frames in a fresh process, up to about
        // 5,000 after another benchmark's scene ran in the same process.
        for (int i = 0; i < 8000; i++) EngineRuntime.Step(FrameTime);
        var reading = SteadyStateProbe.Measure(Frame, ProbeFrames);
        Console.WriteLine(
            $"// Steady state, {Beams} laser shots and flame bursts, {Beams / 5} lasers, Lua listeners: {reading.Bytes} B over " +
            $"{reading.Frames} frames, {reading.Gen0Collections} gen0, pooled hit buffers {RaycastHitPool.Count}, " +
            $"frame p50 {reading.MedianMs:0.000} ms, p95 {reading.P95Ms:0.000} ms, Lua hits {_host.Evaluate("return hits")}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => EngineRuntime.Step(FrameTime);

    /// <summary>Turns its object about the up axis, so a laser on it sweeps the room.</summary>
    private sealed class Turn : Behaviour
    {
        public float DegreesPerSecond;

        public override void Update()
            => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime * MathF.PI / 180f) * Transform.Rotation;
    }

    private sealed class OneCoreConfig : ManualConfig
    {
        public OneCoreConfig()
        {
            AddJob(Job.ShortRun.WithAffinity(1 << Core).WithToolchain(InProcessEmitToolchain.Instance).WithInvocationCount(256).WithUnrollFactor(1).WithId("OneCore"));
            AddDiagnoser(MemoryDiagnoser.Default);
            AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median, BenchmarkDotNet.Columns.StatisticColumn.P95);
        }
    }
}
