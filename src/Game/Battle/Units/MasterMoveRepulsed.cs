using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A knock-back of the tank: <see cref="BattleData.MoveRepulsedCount"/> character controller moves, one per frame,
/// each shorter by <see cref="BattleData.MoveRepulsedDisRate"/>. The controller resolves collisions itself.
/// </summary>
[Patchable]
public class MasterMoveRepulsed
{
    private readonly CharacterController? _cc;
    private readonly Vector3 _dir;
    private float _distance;
    private int _moveCount;

    public MasterMoveRepulsed(CharacterController? cc, Vector3 dir, float distance)
    {
        _cc = cc;
        _dir = Vec3.SafeNormalize(dir);
        _distance = distance;
    }

    public void Update()
    {
        if (!EngineObject.IsNull(_cc)) _cc!.Move(_dir * _distance);
        _moveCount++;
        _distance *= BattleData.MoveRepulsedDisRate;
    }

    public bool IsOver() => _moveCount >= BattleData.MoveRepulsedCount;
}
