/*
 * Checks how the home screen's tank answers touches: a drag turns it, a short tap fires it, and
 * its turret keeps to the hull's anchor. MakeRig assembles tank, hull, anchor and turret and
 * counts attacks through onAttack; Tap and Frames then play scripted input in 0.02 s steps. Touch
 * positions are pixels on a 450 × 800 screen, on which the expected angles depend. The last test
 * builds its own objects and looks at which animators the tank's Anim drives.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Level;

public class HomeTankTests
{
    private const float Frame = 0.02f;

    private sealed class Rig
    {
        public required HomeTankScript Tank;
        public required Transform Turret;
        public required Transform Anchor;
        public required ScriptedInput Input;
        /// <summary>
        /// Raised by the onAttack handler added in MakeRig, so it counts shots fired, not taps
        /// made.
        /// </summary>
        public int Attacks;
    }

    private static Rig MakeRig()
    {
        EngineRuntime.Reset(new ManualClock());
        InputFeed.ReleaseAll();
        Engine.Screen.SetSize(450, 800);
        var go = new GameObject("HomeTank");
        var tank = go.AddComponent<HomeTankScript>();
        var vehicle = LevelFixture.Child(go, "vehicle");
        var anchor = LevelFixture.Child(vehicle, "anchor", new Vector3(0f, 1.2f, 0.3f));
        vehicle.AddComponent<VehicleScript>().TurretAnchor = anchor;
        // The turret hangs under the tank's root, not under the hull, so it reaches the anchor
        // only because the script moves it there.
        var turret = LevelFixture.Child(go, "turret");
        tank.SetVehicle(vehicle);
        tank.SetTurret(turret);
        var rig = new Rig { Tank = tank, Turret = turret.Transform, Anchor = anchor.Transform, Input = new ScriptedInput() };
        tank.onAttack.Add(() => rig.Attacks++);
        // Past the first second, so the first tap is not held back by the once-a-second rule.
        rig.Input.Run(60, Frame);
        return rig;
    }

    private static void Frames(Rig rig, int n) => rig.Input.Run(n, Frame);

    /// <summary>A touch held for <paramref name="seconds"/> at one point.</summary>
    private static void Tap(Rig rig, float seconds, Vector2 at)
    {
        rig.Input.TouchDown(0, at);
        rig.Input.Step(Frame);
        // Rounding matters because a float quotient may fall just short of a whole number, and a
        // plain cast would then lose a frame. 0.3 s gives 15 frames, one of them already stepped
        // above.
        Frames(rig, (int)MathF.Round(seconds / Frame) - 1);
        rig.Input.TouchUp(0);
        rig.Input.Step(Frame);
        rig.Input.Step(Frame);
    }

    /// <summary>Taps held for the given seconds, each starting at the given second after the first; the attacks seen after each.</summary>
    [Theory]
    [InlineData(new[] { 0.3f }, new[] { 0f }, new[] { 1 })]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f }, new[] { 0f, 0.6f, 1.2f }, new[] { 1, 1, 2 })]
    [InlineData(new[] { 0.6f }, new[] { 0f }, new[] { 0 })]           // a long press does not fire
    [InlineData(new[] { 0.46f, 0.1f }, new[] { 0f, 1.1f }, new[] { 1, 1 })] // 1.1 s after the first tap began, but only 0.62 s after it fired
    [InlineData(new[] { 0.1f, 0.1f }, new[] { 0f, 1.2f }, new[] { 1, 2 })]
    public void A_short_tap_fires_at_most_once_a_second(float[] holds, float[] starts, int[] attacksAfter)
    {
        var rig = MakeRig();
        float t0 = Time.TimeSinceStart;
        for (int i = 0; i < holds.Length; i++)
        {
            while (Time.TimeSinceStart - t0 < starts[i] - 1e-4f) rig.Input.Step(Frame);
            Tap(rig, holds[i], new Vector2(200f, 300f));
            // In the second row the first tap fires at about 0.3 s, the second is refused at about
            // 0.9 s, and the third fires at about 1.5 s. A refused tap therefore does not restart
            // the one-second wait.
            Assert.Equal(attacksAfter[i], rig.Attacks);
        }
    }

    [Fact]
    public void A_swipe_across_the_screen_width_turns_the_tank_once_around_against_its_sign()
    {
        var rig = MakeRig();
        rig.Tank.RotateSpeed = 1f;
        rig.Input.TouchDown(0, new Vector2(100f, 300f));
        rig.Input.Step(Frame);
        // A quarter of the width to the right, in five moves: -90 degrees.
        for (int i = 1; i <= 5; i++)
        {
            // Each move adds 22.5 pixels, a twentieth of the 450 wide screen, and so turns the
            // tank by −18 degrees at speed 1.
            rig.Input.TouchMove(0, new Vector2(100f + 450f / 4f * i / 5f, 300f));
            rig.Input.Step(Frame);
        }
        Assert.True(rig.Tank.IsRotating);
        Assert.Equal(-90f, Yaw(rig.Tank.Transform), 2);
        rig.Input.TouchUp(0);
        rig.Input.Step(Frame);
        rig.Input.Step(Frame);
        Assert.False(rig.Tank.IsRotating);
        Assert.Equal(1, rig.Attacks); // a drag lifted within 0.5 s is also a short touch
    }

    /// <summary>
    /// Heading in degrees from −180 to 180, zero along +z and positive towards +x. Taken from the
    /// forward vector, a left turn of 90 degrees reads −90 and not 270.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void The_turret_follows_the_anchor_while_rotation_is_on_and_stays_once_it_is_off()
    {
        var rig = MakeRig();
        Frames(rig, 1);
        Assert.Equal(rig.Anchor.Position, rig.Turret.Position);
        rig.Tank.SetRotate(false);
        rig.Anchor.LocalPosition = new Vector3(0f, 2f, 0f);
        rig.Tank.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        // Read only after the root has been turned, since the turret is its child and is carried
        // along. From here on, any change would come from the script following the anchor.
        var before = rig.Turret.Position;
        Frames(rig, 3);
        Assert.Equal(before, rig.Turret.Position);

        // Dragging does nothing, taps still fire.
        var yaw = Yaw(rig.Tank.Transform);
        rig.Input.TouchDown(0, new Vector2(100f, 300f));
        rig.Input.Step(Frame);
        rig.Input.TouchMove(0, new Vector2(300f, 300f));
        rig.Input.Step(Frame);
        Assert.False(rig.Tank.IsRotating);
        Assert.Equal(yaw, Yaw(rig.Tank.Transform), 3);
        rig.Input.TouchUp(0);
        rig.Input.Step(Frame);
        Assert.Equal(1, rig.Attacks);

        rig.Tank.SetRotate(true);
        Frames(rig, 1);
        // Switching rotation back on makes the turret catch up within one frame, in position and
        // in rotation. Small tolerances absorb the rounding of the turned parents.
        Assert.True(Vector3.Distance(rig.Anchor.Position, rig.Turret.Position) < 1e-5f);
        Assert.True(Quat.Angle(rig.Anchor.Rotation, rig.Turret.Rotation) < 0.01f);
    }

    [Fact]
    public void A_touch_that_begins_over_the_UI_neither_drags_nor_taps()
    {
        var rig = MakeRig();
        // The hook is static, so the old one is put back in the finally block; otherwise later
        // tests would keep the button bar.
        var saved = Input.PointerOverUIHook;
        Input.PointerOverUIHook = p => p.Y < 100f; // a button bar along the bottom
        try
        {
            rig.Input.TouchDown(0, new Vector2(100f, 50f));
            rig.Input.Step(Frame);
            // The finger stays at height 50, inside the bar, and lifts after two frames. On free
            // ground this would have both turned the tank and fired.
            rig.Input.TouchMove(0, new Vector2(300f, 50f));
            rig.Input.Step(Frame);
            Assert.False(rig.Tank.IsRotating);
            rig.Input.TouchUp(0);
            rig.Input.Step(Frame);
            Assert.Equal(0, rig.Attacks);
            Assert.Equal(0f, Yaw(rig.Tank.Transform), 3);

            // A new touch above the bar fires as usual, so only the touch that began on the UI was
            // ignored.
            Tap(rig, 0.2f, new Vector2(100f, 400f));
            Assert.Equal(1, rig.Attacks);
        }
        finally { Input.PointerOverUIHook = saved; }
    }

    [Fact]
    public void The_animations_reload_with_the_displayed_turret_and_hull()
    {
        EngineRuntime.Reset(new ManualClock());
        var c = new AnimatorController("tank");
        c.AddParameter("Walk", AnimatorParameterType.Bool);
        c.AddParameter("AttackPreTime", AnimatorParameterType.Float);
        c.AddParameter("AttackSpeed", AnimatorParameterType.Float);
        c.AddParameter("Fire", AnimatorParameterType.Trigger);
        c.AddParameter("BreakAttack", AnimatorParameterType.Trigger);
        c.AddState("Idle", 1f, loop: true);
        // All animators share one controller but hold their own parameter values, so they can be
        // checked one by one.
        Animator Anim(GameObject go) { var a = go.AddComponent<Animator>(); a.Controller = c; return a; }
        var tank = new GameObject("HomeTank").AddComponent<HomeTankScript>();
        var turret = new GameObject("turret");
        var t1 = Anim(LevelFixture.Child(turret, "a"));
        Anim(LevelFixture.Child(turret, "b"));
        var hull = new GameObject("hull");
        var h1 = Anim(hull);
        var h2 = Anim(LevelFixture.Child(hull, "tracks"));
        tank.SetTurret(turret);
        tank.SetVehicle(hull);
        // The turret contributes only its first animator, although child b has one too, while the
        // hull contributes its own and its child's.
        Assert.Equal([t1], tank.Anim.TurretAnimators);
        Assert.Equal([h1, h2], tank.Anim.Animators);
        tank.Anim.Walk(true);
        Assert.True(t1.GetBool("Walk") && h1.GetBool("Walk") && h2.GetBool("Walk"));
        // The 5 is a leftover that Attack has to overwrite with 0 before it sets the trigger.
        t1.SetFloat("AttackPreTime", 5f);
        tank.Anim.Attack("Fire");
        Assert.Equal((0f, 1f, true), (t1.GetFloat("AttackPreTime"), t1.GetFloat("AttackSpeed"), t1.IsTriggerSet("Fire")));
        tank.Anim.BreakAttack();
        Assert.True(t1.IsTriggerSet("BreakAttack"));

        // Null takes the displayed part away, and its animators have to leave the lists with it.
        tank.SetTurret(null);
        tank.SetVehicle(null);
        Assert.Empty(tank.Anim.TurretAnimators);
        Assert.Empty(tank.Anim.Animators);
    }
}
