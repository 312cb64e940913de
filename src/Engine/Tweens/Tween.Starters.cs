using System.Numerics;

namespace GearHawks.Engine;

public abstract partial class Tween
{
    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Float(float from, float to, float seconds, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTween(null, from, to, setter, seconds);
    }

    /// <summary>Tweens a float from its value when the tween begins (read by <paramref name="getter"/>) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTween(getter, 0f, to, setter, seconds);
    }

    /// <summary>
    /// <see cref="Float(float, float, float, Action{float})"/> that starts <paramref name="reuse"/> over when it is a
    /// float tween that has ended, so an owner that runs the same change again and again (a health bar on every hit)
    /// allocates nothing. A tween still running, or of another kind, is left alone and a new one is made. The reused
    /// tween starts from scratch: options and the completion callback are set again by the caller.
    /// </summary>
    public static Tween Float(Tween? reuse, float from, float to, float seconds, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (reuse is FloatTween { IsDone: true } f)
        {
            f.Rearm(null, from, to, setter, seconds);
            return f;
        }
        return new FloatTween(null, from, to, setter, seconds);
    }

    /// <summary>
    /// <see cref="To(Func{float}, Action{float}, float, float)"/> that starts <paramref name="reuse"/> over when it is
    /// a float tween that has ended (see <see cref="Float(Tween?, float, float, float, Action{float})"/>).
    /// </summary>
    public static Tween To(Tween? reuse, Func<float> getter, Action<float> setter, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (reuse is FloatTween { IsDone: true } f)
        {
            f.Rearm(getter, 0f, to, setter, seconds);
            return f;
        }
        return new FloatTween(getter, 0f, to, setter, seconds);
    }

    /// <summary>Tweens a 2D vector from a fixed start value.</summary>
    public static Tween Vector2(Vector2 from, Vector2 to, float seconds, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Vector2Tween(null, from, to, setter, seconds);
    }

    /// <summary>Tweens a 2D vector from its value when the tween begins.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Vector2Tween(getter, default, to, setter, seconds);
    }

    /// <summary>Tweens a 3D vector from a fixed start value.</summary>
    public static Tween Vector3(Vector3 from, Vector3 to, float seconds, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Vector3Tween(null, from, to, setter, seconds);
    }

    /// <summary>Tweens a 3D vector from its value when the tween begins.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Vector3Tween(getter, default, to, setter, seconds);
    }

    /// <summary>Tweens a colour, channel by channel, from a fixed start value.</summary>
    public static Tween Color(Color from, Color to, float seconds, Action<Color> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new ColorTween(null, from, to, setter, seconds);
    }

    /// <summary>Tweens a colour from its value when the tween begins.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new ColorTween(getter, default, to, setter, seconds);
    }

    /// <summary>Tweens a rotation along the shorter arc from its value when the tween begins.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new RotationTween(getter, Quaternion.Identity, to, setter, seconds);
    }

    /// <summary>
    /// Fades an opacity (a canvas group's alpha, an image's fill) of <paramref name="target"/> to <paramref name="alpha"/>.
    /// The tween belongs to the target: <see cref="KillAll"/> on it stops the fade, and it ends when the target is destroyed.
    /// </summary>
    public static Tween Fade(object target, Func<float> getter, Action<float> setter, float alpha, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        return To(getter, setter, alpha, seconds).SetTarget(target);
    }

    /// <summary>Moves a UI rectangle's anchored position of <paramref name="target"/> to <paramref name="position"/>.</summary>
    public static Tween AnchoredPosition(object target, Func<Vector2> getter, Action<Vector2> setter, Vector2 position, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        return To(getter, setter, position, seconds).SetTarget(target);
    }

    /// <summary>Kills every active tween whose <see cref="Target"/> is <paramref name="target"/>; returns how many.</summary>
    /// <param name="target">The object the tweens belong to.</param>
    /// <param name="complete">Jump each tween to its end value and run its completion callback first.</param>
    public static int KillAll(object? target, bool complete = false) => target is null ? 0 : TweenRunner.KillAll(target, complete);

    /// <summary>True when an active tween belongs to <paramref name="target"/>.</summary>
    public static bool IsTweening(object? target) => target is not null && TweenRunner.IsTweening(target);

    /// <summary>The number of tweens waiting or running.</summary>
    public static int ActiveCount => TweenRunner.Count;
}
