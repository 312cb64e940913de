using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>An effect flight along a direction at a constant speed, without end.</summary>
[Patchable]
public sealed class FxStraightDirFly : IFxFly
{
    private readonly FxScript _fx;
    private readonly Transform _transform;
    private readonly Vector3 _dir;
    private readonly float _speed;

    public FxStraightDirFly(FxScript fx, Vector3 from, Vector3 dir, float speed)
    {
        ArgumentNullException.ThrowIfNull(fx);
        _fx = fx;
        _transform = fx.Transform;
        // Only the direction counts: a longer vector does not fly faster.
        _dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        _speed = speed;
        _transform.Position = from;
        if (_dir != Vector3.Zero) _transform.LookAt(from + _dir);
    }

    public void Update()
    {
        if (!_transform.IsAlive) return;
        _transform.Position += _dir * (_speed * Time.DeltaTime);
    }
}
