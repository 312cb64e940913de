using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Sets parameters on all animation state machines of a wingman: the turret's first (when the wingman has a turret),
/// then every other one below the wingman. It neither enables them nor skips those without a controller.
/// </summary>
[Patchable]
public class WingmanAnim
{
    private readonly List<Animator> _animators = [];

    public WingmanAnim(GameObject wingman, TurretScript? turret)
    {
        ArgumentNullException.ThrowIfNull(wingman);
        Animator? first = null;
        if (!EngineObject.IsNull(turret))
        {
            first = turret!.GameObject.GetComponentInChildren<Animator>(includeInactive: true);
            if (first is not null) _animators.Add(first);
        }
        foreach (var a in wingman.GetComponentsInChildren<Animator>(includeInactive: true))
            if (!ReferenceEquals(a, first)) _animators.Add(a);
    }

    /// <summary>The wingman's state machines, turret first.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    public void Attack(string triggerName, float attackPreTime, float attackSpeed)
    {
        foreach (var a in _animators)
        {
            if (EngineObject.IsNull(a)) continue;
            a.SetFloat("AttackPreTime", attackPreTime);
            a.SetFloat("AttackSpeed", attackSpeed);
            a.SetTrigger(triggerName);
        }
    }

    public void BreakAttack()
    {
        foreach (var a in _animators)
            if (!EngineObject.IsNull(a)) a.SetTrigger("BreakAttack");
    }

    public void Walk(bool walk, float walkTime = 1f)
    {
        foreach (var a in _animators)
        {
            if (EngineObject.IsNull(a)) continue;
            a.SetBool("Walk", walk);
            a.SetFloat("WalkTime", walkTime);
        }
    }
}
