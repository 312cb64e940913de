/*
 * Collects a monster's state machines once, on construction, and afterwards passes each call on to
 * all of them as parameter writes. The list is never refreshed or pruned, so each method tests
 * every entry again before using it. Timing values written here are picked up by state scripts
 * such as MonsterBornStateScript when their state is entered.
 */
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Sets parameters on all animation state machines of a monster: the turret's first (when the monster has a turret),
/// then every other one below the monster. Birth, attack, walk and walk-back skip state machines without a controller.
/// </summary>
[Patchable]
public class MonsterAnim
{
    private readonly List<Animator> _animators = [];

    public MonsterAnim(GameObject monster, TurretScript? turret)
    {
        ArgumentNullException.ThrowIfNull(monster);
        Animator? first = null;
        if (!EngineObject.IsNull(turret))
        {
            first = turret!.GameObject.GetComponentInChildren<Animator>();
            if (first is not null) _animators.Add(first);
        }
        // The turret may sit below the monster, so its state machine is skipped here; listed
        // twice, it would get every write twice.
        foreach (var a in monster.GetComponentsInChildren<Animator>())
            if (!ReferenceEquals(a, first)) _animators.Add(a);
        // Undoes an earlier Freeze, as no other method here enables a state machine again.
        foreach (var a in _animators) a.Enabled = true;
    }

    /// <summary>The monster's state machines, turret first.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>
    /// MonsterBornStateScript divides the state's length by this time: a 2 second state with 0.5
    /// gets "BornSpeed" 4, while 0, as an instant throw passes, gets 1000.
    /// </summary>
    public void Born(float bornTime)
    {
        foreach (var a in _animators)
            if (Live(a) && a.HasController) a.SetFloat("BornTime", bornTime);
    }

    public void Attack(string triggerName, float attackPreTime, float attackSpeed)
    {
        foreach (var a in _animators)
        {
            if (!Live(a) || !a.HasController) continue;
            // Both timings are set before the trigger so that they are in place when the attack
            // states are entered.
            a.SetFloat("AttackPreTime", attackPreTime);
            a.SetFloat("AttackSpeed", attackSpeed);
            a.SetTrigger(triggerName);
        }
    }

    public void BreakAttack()
    {
        foreach (var a in _animators)
            if (Live(a) && a.HasController) a.SetTrigger("BreakAttack");
    }

    public void Walk(bool walk, float walkTime)
    {
        foreach (var a in _animators)
        {
            if (!Live(a) || !a.HasController) continue;
            a.SetBool("Walk", walk);
            a.SetFloat("WalkTime", walkTime);
        }
    }

    public void WalkBack(bool walkBack)
    {
        foreach (var a in _animators)
            if (Live(a) && a.HasController) a.SetBool("WalkBack", walkBack);
    }

    public void Aim(bool aim)
    {
        foreach (var a in _animators)
            if (Live(a)) a.SetBool("Aim", aim);
    }

    public void SetInteger(string name, int value)
    {
        foreach (var a in _animators)
            if (Live(a)) a.SetInteger(name, value);
    }

    public void SetTrigger(string name)
    {
        foreach (var a in _animators)
            if (Live(a)) a.SetTrigger(name);
    }

    /// <summary>
    /// Clears the same bool that DrillDown sets; it holds its value between calls, unlike a
    /// trigger.
    /// </summary>
    public void DrillUp()
    {
        foreach (var a in _animators)
            if (Live(a)) a.SetBool("Drill", false);
    }

    public void DrillDown()
    {
        foreach (var a in _animators)
            if (Live(a)) a.SetBool("Drill", true);
    }

    /// <summary>Stops every state machine where its pose is.</summary>
    public void Freeze()
    {
        foreach (var a in _animators)
            if (Live(a)) a.Enabled = false;
    }

    private static bool Live(Animator a) => !EngineObject.IsNull(a);
}
