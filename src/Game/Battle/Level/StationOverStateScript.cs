using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>On a station's "Over" state: leaving it ends the over animation.</summary>
[Patchable]
public class StationOverStateScript : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.GetComponent<StationScript>()?.OnOverAnimationOver();
}
