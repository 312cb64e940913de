using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 7: a curve that turns at a random speed between <c>FlyParam1</c> and <c>FlyParam2</c> degrees per
/// second until it has turned about 90 degrees from its start direction, then flies straight on. A hit reports and
/// ends the flight's move; no pierce, bounce or pass.
/// </summary>
public sealed class BulletCrookFly : IBulletFly
{
    private readonly BulletScript _bullet;
    private readonly BulletScriptParam _param;
    private readonly Transform _transform;
    private bool _first;
    private readonly Vector3 _startPos;
    private readonly float _turnSpeed;
    private float _angle;

    public BulletCrookFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _startPos = _transform.Position;
        _turnSpeed = GameRandom.Shared.Range(param.FlyParam1, param.FlyParam2);
        _angle = 0f;
        _first = true;
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (_angle > -90f && _angle < 90f) _angle += dt * _turnSpeed;

        var moveDir = Vector3.Transform(_param.Direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * Maths.Deg2Rad));
        float moveDis = _param.Speed * dt;
        if (_bullet.CheckHit(_first, moveDir, out var hit, moveDis, _param.TargetLayerMask)) BulletFlightStep.HitAndEnd(_bullet, hit);
        else BulletFlightStep.Advance(_bullet, _transform.Position + moveDir * moveDis, _startPos, _param.MaxDistance);
        _first = false;
    }

    /// <summary>A crooked bullet cannot be passed on: it keeps its curve.</summary>
    public void Pass(Vector3 dir) { }
}
