using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>On a prison's breaking state: leaving it tells the prison it is broken open.</summary>
public class PrisionOverStateScript : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.GetComponent<PrisonScript>()?.OnOver();
}
