using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A birth thrown along an arc from a start point at <see cref="BattleData.MonsterBornThrowSpeed"/> horizontally, under
/// <see cref="BattleData.MonsterBornGravity"/>. It ends in the first frame in which the arc is below the ground plane,
/// snapping to the end point. A throw with no horizontal distance (or no throw speed) lands at the end point at once.
/// </summary>
public class MonsterBornThrow : IMonsterBorn
{
    private readonly MonsterScript _script;
    private readonly Transform _transform;
    private readonly Vector3 _fromPos;
    private readonly Vector3 _toPos;
    private readonly float _startTime;
    private readonly float _ySpeed;
    private readonly Vector3 _hDir;
    private readonly bool _instant;

    public MonsterBornThrow(MonsterScript script, Vector3 fromPos, Vector3 toPos)
    {
        _script = script;
        _transform = script.Transform;
        _fromPos = fromPos;
        _toPos = toPos;
        var d = toPos - fromPos;
        float h = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float speed = BattleData.MonsterBornThrowSpeed;
        float flightTime = 0f;
        if (h > 0f && speed > 0f && float.IsFinite(h))
        {
            flightTime = h / speed;
            _hDir = new Vector3(d.X / h, 0f, d.Z / h);
            _ySpeed = (flightTime * (BattleData.MonsterBornGravity * flightTime) * 0.5f + d.Y) / flightTime;
        }
        else _instant = true;
        _startTime = Time.TimeSinceStart;
        _transform.Position = fromPos;
        script.Anim?.Born(flightTime);
    }

    /// <summary>The flight's initial upward speed.</summary>
    public float YSpeed => _ySpeed;

    public void Update()
    {
        if (_instant)
        {
            _script.MonsterCapsuleMove(_toPos - _transform.Position, 0);
            _script.BornOver();
            return;
        }
        float t = Time.TimeSinceStart - _startTime;
        float speed = BattleData.MonsterBornThrowSpeed;
        var horizontal = _fromPos + _hDir * (t * speed);
        float y = _fromPos.Y + t * (2f * _ySpeed - t * BattleData.MonsterBornGravity) * 0.5f;
        bool ended = y < 0f;
        var target = ended ? _toPos : new Vector3(horizontal.X, y, horizontal.Z);
        _script.MonsterCapsuleMove(target - _transform.Position, 0);
        if (ended) _script.BornOver();
    }
}
