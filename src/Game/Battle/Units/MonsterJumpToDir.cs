using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Jumps along a parabola that returns to its start height after the given time, peaking gravity × time² ÷ 8 above
/// it, without collision test. The time-out puts the monster on the ground (height 0).
/// </summary>
[Patchable]
public class MonsterJumpToDir : IMonsterMove
{
    private readonly MonsterScript _script;
    private readonly Vector3 _dir;
    private readonly float _speed;
    private readonly Transform _transform;
    private readonly Vector3 _startPosition;
    private readonly float _startTime;
    private readonly float _ySpeed;

    public MonsterJumpToDir(MonsterScript script, float time, Vector3 dir, float speed)
    {
        _script = script;
        _dir = Vec3.SafeNormalize(dir);
        _speed = speed;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.TimeSinceStart;
        _ySpeed = time * 0.5f * BattleData.Gravity;
    }

    public void Update() => _script.MonsterCapsuleMove(ParabolaPoint.At(_startPosition, _dir, _speed, _ySpeed, BattleData.Gravity, Time.TimeSinceStart - _startTime) - _transform.Position, 0);

    public void Stop()
    {
        var p = _transform.Position;
        _transform.Position = new Vector3(p.X, 0f, p.Z);
    }

    public bool CanBeRepulsed() => false;
}
