using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>On an idle state of a monster's state machine: raises the monster's <c>onAnimReset</c> on entry.</summary>
[Patchable]
public class MonsterIdleStateScript : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => MonsterStateOwner.Find(animator)?.onAnimReset.Invoke();
}
