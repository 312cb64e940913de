namespace GearHawks.Engine;

/// <summary>One condition of a transition: a parameter, a test and a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
