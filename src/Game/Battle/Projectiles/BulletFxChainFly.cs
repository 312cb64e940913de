using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 4: a chain or beam effect from the bullet's position to a unit above <c>TargetPosition</c>. The bullet
/// faces the target and is stretched along its forward axis to reach it (its model is one unit long), and every frame
/// it casts along the chain and reports the hit and its end at the target.
/// </summary>
public sealed class BulletFxChainFly : IBulletFly
{
    private readonly BulletScript _bullet;
    private readonly BulletScriptParam _param;
    private readonly Transform _transform;
    private readonly Vector3 _startPos;
    private readonly Vector3 _targetPos;
    private readonly float _totalDis;
    private readonly Vector3 _dir;
    private bool _first;

    public BulletFxChainFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _startPos = _transform.Position;
        _first = true;
        _targetPos = param.TargetPosition + Vector3.UnitY;
        _totalDis = Vector3.Distance(_startPos, _targetPos);
        _dir = Vec3.SafeNormalize(_targetPos - _startPos);
        _transform.LookAt(_targetPos);
        _transform.LocalScale = new Vector3(1f, 1f, _totalDis);
    }

    public void Update()
    {
        if (_bullet.CheckHit(_first, _dir, out var hit, _totalDis, _param.TargetLayerMask))
            _bullet.InvokeHit(BulletFlightStep.PawnOf(hit), hit.Point, hit.Normal, 0, 0);
        _bullet.InvokeMoveEnd(_targetPos);
        _first = false;
    }

    /// <summary>A chain cannot be passed on: it ends where it is.</summary>
    public void Pass(Vector3 dir) => _bullet.InvokeMoveEnd(_transform.Position);
}
