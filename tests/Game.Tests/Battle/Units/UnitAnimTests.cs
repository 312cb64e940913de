/*
 * Checks how MasterAnim and MonsterAnim pass walk and attack commands to a unit's animators, and
 * how the attack-pre state sets its playback speed. TankController supplies the controller the
 * tests share, and AddAnimator attaches it to an object. MasterAnim splits the animators it finds
 * into the turret's and the hull's and addresses them separately, while MonsterAnim keeps one list
 * with the turret's first. Only the speed test steps the engine; the others read parameters
 * straight after the call.
 */
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Core;

namespace GearHawks.Game.Tests.Battle.Units;

public class UnitAnimTests
{
    /// <summary>
    /// The speed parameter named here is the multiplier that the attack-pre behaviour combines with
    /// the stretch, and preLength is the length it stretches. Fire reaches AttackPre from any state
    /// and BreakAttack leads back to Idle.
    /// </summary>
    internal static AnimatorController TankController(float preLength = 1f, string? speedParam = "AttackSpeed")
    {
        var c = new AnimatorController("tank");
        foreach (var f in new[] { "AttackPreTime", "AttackSpeed", "AttackPreSpeed", "WalkSpeed", "WalkTime", "BornTime" })
            c.AddParameter(f, AnimatorParameterType.Float);
        c.AddParameter("Walk", AnimatorParameterType.Bool);
        c.AddParameter("WalkBack", AnimatorParameterType.Bool);
        c.AddParameter("Fire", AnimatorParameterType.Trigger);
        c.AddParameter("BreakAttack", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", 1f, loop: true);
        var pre = c.AddState("AttackPre", preLength);
        pre.SpeedParameter = speedParam;
        pre.AddBehaviour<MasterAttackPreStateScript>();
        c.AddAnyStateTransition(pre).When("Fire", AnimatorConditionMode.If);
        pre.AddTransition(idle).When("BreakAttack", AnimatorConditionMode.If);
        return c;
    }

    /// <summary>
    /// A null controller is allowed and gives an animator without parameters or states, which the
    /// monster test uses as an empty machine.
    /// </summary>
    private static Animator AddAnimator(GameObject go, AnimatorController? c)
    {
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void Master_anim_drives_the_turret_and_the_hull_separately()
    {
        EngineRuntime.Reset(new ManualClock());
        var tank = new GameObject("tank");
        var hull = AddAnimator(tank, TankController());
        var turretGo = PawnScriptTests.Child(tank, "Turret", default);
        var turretAnim = AddAnimator(turretGo, TankController());
        var turret = tank.AddComponent<TurretScript>();
        // Init has to run before MasterAnim is built, because the split depends on the turret part
        // being known.
        turret.Init("Turret", false);
        var anim = new MasterAnim(tank, turret);
        Assert.Equal([turretAnim], anim.TurretAnimators);
        Assert.Equal([hull], anim.Animators);

        anim.Walk(true);
        anim.SetWalkSpeed(2f);
        anim.Attack("Fire", 0.5f, 3f);
        Assert.True(turretAnim.GetBool("Walk"));
        Assert.True(hull.GetBool("Walk"));
        Assert.Equal(2f, hull.GetFloat("WalkSpeed"));
        Assert.Equal(0f, turretAnim.GetFloat("WalkSpeed"));
        Assert.Equal(0.5f, turretAnim.GetFloat("AttackPreTime"));
        Assert.Equal(3f, turretAnim.GetFloat("AttackSpeed"));
        // No engine step has run, so the trigger has not been consumed by a transition and can
        // still be read.
        Assert.True(turretAnim.IsTriggerSet("Fire"));
        Assert.False(hull.IsTriggerSet("Fire"));

        // without a turret every state machine is the hull's
        var plain = new MasterAnim(tank, null);
        Assert.Empty(plain.TurretAnimators);
        // The turret's animator is still a child of the tank, so it now counts among the hull's
        // and both are listed.
        Assert.Equal(2, plain.Animators.Count);
    }

    // state length 1; speed parameter "AttackSpeed"
    [Theory]
    [InlineData(0.5f, 2f, 4f)]
    [InlineData(0.5f, 0f, 2f)]    // a multiplier of 0 is not applied
    [InlineData(0f, 2f, 1000f)]
    [InlineData(-1f, 1f, 1000f)]
    [InlineData(2f, 1f, 0.5f)]
    public void Attack_pre_state_stretches_to_the_pre_time(float preTime, float speedMultiplier, float expected)
    {
        EngineRuntime.Reset(new ManualClock());
        var tank = new GameObject("tank");
        var a = AddAnimator(tank, TankController());
        // The first step lets the animator settle in Idle. The parameters are then set before the
        // second step, because the speed is worked out on entering AttackPre.
        EngineRuntime.Step(0.02f);
        a.SetFloat("AttackPreTime", preTime);
        a.SetFloat("AttackSpeed", speedMultiplier);
        a.SetTrigger("Fire");
        EngineRuntime.Step(0.02f);
        Assert.Equal("AttackPre", a.CurrentStateName);
        // The speed is length / pre time × multiplier: 1 / 0.5 × 2 = 4, and 1 / 2 × 1 = 0.5. A pre
        // time of zero or less gives 1000, and a multiplier of 2 does not raise that.
        Assert.Equal(expected, a.GetFloat("AttackPreSpeed"), 4);
    }

    [Fact]
    public void Monster_anim_puts_the_turret_first_skips_empty_machines_and_freezes()
    {
        EngineRuntime.Reset(new ManualClock());
        var monster = new GameObject("monster");
        var body = PawnScriptTests.Child(monster, "body", default);
        var bodyAnim = AddAnimator(body, TankController());
        var gunGo = PawnScriptTests.Child(monster, "gun", default);
        var gunAnim = AddAnimator(gunGo, TankController());
        var empty = AddAnimator(PawnScriptTests.Child(monster, "lod", default), null);
        empty.Enabled = false;
        var turret = gunGo.AddComponent<TurretScript>();
        var anim = new MonsterAnim(monster, turret);
        // The body was added to the monster before the gun, so the gun comes first because of the
        // turret and not because of child order.
        Assert.Equal([gunAnim, bodyAnim, empty], anim.Animators);
        Assert.True(empty.Enabled); // all are enabled

        // These calls also reach the animator without a controller, which has none of the
        // parameters, and must get past it without failing.
        anim.Walk(true, 2f);
        anim.WalkBack(true);
        Assert.True(bodyAnim.GetBool("Walk"));
        Assert.Equal(2f, gunAnim.GetFloat("WalkTime"));
        Assert.True(gunAnim.GetBool("WalkBack"));

        anim.Freeze();
        Assert.All(anim.Animators, a => Assert.False(a.Enabled));
    }
}
