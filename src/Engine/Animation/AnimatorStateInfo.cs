namespace GearHawks.Engine;

/// <summary>
/// What a state behaviour and the animator's callers see of the playing state. <see cref="NormalizedTime"/> counts whole
/// loops in its integer part; <see cref="SpeedMultiplier"/> is the value of the state's speed parameter (1 without one).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, float Speed, float SpeedMultiplier, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
