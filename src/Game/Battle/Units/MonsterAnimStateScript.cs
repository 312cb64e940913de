using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// On an attack state of a monster's state machine: raises the monster's <c>onAnimHit</c> once per entry, when the
/// position within the current loop passes <see cref="HitNormalizedTime"/>, or on leaving if the state was cut short.
/// Each entry can also count down an int parameter.
/// </summary>
[Patchable]
public class MonsterAnimStateScript : StateMachineBehaviour
{
    /// <summary>An int parameter decreased by 1 on each entry (empty for none).</summary>
    public string CostIntName = string.Empty;
    /// <summary>Whether the state raises a hit.</summary>
    public bool HitEvent = true;
    /// <summary>The hit moment within one loop of the state, as a fraction of its length.</summary>
    public float HitNormalizedTime;
    public int MuzzleIndex = -1;
    public int MuzzleIndex1 = -1;
    public int MuzzleIndex2 = -1;
    public int MuzzleIndex3 = -1;
    public int MuzzleIndex4 = -1;
    public int MuzzleIndex5 = -1;
    private bool _hitRaised;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _hitRaised = false;
        if (!string.IsNullOrEmpty(CostIntName)) animator.SetInteger(CostIntName, animator.GetInteger(CostIntName) - 1);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!HitEvent || _hitRaised) return;
        float t = stateInfo.NormalizedTime;
        if (t - MathF.Floor(t) <= HitNormalizedTime) return;
        _hitRaised = true;
        RaiseHit(animator);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!HitEvent || _hitRaised) return;
        _hitRaised = true;
        RaiseHit(animator);
    }

    private void RaiseHit(Animator animator)
        => MonsterStateOwner.Find(animator)?.onAnimHit.Invoke(new MonsterAnimHit(MuzzleIndex, MuzzleIndex1, MuzzleIndex2, MuzzleIndex3, MuzzleIndex4, MuzzleIndex5));
}
