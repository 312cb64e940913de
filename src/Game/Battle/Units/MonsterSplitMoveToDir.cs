using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The jump of a split monster: the jump's parabola under the drop-item gravity, without collision test. The time-out
/// sets the height to the given y.
/// </summary>
public class MonsterSplitMoveToDir : IMonsterMove
{
    private readonly MonsterScript _script;
    private readonly Vector3 _dir;
    private readonly float _speed;
    private readonly float _y;
    private readonly Transform _transform;
    private readonly Vector3 _startPosition;
    private readonly float _startTime;
    private readonly float _ySpeed;

    public MonsterSplitMoveToDir(MonsterScript script, float time, Vector3 dir, float speed, float y, int collideLayerMask)
    {
        _script = script;
        _dir = Vec3.SafeNormalize(dir);
        _speed = speed;
        _y = y;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.TimeSinceStart;
        _ySpeed = time * 0.5f * BattleData.DropItemGravity;
    }

    public void Update() => _script.MonsterCapsuleMove(ParabolaPoint.At(_startPosition, _dir, _speed, _ySpeed, BattleData.DropItemGravity, Time.TimeSinceStart - _startTime) - _transform.Position, 0);

    public void Stop()
    {
        var p = _transform.Position;
        _transform.Position = new Vector3(p.X, _y, p.Z);
    }

    public bool CanBeRepulsed() => false;
}
