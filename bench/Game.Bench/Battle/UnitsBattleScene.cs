using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// A battle room of monsters following the tank with their capsule moves while the tank drives in a circle and
/// pushes through them. Built once; each <see cref="Frame"/> runs one engine frame.
/// </summary>
internal sealed class UnitsBattleScene
{
    public const float FrameTime = 1f / 60f;

    /// <summary>How fast the monsters walk to the tank.</summary>
    public const float MonsterSpeed = 3f;
    private MasterScript _tank = null!;
    private float _angle;

    public int MonsterCount { get; }

    /// <summary>Half the inner width of the square room, known once built.</summary>
    public float Half { get; private set; }

    /// <summary>The monsters' objects, once built.</summary>
    public GameObject[] Monsters { get; private set; } = [];

    /// <summary>The tank, once built.</summary>
    public MasterScript Tank => _tank;

    public UnitsBattleScene(int monsterCount) => MonsterCount = monsterCount;

    public void Build()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        GameRandom.InitState(42);
        float half = 20f + MathF.Sqrt(MonsterCount) * 1.5f;
        Half = half;
        Monsters = new GameObject[MonsterCount];
        Wall(new Vector3(0f, 1f, half + 0.5f), new Vector3(2f * half + 2f, 2f, 1f));
        Wall(new Vector3(0f, 1f, -half - 0.5f), new Vector3(2f * half + 2f, 2f, 1f));
        Wall(new Vector3(half + 0.5f, 1f, 0f), new Vector3(1f, 2f, 2f * half + 2f));
        Wall(new Vector3(-half - 0.5f, 1f, 0f), new Vector3(1f, 2f, 2f * half + 2f));

        _tank = MakeTank();
        var rng = new GameRandom(7);
        // Monsters keep apart from each other, the walls and the tank.
        int mask = Layer.StaticBlockLayer | (1 << Layer.Player) | (1 << Layer.Monster);
        for (int i = 0; i < MonsterCount; i++)
        {
            var p = new Vector3(rng.Range(-half + 2f, half - 2f), 0f, rng.Range(-half + 2f, half - 2f));
            if (p.LengthSquared() < 36f) p = Vector3.Normalize(p + new Vector3(0.1f, 0f, 0.1f)) * 6f;
            var m = MakeMonster(p, i % 10 == 0 ? 0.9f : 0.5f);
            Monsters[i] = m.GameObject;
            m.StartMoveEvent();
            m.MoveToTarget(1e6f, _tank.GameObject, MonsterSpeed, mask);
        }
    }

    public void Frame()
    {
        _angle += 0.02f;
        var motion = new Vector3(MathF.Cos(_angle), 0f, MathF.Sin(_angle)) * (6f * FrameTime);
        _tank.Move(motion);
        EngineRuntime.Step(FrameTime);
    }

    private static void Wall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("wall") { Layer = Layer.TileWall };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private static MasterScript MakeTank()
    {
        var go = new GameObject("tank") { Layer = Layer.Player };
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 1f;
        cc.Height = 2f;
        cc.Center = new Vector3(0f, 1f, 0f);
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Player;
        pawn.Init(1f);
        var tank = go.AddComponent<MasterScript>();
        tank.Init(null, null);
        return tank;
    }

    private static MonsterScript MakeMonster(Vector3 position, float radius)
    {
        var go = new GameObject("monster") { Layer = Layer.Monster };
        go.Transform.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        pawn.Init(radius);
        var m = go.AddComponent<MonsterScript>();
        m.Init(true, null, Layer.StaticBlockLayer);
        return m;
    }
}
