using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Flight type 2: a shell lobbed at <c>TargetPosition</c>, at <c>Speed</c> over the ground and on the parabola of
/// <c>Gravity</c> (or <see cref="BattleData.Gravity"/>) that meets the target's height when it gets there. While rising
/// (the first half of its time) it passes over wall tiles; afterwards they stop it. It lands on the ground plane, with
/// a hit of no pawn. A shell that has no way to go (target straight below or above, or no speed) arrives at once.
/// </summary>
[Patchable]
public sealed class BulletParabolicFly : IBulletFly
{
    private const int WallMask = 1 << Layer.TileWall;

    private readonly BulletScript _bullet;
    private readonly BulletScriptParam _param;
    private readonly Transform _transform;
    private readonly Vector3 _startPos;
    private readonly float _startTime;
    private readonly float _ySpeed;
    private readonly Vector3 _dir;
    private bool _first;
    private readonly float _totalTime;
    private readonly float _gravity;

    public BulletParabolicFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _startPos = _transform.Position;
        _startTime = Time.TimeSinceStart;
        _first = true;
        _gravity = param.Gravity > 0f ? param.Gravity : BattleData.Gravity;

        var v = param.TargetPosition - _startPos;
        float h = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        _dir = Vec3.SafeNormalize(new Vector3(v.X, 0f, v.Z));
        float totalTime = h / param.Speed;
        // No distance or no speed leaves no time to fly: the start speed would divide by zero.
        if (h > 0f && param.Speed > 0f && float.IsFinite(totalTime) && totalTime > 0f)
        {
            _totalTime = totalTime;
            _ySpeed = (v.Y + _gravity * totalTime * totalTime * 0.5f) / totalTime;
        }
    }

    public void Update()
    {
        if (_totalTime <= 0f)
        {
            Arrive();
            return;
        }

        float t = Time.TimeSinceStart - _startTime;
        float s = _param.Speed * t;
        var next = new Vector3(
            _startPos.X + s * _dir.X,
            _startPos.Y + t * (2f * _ySpeed - t * _gravity) * 0.5f,
            _startPos.Z + s * _dir.Z);

        var delta = next - _transform.Position;
        var castDir = Vec3.SafeNormalize(delta);
        int mask = t < _totalTime * 0.5f ? _param.TargetLayerMask & ~WallMask : _param.TargetLayerMask;
        bool hasHit = _bullet.CheckHit(_first, castDir, out var hit, delta.Length(), mask);

        bool landed = !hasHit && next.Y <= 0f;
        if (landed) next.Y = 0f;
        BulletFlightStep.MoveTo(_transform, next);

        if (landed)
        {
            _first = false;
            BulletFlightStep.Land(_bullet, next);
            return;
        }
        if (hasHit)
        {
            _bullet.InvokeHit(BulletFlightStep.PawnOf(hit), hit.Point, hit.Normal, 0, 0);
            _bullet.InvokeMoveEnd(next);
        }
        else if (s > _param.MaxDistance)
        {
            _bullet.InvokeMoveEnd(next);
        }
        _first = false;
    }

    private void Arrive()
    {
        var target = _param.TargetPosition;
        if (target.Y < 0f) target.Y = 0f;
        BulletFlightStep.MoveTo(_transform, target);
        _first = false;
        BulletFlightStep.Land(_bullet, target);
    }

    /// <summary>A shell cannot be passed on: it ends where it is.</summary>
    public void Pass(Vector3 dir) => _bullet.InvokeMoveEnd(_transform.Position);
}
