using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Follows a target on the ground plane, turning towards it every frame. A blocked step slides along the obstacle at
/// full step length; when the slide is blocked too, <c>onMoveEnd(false)</c> is raised. A destroyed target stops the
/// following (the monster stands until the movement's time is up).
/// </summary>
[Patchable]
public class MonsterMoveToTarget : IMonsterMove
{
    private readonly MonsterScript _script;
    private readonly Transform _targetTrans;
    private readonly float _speed;
    private readonly int _collideLayerMask;
    private readonly Transform _transform;

    public MonsterMoveToTarget(MonsterScript script, Transform targetTrans, float speed, int collideLayerMask)
    {
        _script = script;
        _targetTrans = targetTrans;
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _transform = script.Transform;
    }

    public void Update()
    {
        if (EngineObject.IsNull(_targetTrans)) return;
        float step = _script.Speed(_speed) * Time.DeltaTime;
        var target = _targetTrans.Position;
        var d = target - _transform.Position;
        d.Y = 0f;
        _script.TurnTowards(target);
        if (_script.MonsterCapsuleMove(Vec3.SafeNormalize(d) * step, _collideLayerMask, out var hit)) return;
        var slide = (d + Vec3.Reflect(d, hit.Normal)) * 0.5f;
        slide.Y = 0f;
        if (!_script.MonsterCapsuleMove(Vec3.SafeNormalize(slide) * step, _collideLayerMask))
            _script.onMoveEnd.Invoke(false);
    }

    public void Stop() { }

    public bool CanBeRepulsed() => true;
}
