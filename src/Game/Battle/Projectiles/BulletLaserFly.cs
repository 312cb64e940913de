using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 5: an instant beam along <c>Direction</c>, up to <c>MaxDistance</c> and cut off by scene and wall-tile
/// blockers. Every frame it stretches the bullet over the beam (the model is one unit long along its forward axis),
/// reports everything in the beam nearest first (bullets that can be hit through <c>onHitBullet</c> when the mask holds
/// the bullet layer), offers a pass from the nearest pawn, and raises <c>onBounce</c> at the wall while bounces are
/// left, carrying what a further beam segment needs. The bullet itself never moves or turns off its direction.
/// </summary>
public sealed class BulletLaserFly : IBulletFly
{
    /// <summary>How far short of the blocker the beam stops.</summary>
    private const float WallSetBack = 2f;

    private const int BulletMask = 1 << Layer.Bullet;

    private readonly BulletScript _bullet;
    private readonly BulletScriptParam _param;
    private readonly Transform _transform;
    private int _bounceCount;
    private int _pierceCount;

    public BulletLaserFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _bounceCount = param.CurBounceCount;
        _pierceCount = 0;
    }

    public void Update()
    {
        var dir = _param.Direction;
        bool blocked = _bullet.CheckHit(true, dir, out var wall, _param.MaxDistance, Layer.BulletBlockLayer);
        // A blocker nearer than the set-back leaves no beam rather than one pointing backwards.
        float length = MathF.Max((blocked ? wall.Distance : _param.MaxDistance) - WallSetBack, 0f);

        var position = _transform.Position;
        _transform.LookAt(position + dir);
        _transform.LocalScale = new Vector3(1f, 1f, length);

        if (length > 0f) ReportHits(dir, length);

        if (blocked && _bounceCount < _param.BounceCount)
        {
            _bounceCount++;
            var reflected = Vec3.Reflect(dir, wall.Normal);
            reflected.Y = 0f;
            _bullet.InvokeBounce(wall.Point, Vec3.SafeNormalize(reflected), _bounceCount);
        }

        _bullet.InvokeMoveEnd(_transform.Position);
    }

    private void ReportHits(Vector3 dir, float length)
    {
        int mask = _param.TargetLayerMask;
        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            int n = _bullet.CheckHitAll(true, dir, length, buffer, mask);
            bool bullets = (mask & BulletMask) != 0;
            for (int i = 0; i < n; i++)
            {
                var other = bullets ? BulletFlightStep.BulletOf(buffer[i]) : null;
                if (other is not null)
                {
                    // A beam that can itself be hit does not report its own collider.
                    if (other != _bullet) _bullet.InvokeHitBullet(other, buffer[i].Point, buffer[i].Normal);
                    continue;
                }
                var pawn = BulletFlightStep.PawnOf(buffer[i]);
                _bullet.InvokeHit(pawn, buffer[i].Point, buffer[i].Normal, _pierceCount, _bounceCount);
                if (!EngineObject.IsNull(pawn)) _pierceCount++;
            }

            if (n > 0 && _param.Pass && BulletFlightStep.PawnOf(buffer[0]) is { } nearest)
                _bullet.InvokePass(buffer[0].Point, nearest.PawnID);
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(buffer);
        }
    }

    /// <summary>A beam cannot be passed on: a further segment is a new bullet.</summary>
    public void Pass(Vector3 dir) { }
}
