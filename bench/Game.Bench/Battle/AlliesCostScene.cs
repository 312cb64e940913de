using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The allies' own cost, apart from the crowd's: 300 monsters standing still in a ring round a tank that only turns,
/// so that a frame without the allies costs little, and with them (<see cref="AlliesBattleScene.AddAllies"/>) the
/// guardians sweep through the ring, the wingmen keep their places round the turning tank and aim, and the boss walks
/// its riders to and fro.
/// </summary>
internal sealed class AlliesCostScene
{
    private const float Half = 30f;
    private readonly int _monsters;
    private readonly bool _allies;
    private Transform _tank = null!;
    private float _yaw;

    public AlliesCostScene(int monsters, bool allies)
    {
        _monsters = monsters;
        _allies = allies;
    }

    public void Build()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        GameRandom.InitState(42);
        foreach (var (center, size) in new[]
                 {
                     (new Vector3(0f, 1f, Half + 0.5f), new Vector3(2f * Half + 2f, 2f, 1f)),
                     (new Vector3(0f, 1f, -Half - 0.5f), new Vector3(2f * Half + 2f, 2f, 1f)),
                     (new Vector3(Half + 0.5f, 1f, 0f), new Vector3(1f, 2f, 2f * Half + 2f)),
                     (new Vector3(-Half - 0.5f, 1f, 0f), new Vector3(1f, 2f, 2f * Half + 2f)),
                 })
        {
            var wall = new GameObject("wall") { Layer = Layer.TileWall };
            wall.Transform.Position = center;
            wall.AddComponent<BoxCollider>().Size = size;
        }

        var go = new GameObject("tank") { Layer = Layer.Player };
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Player;
        pawn.Init(1f);
        var tank = go.AddComponent<MasterScript>();
        tank.Init(null, null);
        _tank = go.Transform;

        var monsters = new GameObject[_monsters];
        var rng = new GameRandom(7);
        for (int i = 0; i < _monsters; i++)
        {
            float angle = rng.Range(0f, MathF.PI * 2f), radius = rng.Range(3f, 12f);
            var m = new GameObject("monster") { Layer = Layer.Monster };
            m.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            var capsule = m.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            capsule.Center = new Vector3(0f, 1f, 0f);
            m.AddComponent<PawnScript>().PawnType = PawnType.Monster;
            m.AddComponent<MonsterScript>().Init(true, null, Layer.StaticBlockLayer);
            monsters[i] = m;
        }
        if (_allies) AlliesBattleScene.AddAllies(tank, monsters, Half);
    }

    public void Frame()
    {
        _yaw += 0.6f;
        _tank.Rotation = Quat.Euler(0f, _yaw, 0f);
        EngineRuntime.Step(UnitsBattleScene.FrameTime);
    }
}
