using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Walks straight along a direction. Blocked without bounce, it raises <c>onMoveEnd(false)</c> in every blocked frame;
/// with bounce it reflects its direction off the hit surface and turns around without moving in that frame.
/// </summary>
[Patchable]
public class MonsterMoveToDir : IMonsterMove
{
    private readonly MonsterScript _script;
    private Vector3 _dir;
    private readonly float _speed;
    private readonly int _collideLayerMask;
    private readonly bool _bonuce;
    private readonly Transform _transform;

    public MonsterMoveToDir(MonsterScript script, Vector3 dir, float speed, int collideLayerMask, bool bounce)
    {
        _script = script;
        _dir = Vec3.SafeNormalize(dir);
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _bonuce = bounce;
        _transform = script.Transform;
    }

    /// <summary>The current walking direction.</summary>
    public Vector3 Direction => _dir;

    public void Update()
    {
        var motion = _dir * (_script.Speed(_speed) * Time.DeltaTime);
        if (_script.MonsterCapsuleMove(motion, _collideLayerMask, out var hit)) return;
        if (!_bonuce)
        {
            _script.onMoveEnd.Invoke(false);
            return;
        }
        var r = Vec3.Reflect(_dir, hit.Normal);
        r.Y = 0f;
        _dir = Vec3.SafeNormalize(r);
        _script.TurnTowards(_transform.Position + _dir);
    }

    public void Stop() { }

    public bool CanBeRepulsed() => true;
}
