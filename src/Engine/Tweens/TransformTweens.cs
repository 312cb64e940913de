using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Tweens of a transform. Each tween belongs to the transform (its <see cref="Tween.Target"/>), reads the start value
/// when it begins, and is dropped silently when the transform's object is destroyed. Starting one allocates only the
/// tween itself; running tweens allocate nothing.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new TransformVectorTween(transform, TweenChannel.Position, position, seconds);
    }

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new TransformVectorTween(transform, TweenChannel.LocalPosition, localPosition, seconds);
    }

    /// <summary>Turns to a world rotation along the shorter arc.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion rotation, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new TransformRotationTween(transform, local: false, rotation, seconds);
    }

    /// <summary>Turns to world Euler angles (degrees) along the shorter arc.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerAngles, float seconds) => transform.RotateTo(Quat.Euler(eulerAngles), seconds);

    /// <summary>Turns to a rotation relative to the parent, along the shorter arc.</summary>
    public static Tween LocalRotateTo(this Transform transform, Quaternion localRotation, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new TransformRotationTween(transform, local: true, localRotation, seconds);
    }

    /// <summary>Turns to Euler angles (degrees) relative to the parent, along the shorter arc.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 localEulerAngles, float seconds)
        => transform.LocalRotateTo(Quat.Euler(localEulerAngles), seconds);

    /// <summary>
    /// Turns so that forward faces the world point <paramref name="point"/> (the look-at rotation, with
    /// <paramref name="worldUp"/> as up, default +y). The end rotation is taken from where the transform is when the
    /// tween begins; a point at the transform's own position leaves the rotation as it is.
    /// </summary>
    public static Tween TurnTo(this Transform transform, Vector3 point, float seconds, Vector3? worldUp = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new LookAtTween(transform, point, worldUp ?? Vector3.UnitY, seconds);
    }

    /// <summary>Scales to a local scale.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 scale, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new TransformVectorTween(transform, TweenChannel.LocalScale, scale, seconds);
    }

    /// <summary>Scales to the same local scale on all three axes.</summary>
    public static Tween ScaleTo(this Transform transform, float scale, float seconds) => transform.ScaleTo(new Vector3(scale), seconds);

    /// <summary>Kills the tweens of this transform (or of any other target); returns how many.</summary>
    /// <param name="target">The object the tweens belong to.</param>
    /// <param name="complete">Jump each tween to its end value and run its completion callback first.</param>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tween.KillAll(target, complete);
}
