using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 8: constant speed, turning towards the bullet's <see cref="BulletScript.TrackTarget"/> at most
/// <c>FlyParam1</c> degrees per second once it is more than <c>FlyParam2</c> from its start. Steering ends with the
/// first hit and starts again with a pass. Bounces, pierces and passes as the straight flight does, with a single
/// sphere cast against the whole mask.
/// </summary>
public sealed class BulletTrackFly : IBulletFly
{
    private readonly BulletScript _bullet;
    private BulletScriptParam _param;
    private readonly Transform _transform;
    private bool _first;
    private Vector3 _startPos;
    private readonly float _turnSpeed;
    private readonly float _trackStartDis;
    private Vector3 _dir;
    private BulletHitCounts _counts;
    private bool _track;

    public BulletTrackFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _startPos = _transform.Position;
        _turnSpeed = param.FlyParam1;
        _trackStartDis = param.FlyParam2;
        _dir = param.Direction;
        _counts = new BulletHitCounts(param);
        _track = true;
        _first = true;
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        var position = _transform.Position;
        float d = Vector3.Distance(_startPos, position);

        var target = _bullet.TrackTarget;
        if (_track && !EngineObject.IsNull(target) && d > _trackStartDis)
        {
            var v = target!.Transform.Position - position;
            v.Y = 0f;
            float angle = Vec3.SignedAngle(_dir, v, Vector3.UnitY);
            float maxAngle = _turnSpeed * dt;
            if (!(MathF.Abs(angle) < maxAngle)) angle = maxAngle * (angle >= 0f ? 1f : -1f);
            var turned = Vector3.Transform(_dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Maths.Deg2Rad));
            _dir = Vec3.SafeNormalize(turned);
        }

        float moveDis = _param.Speed * dt;
        bool hasHit = _bullet.CheckHit(_first, _dir, out var hit, moveDis, _param.TargetLayerMask);
        _first = false;

        if (hasHit && _counts.Place(_bullet, hit, ref _dir, _param, out var pawn, out bool pawnHit, out bool stop))
        {
            _track = false;
            _counts.Report(_bullet, hit, pawn, pawnHit, stop);
            return;
        }

        BulletFlightStep.Advance(_bullet, _transform.Position + _dir * moveDis, _startPos, _param.MaxDistance);
    }

    /// <summary>Turns to <paramref name="dir"/>, counts the distance limit afresh from here and steers again.</summary>
    public void Pass(Vector3 dir)
    {
        _param.Direction = dir;
        _dir = dir;
        _startPos = _transform.Position;
        _track = true;
    }
}
