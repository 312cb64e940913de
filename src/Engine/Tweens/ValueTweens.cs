/*
 * Tweens plain values through a setter delegate, and turns a transform towards a point. ValueTween
 * holds the delegates and both end values: Begin replaces the start value if there is a getter,
 * and Apply interpolates, snaps if asked, and calls the setter. The sealed subclasses supply only
 * the arithmetic for their type. LookAtTween derives from Tween directly, since its end rotation
 * depends on where the transform is when the tween begins.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>A tween of one value through a setter; the start value is given or read through a getter when it begins.</summary>
internal abstract class ValueTween<T> : Tween where T : struct
{
    private Func<T>? _getter;
    private Action<T> _setter;
    private protected T StartValue;
    private protected T EndValue;

    /// <summary>
    /// The base constructor lists the tween with the runner before these fields are set. That works
    /// because Advance does not call Begin or Apply in the frame of creation.
    /// </summary>
    protected ValueTween(Func<T>? getter, T from, T to, Action<T> setter, float seconds) : base(seconds)
    {
        _getter = getter;
        _setter = setter;
        StartValue = from;
        EndValue = to;
    }

    /// <summary>Starts this ended tween over with new values (see <see cref="Tween.Rearm"/>).</summary>
    internal void Rearm(Func<T>? getter, T from, T to, Action<T> setter, float seconds)
    {
        // Callers check IsDone first, as these values are replaced without looking at the tween's
        // state. The base Rearm then resets timing and options and lists the tween again if
        // needed.
        _getter = getter;
        _setter = setter;
        StartValue = from;
        EndValue = to;
        Rearm(seconds);
    }

    private protected override void Begin()
    {
        // With a getter, the start value passed in is overwritten: given 0 and a getter returning
        // 4, the tween runs from 4.
        if (_getter is not null) StartValue = _getter();
    }

    private protected override void Apply(float eased, bool atEnd)
    {
        var v = atEnd ? EndValue : Interpolate(StartValue, EndValue, eased);
        _setter(Snapping ? Snap(v) : v);
    }

    /// <summary>
    /// Overshooting eases pass a t slightly below 0 or above 1, so implementations must extrapolate
    /// rather than clamp.
    /// </summary>
    private protected abstract T Interpolate(T from, T to, float t);

    /// <summary>
    /// Types that don't override this, here colours and rotations, ignore snapping.
    /// </summary>
    private protected virtual T Snap(T value) => value;
}

internal sealed class FloatTween(Func<float>? getter, float from, float to, Action<float> setter, float seconds)
    : ValueTween<float>(getter, from, to, setter, seconds)
{
    /// <summary>
    /// The parameters hide the constructor's of the same name, so this works on the values Apply
    /// passes in, which Rearm may have changed.
    /// </summary>
    private protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
    private protected override float Snap(float value) => Maths.Round(value);
}

internal sealed class Vector2Tween(Func<Vector2>? getter, Vector2 from, Vector2 to, Action<Vector2> setter, float seconds)
    : ValueTween<Vector2>(getter, from, to, setter, seconds)
{
    private protected override Vector2 Interpolate(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
    private protected override Vector2 Snap(Vector2 v) => new(Maths.Round(v.X), Maths.Round(v.Y));
}

internal sealed class Vector3Tween(Func<Vector3>? getter, Vector3 from, Vector3 to, Action<Vector3> setter, float seconds)
    : ValueTween<Vector3>(getter, from, to, setter, seconds)
{
    private protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
    private protected override Vector3 Snap(Vector3 v) => new(Maths.Round(v.X), Maths.Round(v.Y), Maths.Round(v.Z));
}

internal sealed class ColorTween(Func<Color>? getter, Color from, Color to, Action<Color> setter, float seconds)
    : ValueTween<Color>(getter, from, to, setter, seconds)
{
    /// <summary>
    /// Channels are not clamped, so an overshooting ease can hand the setter values beyond either
    /// colour.
    /// </summary>
    private protected override Color Interpolate(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Turns along the shorter arc; eases that overshoot turn past the end and back.</summary>
internal sealed class RotationTween(Func<Quaternion>? getter, Quaternion from, Quaternion to, Action<Quaternion> setter, float seconds)
    : ValueTween<Quaternion>(getter, from, to, setter, seconds)
{
    /// <summary>
    /// Slerp flips the sign of one end when needed to take the shorter arc; normalizing removes
    /// rounding drift in the length.
    /// </summary>
    private protected override Quaternion Interpolate(Quaternion from, Quaternion to, float t) => Quaternion.Normalize(Quaternion.Slerp(from, to, t));
}

/// <summary>Turns a transform to face a world point; the end rotation is worked out when the tween begins.</summary>
internal sealed class LookAtTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _point;
    private readonly Vector3 _up;
    private Quaternion _from;
    private Quaternion _to;

    public LookAtTween(Transform transform, Vector3 point, Vector3 up, float seconds) : base(seconds)
    {
        _transform = transform;
        _point = point;
        _up = up;
        SetTarget(transform);
    }

    private protected override void Begin()
    {
        _from = _transform.Rotation;
        var dir = _point - _transform.Position;
        // A point closer than about 0.00001 units (1e-10 squared) gives no usable direction, so
        // start and end are made equal and the rotation holds still for the whole duration.
        _to = dir.LengthSquared() < 1e-10f ? _from : Quat.LookRotation(dir, _up);
    }

    private protected override void Apply(float eased, bool atEnd)
        => _transform.Rotation = atEnd ? _to : Quaternion.Normalize(Quaternion.Slerp(_from, _to, eased));
}
