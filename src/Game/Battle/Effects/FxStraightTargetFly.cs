using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// An effect flight to a point at a constant speed. It ends at the time the distance takes at that speed, so it
/// may stop up to one frame's step short of or past the point.
/// </summary>
[Patchable]
public sealed class FxStraightTargetFly : IFxFly
{
    private readonly FxScript _fx;
    private readonly Transform _transform;
    private readonly Vector3 _dir;
    private readonly float _speed;
    private readonly float _endTime;

    public FxStraightTargetFly(FxScript fx, Vector3 from, Vector3 to, float speed)
    {
        ArgumentNullException.ThrowIfNull(fx);
        _fx = fx;
        _transform = fx.Transform;
        var d = to - from;
        float distance = d.Length();
        // A flight with no speed never arrives; it ends at once instead of dividing by zero.
        _endTime = Time.TimeSinceStart + (speed > 0f ? distance / speed : 0f);
        _dir = distance > 0f ? d / distance : Vector3.Zero;
        _speed = speed;
        _transform.Position = from;
        if (distance > 0f) _transform.LookAt(to);
    }

    /// <summary>When the flight ends, in game seconds.</summary>
    public float EndTime => _endTime;

    public void Update()
    {
        if (Time.TimeSinceStart > _endTime)
        {
            if (ReferenceEquals(_fx.Fly, this)) _fx.Fly = null;
            return;
        }
        if (!_transform.IsAlive) return;
        _transform.Position += _dir * (_speed * Time.DeltaTime);
    }
}
