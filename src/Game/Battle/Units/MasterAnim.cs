using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Sets the animation parameters of the player tank: the turret's state machine (the first found under the turret
/// object) and the hull's (every other state machine of the tank).
/// </summary>
public sealed class MasterAnim
{
    private readonly List<Animator> _turretAnimators = [];
    private readonly List<Animator> _animators = [];

    public MasterAnim(GameObject tank, TurretScript? turret)
    {
        ArgumentNullException.ThrowIfNull(tank);
        Animator? turretAnimator = null;
        var turretObject = EngineObject.IsNull(turret) ? null : turret!.Turret;
        if (turretObject is not null)
        {
            turretAnimator = turretObject.GetComponentInChildren<Animator>();
            if (turretAnimator is not null) _turretAnimators.Add(turretAnimator);
        }
        foreach (var a in tank.GetComponentsInChildren<Animator>())
            if (!ReferenceEquals(a, turretAnimator)) _animators.Add(a);
    }

    /// <summary>The turret's state machines.</summary>
    public IReadOnlyList<Animator> TurretAnimators => _turretAnimators;

    /// <summary>The hull's state machines.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>Sets the attack timing on the turret and fires its attack trigger.</summary>
    public void Attack(string triggerName, float attackPreTime, float attackSpeed)
    {
        foreach (var a in _turretAnimators)
        {
            if (EngineObject.IsNull(a)) continue;
            a.SetFloat("AttackPreTime", attackPreTime);
            a.SetFloat("AttackSpeed", attackSpeed);
            a.SetTrigger(triggerName);
        }
    }

    public void BreakAttack()
    {
        foreach (var a in _turretAnimators)
            if (!EngineObject.IsNull(a)) a.SetTrigger("BreakAttack");
    }

    /// <summary>"Walk" on the turret, then on the hull.</summary>
    public void Walk(bool walk)
    {
        foreach (var a in _turretAnimators)
            if (!EngineObject.IsNull(a)) a.SetBool("Walk", walk);
        foreach (var a in _animators)
            if (!EngineObject.IsNull(a)) a.SetBool("Walk", walk);
    }

    public void SetWalkSpeed(float speed)
    {
        foreach (var a in _animators)
            if (!EngineObject.IsNull(a)) a.SetFloat("WalkSpeed", speed);
    }
}
