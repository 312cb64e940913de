using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 9: along the start direction, swinging sideways on a sine of wave length <c>FlyParam1</c> and amplitude
/// <c>FlyParam2</c> (each 1 when 0 or less). A hit reports and ends the flight's move; no pierce, bounce or pass.
/// </summary>
public sealed class BulletSineFly : IBulletFly
{
    private const float Pi2 = 6.2831855f;

    private readonly BulletScript _bullet;
    private readonly BulletScriptParam _param;
    private readonly Transform _transform;
    private bool _first;
    private readonly Vector3 _startPos;
    private readonly float _startTime;
    private readonly float _a;
    private readonly float _b;
    private readonly Quaternion _rotation;

    public BulletSineFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _startPos = _transform.Position;
        _startTime = Time.TimeSinceStart;
        _a = param.FlyParam1 > 0f ? param.FlyParam1 : 1f;
        _b = param.FlyParam2 > 0f ? param.FlyParam2 : 1f;
        _rotation = Quat.FromToRotation(Vector3.UnitX, param.Direction);
        _first = true;
    }

    public void Update()
    {
        float s = _param.Speed * (Time.TimeSinceStart - _startTime);
        var target = _startPos + Vector3.Transform(new Vector3(s, 0f, MathF.Sin(Pi2 * s / _a) * _b), _rotation);
        var delta = target - _transform.Position;
        var moveDir = Vec3.SafeNormalize(delta);
        float moveDis = delta.Length();

        if (_bullet.CheckHit(_first, moveDir, out var hit, moveDis, _param.TargetLayerMask)) BulletFlightStep.HitAndEnd(_bullet, hit);
        else BulletFlightStep.Advance(_bullet, target, _startPos, _param.MaxDistance);
        _first = false;
    }

    /// <summary>A sine bullet cannot be passed on: it keeps its path.</summary>
    public void Pass(Vector3 dir) { }
}
