using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>On a door's close state: leaving it turns the door's box collider off.</summary>
public class DoorCloseStateScript : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var box = animator.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
    }
}
