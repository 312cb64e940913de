namespace GearHawks.Engine;

/// <summary>The kinds of animator parameter. A trigger is a bool that the transition it fires resets.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
