/*
 * Checks what the animator state behaviours report to the monster and write back to the animator:
 * hit events, reset events, the ammunition count and the born speed. MakeRig builds a monster with
 * a small controller of Idle, Attack and Born states and records both events in lists. The tests
 * then set triggers or play a state, advance frames of 0.02 s and compare the lists and
 * parameters. Parameters must be set before the state that reads them is entered.
 */
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Core;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class MonsterStateBehaviourTests
{
    /// <summary>
    /// Hits and Resets are live lists that keep filling while frames run. Resets holds the frame
    /// number of each reset, though the tests use only how many there are.
    /// </summary>
    private sealed record Rig(MonsterScript Monster, Animator Animator, List<MonsterAnimHit> Hits, List<int> Resets);

    /// <summary>
    /// With underLod the model hangs below an object carrying MonsterLod, which must silence its
    /// behaviours. The event lists are subscribed before the first frame, so the reset raised on
    /// entering Idle is already recorded when the rig is returned.
    /// </summary>
    private static Rig MakeRig(bool underLod = false)
    {
        Reset();
        var m = Monster(System.Numerics.Vector3.Zero);
        var parent = m.GameObject;
        if (underLod)
        {
            parent = PawnScriptTests.Child(parent, "lod", default);
            parent.AddComponent<MonsterLod>();
        }
        var model = PawnScriptTests.Child(parent, "model", default);
        var c = new AnimatorController();
        c.AddParameter("Fire", AnimatorParameterType.Trigger);
        c.AddParameter("BreakAttack", AnimatorParameterType.Trigger);
        c.AddParameter("Ammo", AnimatorParameterType.Int).DefaultInt = 5;
        c.AddParameter("BornTime", AnimatorParameterType.Float);
        c.AddParameter("BornSpeed", AnimatorParameterType.Float);
        var idle = c.AddState("Idle", 1f, loop: true);
        idle.AddBehaviour<MonsterIdleStateScript>();
        var attack = c.AddState("Attack", 1f, loop: true);
        var hit = attack.AddBehaviour<MonsterAnimStateScript>();
        hit.HitNormalizedTime = 0.6f;
        hit.CostIntName = "Ammo";
        hit.MuzzleIndex = 2;
        var born = c.AddState("Born", 2f);
        born.AddBehaviour<MonsterBornStateScript>();
        c.AddAnyStateTransition(attack).When("Fire", AnimatorConditionMode.If);
        attack.AddTransition(idle).When("BreakAttack", AnimatorConditionMode.If);
        var animator = model.AddComponent<Animator>();
        animator.Controller = c;
        var hits = new List<MonsterAnimHit>();
        var resets = new List<int>();
        m.onAnimHit.Add(hits.Add);
        m.onAnimReset.Add(() => resets.Add(Time.FrameCount));
        Frames(1);
        return new Rig(m, animator, hits, resets);
    }

    [Fact]
    public void Hit_fires_once_per_entry_when_the_loop_passes_its_moment()
    {
        var rig = MakeRig();
        Assert.Single(rig.Resets); // entering Idle
        rig.Animator.SetTrigger("Fire");
        // This frame only takes the trigger and enters Attack at time 0, so the 30 frames after it
        // add up to exactly 0.6 s.
        Frames(1);
        Frames(30); // 0.6 s into the state: not yet past 0.6
        Assert.Empty(rig.Hits);
        Frames(1);
        var hit = Assert.Single(rig.Hits);
        // The 2 is the MuzzleIndex set in MakeRig; the fields left unset there arrive as -1.
        Assert.Equal(new MonsterAnimHit(2, -1, -1, -1, -1, -1), hit);
        Frames(60); // loops on: still one hit this entry
        Assert.Single(rig.Hits);
    }

    [Fact]
    public void A_state_cut_short_fires_its_hit_on_leaving_and_entries_count_down_the_int()
    {
        var rig = MakeRig();
        for (int entry = 0; entry < 3; entry++)
        {
            rig.Animator.SetTrigger("Fire");
            Frames(15); // 0.28 s in, before the hit moment
            rig.Animator.SetTrigger("BreakAttack");
            Frames(1);
            Assert.Equal("Idle", rig.Animator.CurrentStateName);
        }
        // Leaving at 0.28 s, before the hit moment at 0.6, still yields one hit per visit. The
        // count goes from 5 to 5 - 3 = 2. Resets are the first Idle entry plus three returns to
        // Idle; entering Attack adds none.
        Assert.Equal(3, rig.Hits.Count);
        Assert.Equal(2, rig.Animator.GetInteger("Ammo"));
        Assert.Equal(4, rig.Resets.Count);
    }

    [Fact]
    public void State_machines_under_a_detail_copy_raise_nothing()
    {
        var rig = MakeRig(underLod: true);
        rig.Animator.SetTrigger("Fire");
        // 60 frames run well past the hit moment at 0.6 s, so an empty list means the hit was
        // suppressed, not still pending.
        Frames(60);
        Assert.Empty(rig.Hits);
        Assert.Empty(rig.Resets);
    }

    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(4f, 0.5f)]
    public void Born_state_stretches_to_the_born_time(float bornTime, float speed)
    {
        var rig = MakeRig();
        rig.Animator.SetFloat("BornTime", bornTime);
        // Play enters the state at once, without a frame, so BornTime has to be set before it. The
        // speed is the state length over the born time, 2 / 4 = 0.5; a time of 0 gives 1000
        // instead of a division by zero.
        rig.Animator.Play("Born");
        Assert.Equal(speed, rig.Animator.GetFloat("BornSpeed"), 4);
    }
}
