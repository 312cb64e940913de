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

    /// <summary>The room with its monsters and tank, for scenes that add more to it.</summary>
    public UnitsBattleScene Units => _units;

    public int BulletCount { get; }

    /// <summary>
    /// Frames until the crowd round the tank has formed: the farthest monster walks the room's half diagonal (plus the
    /// tank's circle), then a minute more for the crowd to pack. Until then the contact pass still meets more touching
    /// pairs than ever before and grows its pair lists (kept, not garbage: a few times a battle), and a shorter warm-up
    /// counts that growth as allocation per frame.
    /// </summary>
    public int WarmupFrames
    {
        get
        {
            float farthest = _units.Half * MathF.Sqrt(2f) + 5f;
            return (int)MathF.Ceiling(farthest / UnitsBattleScene.MonsterSpeed / UnitsBattleScene.FrameTime) + 3600;
        }
    }

    public void Build()
    {
        _units.Build();
        BulletSwarm.Spawn(BulletCount, _units.Half, _units.Monsters, new GameRandom(12345));
    }

    public void Frame() => _units.Frame();
}
