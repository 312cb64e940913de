namespace GearHawks.Engine;

/// <summary>
/// The state machine a model's clips make by their names: "Idle" (looping, the default), "Walk" (looping, while the
/// bool "Walk" holds), "Attack" (on the trigger "Attack"), "Hit" (on the trigger "Hit") and "Death" (once the int
/// "Dead" is above 0; it is never left). Attack and hit go back to idle when their clip is over. A clip of another
/// name is a state of its own, played with <see cref="Animator.Play"/>. The controller also declares the parameters
/// the unit controllers set (walk time and speed, birth and attack timing, aim, drill, walk-back, break-attack), so they never
/// warn.
/// </summary>
public static class ModelAnimation
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Attack = "Attack";
    public const string Hit = "Hit";
    public const string Death = "Death";
    public const string DeadParameter = "Dead";

    public static AnimatorController BuildController(Model model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var c = new AnimatorController(model.Name);
        c.AddParameter(Walk, AnimatorParameterType.Bool);
        c.AddParameter("WalkBack", AnimatorParameterType.Bool);
        c.AddParameter("Aim", AnimatorParameterType.Bool);
        c.AddParameter("Drill", AnimatorParameterType.Bool);
        c.AddParameter("WalkTime", AnimatorParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("WalkSpeed", AnimatorParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("AttackPreSpeed", AnimatorParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("BornTime", AnimatorParameterType.Float);
        c.AddParameter("AttackPreTime", AnimatorParameterType.Float);
        c.AddParameter("AttackSpeed", AnimatorParameterType.Float).DefaultFloat = 1f;
        c.AddParameter(Attack, AnimatorParameterType.Trigger);
        c.AddParameter(Hit, AnimatorParameterType.Trigger);
        c.AddParameter("BreakAttack", AnimatorParameterType.Trigger);
        c.AddParameter(DeadParameter, AnimatorParameterType.Int);

        var idle = c.AddState(Idle, 1f, loop: true);
        idle.Clip = model.FindClip(Idle);
        c.DefaultState = idle;
        foreach (var clip in model.Clips)
        {
            if (clip.Name == Idle) continue;
            var state = c.AddState(clip.Name, clip.Length, loop: clip.Name == Walk);
            state.Clip = clip;
        }
        if (c.FindState(Walk) is { } walk)
        {
            idle.AddTransition(walk).When(Walk, AnimatorConditionMode.If);
            walk.AddTransition(idle).When(Walk, AnimatorConditionMode.IfNot);
        }
        if (c.FindState(Death) is { } death)
            c.AddAnyStateTransition(death).When(DeadParameter, AnimatorConditionMode.Greater, 0f);
        foreach (var name in (ReadOnlySpan<string>)[Attack, Hit])
        {
            if (c.FindState(name) is not { } state) continue;
            var enter = c.AddAnyStateTransition(state).When(name, AnimatorConditionMode.If).When(DeadParameter, AnimatorConditionMode.Less, 1f);
            enter.CanTransitionToSelf = true;
            state.AddTransition(idle).AfterExitTime(1f);
        }
        return c;
    }
}
