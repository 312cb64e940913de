using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>On a monster's pre-attack state: sets "AttackPreSpeed" so that the state lasts "AttackPreTime" seconds (1000 for 0 or less).</summary>
[Patchable]
public class MonsterAttackPreStateScript : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => AttackPreSpeed.Apply(animator, stateInfo);
}
