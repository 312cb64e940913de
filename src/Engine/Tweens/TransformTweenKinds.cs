/*
 * Moves, scales or turns a transform by writing to it directly, with no getter or setter
 * delegates. The constructors only store the goal and make the transform the tween's target. The
 * base class then calls Begin once, after any delay, to read the start value, and Apply for each
 * step after that, so a delayed tween sets off from wherever the transform is by then.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A channel added here needs its own arm in both Begin and Apply, whose default arms treat it as
/// the local scale.
/// </summary>
internal enum TweenChannel : byte { Position, LocalPosition, LocalScale }

/// <summary>A tween of a transform's position or scale; no delegates, so starting one allocates only the tween.</summary>
internal sealed class TransformVectorTween : Tween
{
    private readonly Transform _transform;
    private readonly TweenChannel _channel;
    private readonly Vector3 _to;
    private Vector3 _from;

    public TransformVectorTween(Transform transform, TweenChannel channel, Vector3 to, float seconds) : base(seconds)
    {
        _transform = transform;
        _channel = channel;
        _to = to;
        SetTarget(transform);
    }

    private protected override void Begin() => _from = _channel switch
    {
        TweenChannel.Position => _transform.Position,
        TweenChannel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private protected override void Apply(float eased, bool atEnd)
    {
        // The stored end value is used as it is, because the sum can miss it by a rounding error.
        // Eased progress may pass 1: from 0 to 10, 1.1 gives 11.
        var v = atEnd ? _to : _from + (_to - _from) * eased;
        // The end value is rounded too, so a snapped move to 2.5 finishes at 2.
        if (Snapping) v = new Vector3(Maths.Round(v.X), Maths.Round(v.Y), Maths.Round(v.Z));
        switch (_channel)
        {
            case TweenChannel.Position: _transform.Position = v; break;
            case TweenChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalScale = v; break;
        }
    }
}

/// <summary>A tween of a transform's rotation along the shorter arc.</summary>
internal sealed class TransformRotationTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly Quaternion _to;
    private Quaternion _from;

    public TransformRotationTween(Transform transform, bool local, Quaternion to, float seconds) : base(seconds)
    {
        _transform = transform;
        _local = local;
        // Normalized here because Apply writes it unchanged at the end.
        _to = Quaternion.Normalize(to);
        SetTarget(transform);
    }

    private protected override void Begin() => _from = _local ? _transform.LocalRotation : _transform.Rotation;

    private protected override void Apply(float eased, bool atEnd)
    {
        var q = atEnd ? _to : Quaternion.Normalize(Quaternion.Slerp(_from, _to, eased));
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }
}
