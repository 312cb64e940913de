using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flight type 10: a missile on a cubic Bezier curve from its start to <c>TargetPosition</c>, bowed by a random upward
/// offset taken from the game's seedable random source (<see cref="GameRandom.Shared"/>), so a replayed battle flies
/// the same curves. It ignores layers 0 to 10 (<see cref="Layer.Scene"/> and below) and arrives after distance ÷
/// <c>Speed</c> seconds; with no distance or no speed it arrives at once. No distance limit, no pass.
/// </summary>
public sealed class BulletBezierFly : IBulletFly
{
    /// <summary>Layers 0 to 10: the missile flies over scene props.</summary>
    private const int IgnoredLayers = (1 << (Layer.Scene + 1)) - 1;

    private readonly BulletScript _bullet;
    private readonly Transform _transform;
    private readonly int _layerMask;
    private readonly BezierMaker _curve;
    private readonly float _startTime;
    private readonly float _totalTime;

    public BulletBezierFly(BulletScript bullet, BulletScriptParam param)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _transform = bullet.Transform;
        _layerMask = param.TargetLayerMask & ~IgnoredLayers;

        var s = _transform.Position;
        var e = param.TargetPosition;
        float d = Vector3.Distance(s, e);
        var r = GameRandom.Shared.OnUnitSphere();
        r.Y = MathF.Abs(r.Y);
        _curve = new BezierMaker([s, (s + e) * 0.5f + r * (d * 0.1f), e + r * (d * 0.3f), e]);

        _startTime = Time.TimeSinceStart;
        float totalTime = d / param.Speed;
        _totalTime = d > 0f && param.Speed > 0f && float.IsFinite(totalTime) ? totalTime : 0f;
    }

    public void Update()
    {
        float p = _totalTime > 0f ? (Time.TimeSinceStart - _startTime) / _totalTime : float.PositiveInfinity;
        var next = _curve.Bezier(MathF.Min(p, 1f));
        bool arrived = p > 1f;

        var delta = next - _transform.Position;
        if (_bullet.CheckHit(false, Vec3.SafeNormalize(delta), out var hit, delta.Length(), _layerMask))
        {
            BulletFlightStep.HitAndEnd(_bullet, hit);
            return;
        }

        BulletFlightStep.MoveTo(_transform, next);
        if (arrived) BulletFlightStep.Land(_bullet, next);
    }

    /// <summary>A missile cannot be passed on: it keeps its curve.</summary>
    public void Pass(Vector3 dir) { }
}
