using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 6: a burst of flame along <c>Direction</c>, <c>MaxDistance</c> long, <c>Speed</c> seconds after
/// <c>Init</c> (the flamer reads its speed as a delay). From then on, every frame, it reports everything in the flame
/// nearest first (at most 20) and its end. It does not move.
/// </summary>
public sealed class BulletFlamerFly : IBulletFly
{
    private readonly BulletScript _bullet;
    private readonly BulletScriptParam _param;
    private readonly Transform _transform;
    private readonly int _bounceCount;
    private readonly float _hitTime;
    private bool _first;

    public BulletFlamerFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _first = true;
        _bounceCount = param.CurBounceCount;
        _hitTime = Time.TimeSinceStart + param.Speed;
    }

    public void Update()
    {
        if (Time.TimeSinceStart < _hitTime) return;

        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            int n = _bullet.CheckHitAll(_first, _param.Direction, _param.MaxDistance, buffer, _param.TargetLayerMask);
            for (int i = 0; i < n; i++)
                _bullet.InvokeHit(BulletFlightStep.PawnOf(buffer[i]), buffer[i].Point, buffer[i].Normal, 0, _bounceCount);
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(buffer);
        }
        _bullet.InvokeMoveEnd(_transform.Position);
        _first = false;
    }

    /// <summary>A flame cannot be passed on.</summary>
    public void Pass(Vector3 dir) { }
}
