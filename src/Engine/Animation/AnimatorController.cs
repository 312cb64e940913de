namespace GearHawks.Engine;

/// <summary>
/// A state machine asset: parameters, states, the default state and the transitions from any state. One controller
/// may drive many animators; each keeps its own parameter values, state and behaviour copies.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = [];
    public List<AnimatorState> States { get; } = [];
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];
    /// <summary>The state entered first; the first added state unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = new AnimatorParameter(name, type);
        Parameters.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        var s = new AnimatorState(name) { Length = length, Loop = loop };
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}
