using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game;
using GearHawks.Game.Bench.Battle;

namespace GearHawks.Game.Bench;

/// <summary>
/// One battle frame of bullets: half straight, half tracking, each with its sphere cast (and the straight ones with their
/// wall ray) per frame, in a walled room with 100 monsters. The bullets pierce and bounce for ever, so the scene stays
/// in steady state and every frame does the full work. With <see cref="LuaListeners"/>, every bullet's <c>onHit</c>
/// goes to a Lua function, as in a battle. Pinned to one core.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class BulletFrameBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // In process: the bench assembly's name differs from its project's, and the game assembly must stay the woven one.
            AddJob(Job.ShortRun.WithAffinity(1 << 9).WithToolchain(InProcessEmitToolchain.Instance).WithId("OneCore"));
            AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    private const float Room = 40f;
    private const float FrameTime = 1f / 60f;

    private LuaHost? _host;

    [Params(100, 1000)]
    public int Bullets { get; set; }

    [Params(false, true)]
    public bool LuaListeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        GameRandom.InitState(12345);
        LuaCallable? listen = null;
        if (LuaListeners)
        {
            _host = new LuaHost();
            _host.RegisterAssembly(typeof(Vector3).Assembly);
            _host.RegisterAssembly(typeof(BulletScript).Assembly);
            _host.DoString("""
                hits = 0
                function Listen(bullet)
                    bullet.onHit:Add(function(info) if info.PawnID ~= 0 then hits = hits + 1 end end)
                end
                """, "@Lua/Bench/Listen.lua");
            listen = _host.GetFunction("Listen");
        }
        var random = new GameRandom(12345);

        Wall(new Vector3(-Room - 1f, 0f, -Room), new Vector3(-Room, 3f, Room));
        Wall(new Vector3(Room, 0f, -Room), new Vector3(Room + 1f, 3f, Room));
        Wall(new Vector3(-Room, 0f, -Room - 1f), new Vector3(Room, 3f, -Room));
        Wall(new Vector3(-Room, 0f, Room), new Vector3(Room, 3f, Room + 1f));

        var monsters = new GameObject[100];
        for (int i = 0; i < monsters.Length; i++)
        {
            var go = new GameObject("monster" + i) { Layer = Layer.Monster };
            go.Transform.Position = new Vector3(random.Range(-Room + 2f, Room - 2f), 0.5f, random.Range(-Room + 2f, Room - 2f));
            var capsule = go.AddComponent<SphereCollider>();
            capsule.Radius = 0.6f;
            var pawn = go.AddComponent<PawnScript>();
            pawn.PawnType = PawnType.Monster;
            pawn.PawnID = i + 1;
            monsters[i] = go;
        }

        BulletSwarm.Spawn(Bullets, Room, monsters, random, listen);
        listen?.Dispose();

        // Past the first frames, every buffer and cache the loop uses exists.
        for (int i = 0; i < 120; i++) EngineRuntime.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark]
    public void Frame() => EngineRuntime.Step(FrameTime);

    private static void Wall(Vector3 min, Vector3 max)
    {
        var go = new GameObject("wall") { Layer = Layer.TileWall };
        go.Transform.Position = (min + max) * 0.5f;
        go.AddComponent<BoxCollider>().Size = max - min;
    }
}
