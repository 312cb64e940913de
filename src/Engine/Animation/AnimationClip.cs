namespace GearHawks.Engine;

/// <summary>The local transform channels a clip can animate. Rotation channels are local Euler angles in degrees.</summary>
public enum TransformChannel
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>One curve of a clip: a "/"-separated path below the animator's object ("" for the object itself) and a channel.</summary>
public sealed record ClipCurve(string Path, TransformChannel Channel, AnimationCurve Curve);

/// <summary>Key curves on local transforms, with a length in seconds. Channels a clip does not animate keep their pose.</summary>
public sealed class AnimationClip
{
    private float _length;

    public AnimationClip(string name, float length)
    {
        Name = name ?? string.Empty;
        Length = length;
    }

    public string Name { get; }

    public float Length
    {
        get => _length;
        set => _length = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public List<ClipCurve> Curves { get; } = [];

    public AnimationClip Add(string path, TransformChannel channel, params Keyframe[] keys)
    {
        Curves.Add(new ClipCurve(path ?? string.Empty, channel, new AnimationCurve(keys)));
        return this;
    }
}
