using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>On a station's "Operate" state: leaving it ends the operate animation.</summary>
[Patchable]
public class StationOperateStateScript : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.GetComponent<StationScript>()?.OnOperateAnimationOver();
}
