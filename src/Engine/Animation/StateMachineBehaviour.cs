namespace GearHawks.Engine;

/// <summary>
/// Code attached to a state. The animator calls <see cref="OnStateEnter"/> in the frame the state is entered,
/// <see cref="OnStateUpdate"/> in every later frame while it plays, and <see cref="OnStateExit"/> when it is left.
/// Each animator works with its own copy (a shallow copy of the prototype on the state), so fields are per animator.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    internal StateMachineBehaviour CloneForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}
