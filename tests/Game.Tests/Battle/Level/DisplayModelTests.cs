/*
 * Checks two scripts that animate display models, using an engine that the test resets and steps
 * by hand. The first test turns a tipped-over object frame by frame and compares its axes before
 * and after. The second builds two small model trees, hands their parents to the exhibition script
 * and feeds it scripted mouse buttons, reading the outcome from the animators' parameters.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Level;

public class DisplayModelTests
{
    [Fact]
    public void The_upgrade_model_turns_half_a_degree_about_its_own_up_axis_each_frame()
    {
        EngineRuntime.Reset(new ManualClock());
        var go = new GameObject("model");
        go.Transform.Rotation = Quat.Euler(0f, 0f, 90f); // lying on its side: its up axis is world -x
        go.AddComponent<TankUpgradeScript>();
        var up = go.Transform.Up;
        var forward = go.Transform.Forward;
        // 360 frames of half a degree make 180 degrees, so forward ends up reversed while up stays
        // put. The long 0.5 s step shows that frames are counted, not seconds.
        for (int i = 0; i < 360; i++) EngineRuntime.Step(0.5f); // whatever the frame's length
        Assert.True(Vector3.Distance(up, go.Transform.Up) < 1e-4f);
        Assert.True(Vector3.Distance(-forward, go.Transform.Forward) < 1e-3f, go.Transform.Forward.ToString());
    }

    [Fact]
    public void The_exhibition_plays_attacks_on_a_click_and_walks_after_a_right_click()
    {
        EngineRuntime.Reset(new ManualClock());
        InputFeed.ReleaseAll();
        var c = new AnimatorController("model");
        foreach (var p in (string[])["Walk", "Attack", "BreakAttack"])
            c.AddParameter(p, p == "Walk" ? AnimatorParameterType.Bool : AnimatorParameterType.Trigger);
        c.AddParameter("AttackPreTime", AnimatorParameterType.Float);
        c.AddParameter("AttackSpeed", AnimatorParameterType.Float);
        c.AddParameter("WalkTime", AnimatorParameterType.Float);
        c.AddState("Idle", 1f, loop: true);
        var masters = new GameObject("masters");
        var monsters = new GameObject("monsters");
        var models = new List<Animator>();
        foreach (var parent in (GameObject[])[masters, monsters])
        {
            var model = LevelFixture.Child(parent, "model");
            var turret = LevelFixture.Child(model, "Turret");
            var a = turret.AddComponent<Animator>();
            a.Controller = c;
            models.Add(a);
        }
        var show = new GameObject("exhibition").AddComponent<ExhibitionScript>();
        show.masterNode = masters.Transform;
        show.monsterNode = monsters.Transform;
        var input = new ScriptedInput();
        input.Step();
        // The test adds no TurretScript itself, so finding one after the first step shows that the
        // exhibition put it on the model.
        Assert.NotNull(masters.Transform.GetChild(0).GameObject.GetComponent<TurretScript>());
        input.MouseDown(0);
        input.Step();
        Assert.All(models, a => Assert.True(a.IsTriggerSet("Attack")));
        input.MouseUp(0);
        input.Step();
        input.MouseDown(1);
        input.Step();
        // The right click switches the mode, so the next left click sets the Walk bool instead of
        // the Attack trigger.
        Assert.False(show.IsAttack);
        input.MouseUp(1);
        input.Step();
        input.MouseDown(0);
        input.Step();
        Assert.All(models, a => Assert.True(a.GetBool("Walk")));
    }
}
