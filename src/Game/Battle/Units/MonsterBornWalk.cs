using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A birth walking in from a start point towards an end point over a time, against a mask. It ends when the time is
/// up or at the first refused step, and leaves "Walk" set. A walk-in of no time makes the whole walk in its first step.
/// </summary>
public class MonsterBornWalk : IMonsterBorn
{
    private readonly MonsterScript _script;
    private readonly Vector3 _dir;
    private readonly float _speed;
    private readonly float _endTime;
    private readonly int _collideLayerMask;
    private readonly Transform _transform;
    private readonly Vector3 _wholeWalk;
    private readonly bool _instant;

    public MonsterBornWalk(MonsterScript script, Vector3 fromPos, Vector3 toPos, float time, int collideLayerMask)
    {
        _script = script;
        _transform = script.Transform;
        var d = toPos - fromPos;
        d.Y = 0f;
        _dir = Vec3.SafeNormalize(d);
        if (time > 0f) _speed = d.Length() / time;
        else
        {
            _instant = true;
            _wholeWalk = d;
        }
        _endTime = Time.TimeSinceStart + time;
        _collideLayerMask = collideLayerMask;
        _transform.Position = fromPos;
        var face = toPos - fromPos;
        if (face.LengthSquared() > 1e-10f) _transform.Rotation = Quat.LookRotation(face, Vector3.UnitY);
        script.Anim?.Walk(true, time);
    }

    /// <summary>The walking speed, world units per second.</summary>
    public float Speed => _speed;

    public void Update()
    {
        if (_instant)
        {
            _script.MonsterCapsuleMove(_wholeWalk, _collideLayerMask);
            _script.BornOver();
            return;
        }
        if (Time.TimeSinceStart > _endTime)
        {
            _script.BornOver();
            return;
        }
        if (!_script.MonsterCapsuleMove(_dir * (_speed * Time.DeltaTime), _collideLayerMask)) _script.BornOver();
    }
}
