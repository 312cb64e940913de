using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Sets the animation parameters of the home screen tank: its turret's state machine and every state machine of its
/// hull. The lists are rebuilt whenever the displayed turret or hull changes.
/// </summary>
public sealed class HomeTankAnim
{
    private List<Animator> _turretAnimators = [];
    private List<Animator> _animators = [];

    /// <summary>The turret's state machines.</summary>
    public IReadOnlyList<Animator> TurretAnimators => _turretAnimators;

    /// <summary>The hull's state machines.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>A new turret list: the first state machine in <paramref name="turret"/>'s subtree, if any.</summary>
    public void ReloadTurret(GameObject? turret)
    {
        var list = new List<Animator>();
        var first = EngineObject.IsNull(turret) ? null : turret!.GetComponentInChildren<Animator>();
        if (first is not null) list.Add(first);
        _turretAnimators = list;
    }

    /// <summary>A new hull list: every state machine in <paramref name="vehicle"/>'s subtree.</summary>
    public void ReloadVehicle(GameObject? vehicle)
    {
        var list = new List<Animator>();
        if (!EngineObject.IsNull(vehicle)) vehicle!.GetComponentsInChildren(list);
        _animators = list;
    }

    /// <summary>Fires the turret's attack trigger at pre-time 0 and speed 1.</summary>
    public void Attack(string triggerName)
    {
        foreach (var a in _turretAnimators)
        {
            if (EngineObject.IsNull(a)) continue;
            a.SetFloat("AttackPreTime", 0f);
            a.SetFloat("AttackSpeed", 1f);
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
}
