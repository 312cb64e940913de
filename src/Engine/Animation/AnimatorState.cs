namespace GearHawks.Engine;

/// <summary>
/// A state of a controller: a clip (or a bare length), whether it loops, its speed and an optional float parameter
/// that multiplies the speed, its outgoing transitions and its behaviours.
/// </summary>
public sealed class AnimatorState
{
    private float _length = 1f;

    public AnimatorState(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }

    /// <summary>The clip's length, or the state's own length without a clip. Never negative.</summary>
    public float Length
    {
        get => Clip?.Length ?? _length;
        set => _length = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public bool Loop { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplying <see cref="Speed"/>; empty for none (multiplier 1).</summary>
    public string? SpeedParameter { get; set; }
    public List<AnimatorTransition> Transitions { get; } = [];
    /// <summary>Behaviour prototypes; each animator plays with its own copies.</summary>
    public List<StateMachineBehaviour> Behaviours { get; } = [];

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public T AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        Behaviours.Add(b);
        return b;
    }
}
