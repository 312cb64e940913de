using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Flight type 1: straight on, at the start speed for the first <c>FlyParam1</c> units and then changing by
/// <c>FlyParam2</c> per second (never below <see cref="BattleData.BulletMinSpeed"/>). Walls are met by the bullet's
/// centre line, everything else by its full radius. Bounces off walls, pierces pawns and offers passes.
/// </summary>
[Patchable]
public sealed class BulletStraightFly : IBulletFly
{
    private readonly BulletScript _bullet;
    private BulletScriptParam _param;
    private readonly Transform _transform;
    private Vector3 _startPos;
    private readonly float _startTime;
    private float _speed;
    private readonly float _boostTime;
    private readonly float _a;
    private BulletHitCounts _counts;
    private bool _first;

    public BulletStraightFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _startPos = _transform.Position;
        _startTime = Time.TimeSinceStart;
        _speed = param.Speed;
        // A bullet that starts at rest never covers the boost distance; its speed change starts at once instead of
        // never (the division would give an infinite boost time).
        if (param.FlyParam1 > 0f) _boostTime = param.Speed != 0f ? param.FlyParam1 / param.Speed : float.Epsilon;
        _a = param.FlyParam2;
        _counts = new BulletHitCounts(param);
        _first = true;
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (_boostTime > 0f && Time.TimeSinceStart > _startTime + _boostTime)
        {
            _speed += dt * _a;
            if (_speed < BattleData.BulletMinSpeed) _speed = BattleData.BulletMinSpeed;
        }
        float moveDis = _speed * dt;

        var dir = _param.Direction;
        bool hasHit = _bullet.CheckHitWallOrTarget(_first, dir, out var hit, moveDis, _param.TargetLayerMask);
        _first = false;

        if (hasHit && _counts.Place(_bullet, hit, ref _param.Direction, _param, out var pawn, out bool pawnHit, out bool stop))
        {
            _counts.Report(_bullet, hit, pawn, pawnHit, stop);
            return;
        }

        BulletFlightStep.Advance(_bullet, _transform.Position + dir * moveDis, _startPos, _param.MaxDistance);
    }

    /// <summary>Turns to <paramref name="dir"/> and counts the distance limit afresh from here; speed and counts stay.</summary>
    public void Pass(Vector3 dir)
    {
        _param.Direction = dir;
        _startPos = _transform.Position;
    }
}
