using GearHawks.Engine;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// A whole battle frame: the monsters of <see cref="UnitsBattleScene"/> walking to the tank with their capsule moves
/// while the tank drives round and pushes through them, and a <see cref="BulletSwarm"/> of straight and tracking
/// bullets casting through the same room, the tracking ones steering at the monsters.
/// </summary>
internal sealed class BattleFrameScene
{
    private readonly UnitsBattleScene _units;

    public BattleFrameScene(int monsters, int bullets)
    {
        _units = new UnitsBattleScene(monsters);
        BulletCount = bullets;
    }

    public int MonsterCount => _units.MonsterCount;

    public int BulletCount { get; }

    public void Build()
    {
        _units.Build();
        BulletSwarm.Spawn(BulletCount, _units.Half, _units.Monsters, new GameRandom(12345));
    }

    public void Frame() => _units.Frame();
}
