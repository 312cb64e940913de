/*
 * Turns the wanted seconds into a speed parameter on the same animator: state length over time.
 */
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Stretches a pre-attack state so that it lasts "AttackPreTime" seconds.</summary>
internal static class AttackPreSpeed
{
    public static void Apply(Animator animator, AnimatorStateInfo stateInfo)
    {
        float p = animator.GetFloat("AttackPreTime");
        if (p <= 0f)
        {
            // No positive time to divide by, so a very high speed stands in.
            animator.SetFloat("AttackPreSpeed", 1000f);
            return;
        }
        float len = stateInfo.Length;
        if (stateInfo.SpeedMultiplier > 0f) len *= stateInfo.SpeedMultiplier;
        // Length 0.5 at multiplier 2 gives 1; over 0.25 seconds, speed 4.
        animator.SetFloat("AttackPreSpeed", len / p);
    }
}
