using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A knock-back: <see cref="BattleData.MoveRepulsedCount"/> capsule moves, one per frame, each shorter by
/// <see cref="BattleData.MoveRepulsedDisRate"/>. A blocked step is lost; the next, smaller one is still tried.
/// </summary>
public class MonsterMoveRepulsed : IMonsterMove
{
    private readonly MonsterScript _script;
    private readonly Vector3 _dir;
    private float _distance;
    private readonly int _moveLayerMask;
    private int _moveCount;

    public MonsterMoveRepulsed(MonsterScript script, Vector3 dir, float distance, int moveLayerMask)
    {
        _script = script;
        _dir = Vec3.SafeNormalize(dir);
        _distance = distance;
        _moveLayerMask = moveLayerMask;
    }

    public void Update()
    {
        _script.MonsterCapsuleMove(_dir * _distance, _moveLayerMask);
        _moveCount++;
        _distance *= BattleData.MoveRepulsedDisRate;
    }

    public bool IsOver() => _moveCount >= BattleData.MoveRepulsedCount;

    public void Stop() { }

    public bool CanBeRepulsed() => true;
}
