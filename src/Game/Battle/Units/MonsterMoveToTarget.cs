using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Follows a target on the ground plane, turning towards it every frame. A blocked step slides along the obstacle at
/// full step length; when the slide is blocked too, <c>onMoveEnd(false)</c> is raised. A destroyed target stops the
/// following (the monster stands until the movement's time is up).
/// <para>A monster keeps the last one it made and starts it again for its next follow (<see cref="Follow"/>, the
/// constructor's own set-up), see <see cref="MonsterScript.MoveToTarget"/>.</para>
/// </summary>
[Patchable]
public class MonsterMoveToTarget : IMonsterMove
{
    private readonly MonsterScript _script;
    private Transform _targetTrans;
    private float _speed;
    private int _collideLayerMask;
    private readonly Transform _transform;
    private bool _stepping;

    public MonsterMoveToTarget(MonsterScript script, Transform targetTrans, float speed, int collideLayerMask)
    {
        _script = script;
        _transform = script.Transform;
        Follow(targetTrans, speed, collideLayerMask);
    }

    /// <summary>False while the step runs: a listener that starts a new follow from inside the step gets a new object,
    /// since the rest of the step still reads this one.</summary>
    internal bool CanRefollow => !_stepping;

    /// <summary>Follows <paramref name="targetTrans"/> afresh, as a new object would.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_targetTrans))]
    internal void Follow(Transform targetTrans, float speed, int collideLayerMask)
    {
        _targetTrans = targetTrans;
        _speed = speed;
        _collideLayerMask = collideLayerMask;
    }

    public void Update()
    {
        if (EngineObject.IsNull(_targetTrans)) return;
        _stepping = true;
        bool blocked;
        try { blocked = Step(); }
        finally { _stepping = false; }
        // The last thing the step does, so a listener may start the next follow with this object.
        if (blocked) _script.onMoveEnd.Invoke(false);
    }

    // One frame's walk; true when the walk and its slide are both blocked.
    private bool Step()
    {
        float step = _script.Speed(_speed) * Time.DeltaTime;
        var target = _targetTrans.Position;
        var d = target - _transform.Position;
        d.Y = 0f;
        _script.TurnTowards(target);
        if (_script.MonsterCapsuleMove(Vec3.SafeNormalize(d) * step, _collideLayerMask, out var hit)) return false;
        var slide = (d + Vec3.Reflect(d, hit.Normal)) * 0.5f;
        slide.Y = 0f;
        return !_script.MonsterCapsuleMove(Vec3.SafeNormalize(slide) * step, _collideLayerMask);
    }

    public void Stop() { }

    public bool CanBeRepulsed() => true;
}
