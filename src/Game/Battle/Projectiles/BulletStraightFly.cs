using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Flight type 1: straight on, at the start speed for the first <c>FlyParam1</c> units and then changing by
/// <c>FlyParam2</c> per second (never below <see cref="BattleData.BulletMinSpeed"/>). Walls are met by the bullet's
/// centre line, everything else by its full radius. Bounces off walls, pierces pawns and offers passes.
/// <para>A bullet fires many flights in a battle; it keeps its last one of this type and starts it again for the next
/// (<see cref="Launch"/>, the constructor's own set-up) rather than making a new one each shot, see
/// <see cref="BulletScript"/>.</para>
/// </summary>
[Patchable]
public sealed class BulletStraightFly : IBulletFly
{
    private readonly BulletScript _bullet;
    private BulletScriptParam _param;
    private readonly Transform _transform;
    private Vector3 _startPos;
    private float _startTime;
    private float _speed;
    private float _boostTime;
    private float _a;
    private BulletHitCounts _counts;
    private bool _first;
    private bool _stepping;

    public BulletStraightFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _transform = bullet.Transform;
        Launch(param);
    }

    /// <summary>False while the flight's frame runs: a listener of one of its events that fires the bullet again gets
    /// a new flight, since the rest of this frame still reads this one.</summary>
    internal bool CanRelaunch => !_stepping;

    /// <summary>Starts a flight of the bullet from where it stands, as a new object would: everything but the bullet
    /// is set afresh.</summary>
    internal void Launch(BulletScriptParam param)
    {
        _param = param;
        _startPos = _transform.Position;
        _startTime = Time.TimeSinceStart;
        _speed = param.Speed;
        // A bullet that starts at rest never covers the boost distance; its speed change starts at once instead of
        // never (the division would give an infinite boost time).
        _boostTime = param.FlyParam1 > 0f ? (param.Speed != 0f ? param.FlyParam1 / param.Speed : float.Epsilon) : 0f;
        _a = param.FlyParam2;
        _counts = new BulletHitCounts(param);
        _first = true;
    }

    public void Update()
    {
        _stepping = true;
        try { Step(); }
        finally { _stepping = false; }
    }

    private void Step()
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
