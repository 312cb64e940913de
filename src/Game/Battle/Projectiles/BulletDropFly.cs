using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 3: a bomb that appears <see cref="BattleData.BulletDropInitY"/> above <c>TargetPosition</c>, hangs there
/// for <c>FlyParam1</c> seconds and then falls straight down at <c>Speed</c>. It casts nothing: its landing on the
/// ground (y = 0, whatever the target's height) is reported as a hit of no pawn, and the scripts judge the blast.
/// </summary>
public sealed class BulletDropFly : IBulletFly
{
    private readonly BulletScript _bullet;
    private BulletScriptParam _param;
    private readonly Transform _transform;
    private Vector3 _startPos;
    private readonly Vector3 _targetPos;
    private float _startTime;

    public BulletDropFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _targetPos = param.TargetPosition;
        _startPos = _targetPos + new Vector3(0f, BattleData.BulletDropInitY, 0f);
        _transform.Position = _startPos;
        _startTime = Time.TimeSinceStart + param.FlyParam1;
        _param.Direction = -Vector3.UnitY;
        _transform.LookAt(_targetPos);
    }

    public void Update()
    {
        if (Time.TimeSinceStart < _startTime) return;

        var newPos = _transform.Position + _param.Direction * (_param.Speed * Time.DeltaTime);
        if (newPos.Y < _targetPos.Y)
        {
            var ground = new Vector3(newPos.X, 0f, newPos.Z);
            _transform.Position = ground;
            BulletFlightStep.Land(_bullet, ground);
            return;
        }

        _transform.Position = newPos;
        if (Vector3.Distance(newPos, _startPos) > _param.MaxDistance) _bullet.InvokeMoveEnd(newPos);
    }

    /// <summary>Falls on along <paramref name="dir"/> from here, at once, with the distance limit counted afresh.</summary>
    public void Pass(Vector3 dir)
    {
        _param.Direction = dir;
        _startPos = _transform.Position;
        _startTime = Time.TimeSinceStart;
    }
}
