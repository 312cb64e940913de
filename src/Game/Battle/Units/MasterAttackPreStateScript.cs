using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>On the tank's pre-attack state: sets "AttackPreSpeed" so that the state lasts "AttackPreTime" seconds (1000 for 0 or less).</summary>
public class MasterAttackPreStateScript : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => AttackPreSpeed.Apply(animator, stateInfo);
}
