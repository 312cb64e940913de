using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>On a monster's birth state: sets "BornSpeed" so that the state lasts "BornTime" seconds (1000 for 0 or less).</summary>
[Patchable]
public class MonsterBornStateScript : StateMachineBehaviour
{
    private float _bornTime;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _bornTime = animator.GetFloat("BornTime");
        if (_bornTime <= 0f)
        {
            animator.SetFloat("BornSpeed", 1000f);
            return;
        }
        float len = stateInfo.Length;
        if (stateInfo.SpeedMultiplier > 0f) len *= stateInfo.SpeedMultiplier;
        animator.SetFloat("BornSpeed", len / _bornTime);
    }
}
