using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>On a door's open state: entering it turns the door's box collider on.</summary>
public class DoorOpenStateScript : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var box = animator.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = true;
    }
}
