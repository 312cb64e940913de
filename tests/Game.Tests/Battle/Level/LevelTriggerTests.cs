/*
 * Covers the level objects one at a time: traps, grid volumes, the hostage, the prison, the chest,
 * the door, the helicopter and the grid transfer. Each test first calls Reset, then builds its
 * object in code, with a small animator state machine where one is needed, and hooks counters or
 * lists to the object's events. It then steps frames of Dt, 0.02 s, and compares events,
 * transforms, colliders and colours with what the elapsed time should give. The Make helpers build
 * the hostage, prison and chest, and LevelFixture supplies the trigger boxes, pawns and the wait
 * loop.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Level;

public class LevelTriggerTests
{
    /// <summary>
    /// The tank is created at (40, 0, 40), clear of the volumes around the origin, and only then
    /// moved, so that it enters a volume by moving instead of being created inside it.
    /// </summary>
    private static MasterScript TankAt(Vector3 position)
    {
        var tank = Tank(new Vector3(40f, 0f, 40f));
        tank.Transform.Position = position;
        return tank;
    }

    /// <summary>
    /// In these rows the depth comes out as the larger of x and z, and the centre moves forward by
    /// half of what the depth exceeds the width. For x 2 and z 6 the depth is 6 and the centre z is
    /// (6 − 2) / 2 = 2, so the near edge lies at 2 − 3 = −1, just where a 2 by 2 box has it. The
    /// height becomes 2 and the centre height 1, whatever the box had before.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 4f, 2f, 4f, 0f, 1f, 0f)]
    [InlineData(2f, 6f, 2f, 2f, 6f, 0f, 1f, 2f)]
    [InlineData(3f, 3f, 3f, 2f, 3f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 2f, 1f, 0f, 1f, 0f)]
    public void ResizeCube_grows_the_box_forward_from_its_near_edge(float x, float z, float sx, float sy, float sz, float cx, float cy, float cz)
    {
        Reset();
        var trap = LevelFixture.TriggerBox<TrapScript>(Vector3.Zero, Vector3.One, "trap");
        trap.ResizeCube(x, z);
        var box = trap.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(sx, sy, sz), box.Size);
        Assert.Equal(new Vector3(cx, cy, cz), box.Center);
    }

    [Fact]
    public void Resizing_a_sphere_trap_scales_it_and_a_cube_resize_without_a_box_does_nothing()
    {
        Reset();
        var go = new GameObject("trap");
        go.AddComponent<SphereCollider>().IsTrigger = true;
        var trap = go.AddComponent<TrapScript>();
        trap.ResizeSphere(2.5f);
        Assert.Equal(new Vector3(2.5f), go.Transform.LocalScale);
        // There is no BoxCollider on this object, so the call must neither throw nor disturb the
        // scale that the sphere resize has just set.
        trap.ResizeCube(4f, 6f);
        Assert.Equal(new Vector3(2.5f), go.Transform.LocalScale);
    }

    /// <summary>
    /// The first report is due at 0.5 s plus the interval and the next ones an interval apart, up
    /// to the end of the test at 3.75 s. For an interval of 2 that gives 2.5 s only, since the next
    /// would fall at 4.5 s.
    /// </summary>
    public static TheoryData<float, float[]> TrapReports => new()
    {
        // interval: the moments of the reports while the tank stands inside from the start
        { 1f, [1.5f, 2.5f, 3.5f] },
        { 0.5f, [1.0f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f] },
        { 2f, [2.5f] },
    };

    [Theory]
    [MemberData(nameof(TrapReports))]
    public void A_trap_reports_the_tank_first_after_half_a_second_plus_its_interval_then_once_per_interval(float interval, float[] moments)
    {
        Reset();
        var trap = LevelFixture.TriggerBox<TrapScript>(Vector3.Zero, new Vector3(6f, 2f, 6f), "trap");
        trap.Init(interval);
        var reports = new List<float>();
        trap.onCollideMaster.Add(() => reports.Add(Time.TimeSinceStart));
        TankAt(Vector3.Zero);
        // The end at 3.75 s lies a quarter of a second from the nearest due reports, at 3.5 s and
        // 4 s, so the rounding of frames can't add or lose one.
        LevelFixture.FramesUntil(() => Time.TimeSinceStart >= 3.75f, Dt);
        Assert.Equal(moments.Length, reports.Count);
        // The tolerance of 0.03 s is one and a half frames, as a report can only come on a frame
        // boundary.
        for (int i = 0; i < moments.Length; i++) Assert.Equal(moments[i], reports[i], 0.03f);
    }

    [Fact]
    public void A_trap_ignores_monsters_and_stops_reporting_once_the_tank_leaves()
    {
        Reset();
        var trap = LevelFixture.TriggerBox<TrapScript>(Vector3.Zero, new Vector3(6f, 2f, 6f), "trap");
        trap.Init(0.2f);
        int reports = 0;
        trap.onCollideMaster.Add(() => reports++);
        // The monster is made 30 units away and then moved in, so it enters the volume the same
        // way as the tank does. 100 frames are 2 s, far beyond the 0.7 s at which a tank would
        // first be reported.
        LevelFixture.Pawn(PawnType.Monster, new Vector3(30f, 0f, 0f)).Transform.Position = Vector3.Zero;
        Frames(100);
        Assert.Equal(0, reports);
        var tank = TankAt(Vector3.Zero);
        // 25 frames are 0.5 s, which holds two reports 0.2 s apart only if the opening half second
        // is counted from the start of the trap and not from the entry of the tank. It ran out
        // while the monster stood inside.
        Frames(25);
        Assert.True(reports >= 2);
        tank.Transform.Position = new Vector3(20f, 0f, 0f);
        // The count is taken before another frame runs, so even the first frame after the move may
        // not report. The 50 frames that follow span five intervals.
        int before = reports;
        Frames(50);
        Assert.Equal(before, reports);
    }

    [Fact]
    public void A_grid_volume_reports_the_tank_entering_and_leaving_and_nothing_else()
    {
        Reset();
        var grid = LevelFixture.TriggerBox<GridCollideScript>(Vector3.Zero, new Vector3(4f, 2f, 4f), "grid");
        int enter = 0, exit = 0;
        grid.onCollideMaster.Add(() => enter++);
        grid.onCollideMasterExit.Add(() => exit++);
        // The monster goes in and out before the tank exists, so a report caused by it can't be
        // mistaken for one of the tank's.
        var monster = LevelFixture.Pawn(PawnType.Monster, new Vector3(30f, 0f, 0f));
        monster.Transform.Position = Vector3.Zero;
        Frames(3);
        monster.Transform.Position = new Vector3(30f, 0f, 0f);
        Frames(3);
        Assert.Equal((0, 0), (enter, exit));
        var tank = TankAt(Vector3.Zero);
        Frames(3);
        Assert.Equal((1, 0), (enter, exit));
        tank.Transform.Position = new Vector3(20f, 0f, 0f);
        Frames(3);
        Assert.Equal((1, 1), (enter, exit));
    }

    /// <summary>
    /// Builds a hostage with its animator on a child model and a separate object as the target. In
    /// the returned array, index 0 counts contacts with the tank and index 1 counts arrivals. The
    /// controller has no transitions, so nothing uses up the Run and Idle triggers and a test can
    /// still read them many frames after they were set.
    /// </summary>
    private static (HostageScript Hostage, Animator Animator, Transform Target, int[] Counts) MakeHostage(Vector3 target)
    {
        var go = new GameObject("hostage");
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 2f, 0.6f);
        box.Center = new Vector3(0f, 1f, 0f);
        box.IsTrigger = true;
        var model = LevelFixture.Child(go, "model");
        var c = new AnimatorController("hostage");
        c.AddParameter("Run", AnimatorParameterType.Trigger);
        c.AddParameter("Idle", AnimatorParameterType.Trigger);
        c.AddState("Idle", 1f, loop: true);
        var animator = model.AddComponent<Animator>();
        animator.Controller = c;
        var hostage = go.AddComponent<HostageScript>();
        var targetGo = new GameObject("evacuation");
        targetGo.Transform.Position = target;
        hostage.Init(targetGo.Transform);
        // An array is shared by the handlers and the caller; plain ints would be copied into the
        // returned tuple and stay at 0.
        var counts = new int[2];
        hostage.onCollideMaster.Add(() => counts[0]++);
        hostage.onMoveComplete.Add(() => counts[1]++);
        return (hostage, animator, targetGo.Transform, counts);
    }

    [Fact]
    public void A_freed_hostage_runs_to_its_target_and_arrives_within_a_tenth()
    {
        Reset();
        var (hostage, animator, target, counts) = MakeHostage(new Vector3(0f, 0f, 3f));
        Frames(10);
        Assert.Equal(Vector3.Zero, hostage.Transform.Position); // waits until freed
        hostage.Run();
        Assert.True(animator.IsTriggerSet("Run"));
        int frames = LevelFixture.FramesUntil(() => counts[1] > 0, Dt);
        // The target is 3 units away and the run ends 0.1 short of it, so 2.9 units in 2.9 s means
        // a speed of 1 unit a second. The tolerance is about one frame, 0.02 s or 0.02 units.
        Assert.Equal(2.9f, frames * Dt, 0.021f);
        Assert.True(animator.IsTriggerSet("Idle"));
        Assert.False(hostage.IsMoving);
        Assert.Equal(2.9f, hostage.Transform.Position.Z, 0.021f);
        // Further frames show that the arrival is reported once and not again while the hostage
        // stands at its target.
        Frames(20);
        Assert.Equal(1, counts[1]);
        Assert.Equal(0, counts[0]);
    }

    [Theory]
    [InlineData(PawnType.Monster, 0)]
    [InlineData(PawnType.Player, 1)]
    public void Any_contact_stops_a_running_hostage_and_only_the_tank_is_reported(string kind, int reports)
    {
        Reset();
        var (hostage, animator, _, counts) = MakeHostage(new Vector3(0f, 0f, 8f));
        hostage.Run();
        // 50 frames at 1 unit a second bring the hostage about 1 unit along its 8, so it is still
        // running when it is touched.
        Frames(50);
        var at = hostage.Transform.Position;
        GameObject toucher = kind == PawnType.Player ? Tank(new Vector3(30f, 0f, 0f)).GameObject : LevelFixture.Pawn(kind, new Vector3(30f, 0f, 0f));
        // The hostage's box reaches 0.3 to each side, so its corner is about 0.28 from a pawn
        // standing 0.5 off on both axes. That is inside the pawn's radius of 0.5, and the two
        // overlap.
        toucher.Transform.Position = at + new Vector3(0.5f, 0f, 0.5f);
        Frames(2);
        Assert.False(hostage.IsMoving);
        var stopped = hostage.Transform.Position;
        Frames(30);
        Assert.Equal(stopped, hostage.Transform.Position);
        Assert.Equal(reports, counts[0]);
        Assert.Equal(0, counts[1]);
        // Idle is set on arrival; a hostage stopped by contact has not arrived, so neither this
        // trigger nor the arrival count may change.
        Assert.False(animator.IsTriggerSet("Idle"));
    }

    [Fact]
    public void A_hostage_run_without_a_target_only_plays_its_run()
    {
        Reset();
        var go = new GameObject("hostage");
        var hostage = go.AddComponent<HostageScript>();
        // There is neither a target nor an animator here, so Run has to cope without both: it may
        // not throw, and the hostage may not move.
        hostage.Init(null);
        hostage.Run();
        Frames(10);
        Assert.False(hostage.IsMoving);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
    }

    /// <summary>
    /// The object stays inactive until the colours and lights are filled in, because the prison
    /// paints its lights when it is enabled and needs them by then. The materials are read back
    /// from LightMaterials after activation, since those are the ones the prison colours.
    /// </summary>
    private static (PrisonScript Prison, Material[] Lights) MakePrison()
    {
        var go = new GameObject("prison");
        go.SetActive(false);
        var lights = new Material[2];
        var prison = go.AddComponent<PrisonScript>();
        prison.startColor = Color.Red;
        prison.endColor = Color.Green;
        for (int i = 0; i < lights.Length; i++)
        {
            var light = LevelFixture.Child(go, "light" + i);
            var r = light.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Standard") ?? Shader.Register("Standard"));
            prison.lights.Add(light.Transform);
        }
        go.SetActive(true);
        for (int i = 0; i < lights.Length; i++) lights[i] = prison.LightMaterials[i];
        return (prison, lights);
    }

    [Fact]
    public void A_prison_shows_its_start_colour_until_it_is_broken_open_and_again_when_re_enabled()
    {
        Reset();
        var (prison, lights) = MakePrison();
        Assert.Equal(2, prison.LightMaterials.Count);
        Assert.All(lights, m => Assert.Equal(Color.Red, m.GetColor("_Fr_Color")));
        Color seen = default;
        // The colour is read inside the handler because afterwards it is already green, and the
        // order of the event and the change could no longer be told.
        prison.OnOverEvent.Add(() => seen = lights[0].GetColor("_Fr_Color"));

        // The prison's breaking state tells it when it is left.
        var c = new AnimatorController("prison");
        c.AddParameter("Break", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", 1f, loop: true);
        var breaking = c.AddState("Break", 0.2f);
        breaking.AddBehaviour<PrisionOverStateScript>();
        c.AddAnyStateTransition(breaking).When("Break", AnimatorConditionMode.If);
        breaking.AddTransition(idle).AfterExitTime(1f);
        var animator = prison.GameObject.AddComponent<Animator>();
        animator.Controller = c;
        Frames(1);
        animator.SetTrigger("Break");
        // The breaking state lasts 0.2 s, or 10 frames. After 5 frames it is still playing and the
        // lights must be red; after 15 it has been left through its exit time, which is what turns
        // them green.
        Frames(5);
        Assert.Equal(Color.Red, lights[1].GetColor("_Fr_Color"));
        Frames(10);
        Assert.Equal(Color.Red, seen); // the event comes before the colour change
        Assert.All(lights, m => Assert.Equal(Color.Green, m.GetColor("_Fr_Color")));

        // No frame runs between these lines and the check, so the start colour must be restored by
        // enabling itself and not by a later update.
        prison.Enabled = false;
        prison.Enabled = true;
        Assert.All(lights, m => Assert.Equal(Color.Red, m.GetColor("_Fr_Color")));
    }

    /// <summary>
    /// The fields are assigned while the object is inactive, so that the chest finds its effects
    /// and animator when it is activated. The open effect sits 1.5 above the chest, which puts it
    /// at (4, 1.5, 2) once the chest is placed; the reward is expected to start from there.
    /// </summary>
    private static (OpenChestScript Chest, GameObject OpenFx, GameObject ObsidanFx, Animator Animator) MakeChest()
    {
        var go = new GameObject("chest");
        go.SetActive(false);
        var openFx = LevelFixture.Child(go, "open", new Vector3(0f, 1.5f, 0f));
        var obsidanFx = LevelFixture.Child(go, "obsidian");
        var c = new AnimatorController("chest");
        c.AddParameter("IsOsidian", AnimatorParameterType.Bool);
        c.AddState("Closed", 1f, loop: true);
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;
        var chest = go.AddComponent<OpenChestScript>();
        chest.OpenFx = openFx;
        chest.ObsidanFx = obsidanFx;
        chest.ChestAnimator = animator;
        go.Transform.Position = new Vector3(4f, 0f, 2f);
        go.SetActive(true);
        return (chest, openFx, obsidanFx, animator);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_chest_shows_its_open_effect_and_the_obsidian_effect_only_for_the_obsidian_chest(bool obsidian, bool obsidianShown)
    {
        Reset();
        var (chest, openFx, obsidanFx, animator) = MakeChest();
        // Both effects were active when they were created, so the chest must have hidden them by
        // itself during activation.
        Assert.False(openFx.ActiveSelf);
        Assert.False(obsidanFx.ActiveSelf);
        chest.SetIsObsidan(obsidian);
        Assert.Equal(obsidian, animator.GetBool("IsOsidian"));
        bool shownAtOpen = false;
        // The state is sampled inside the handler, so the open effect has to be switched on before
        // onOpen is raised, not just by the end of the call.
        chest.onOpen.Add(() => shownAtOpen = openFx.ActiveSelf);
        chest.ChestOpenHit();
        Assert.True(shownAtOpen);
        Assert.Equal(obsidianShown, obsidanFx.ActiveSelf);
        Assert.Equal(new Vector3(4f, 1.5f, 2f), chest.GetRewardStartPos());

        // Reopen makes the chest ready for another use: it hides both effects but must leave the
        // chest itself active.
        chest.Reopen();
        Assert.True(chest.GameObject.ActiveSelf);
        Assert.False(openFx.ActiveSelf);
        Assert.False(obsidanFx.ActiveSelf);
    }

    [Fact]
    public void A_chest_whose_effects_are_gone_still_opens_with_one_warning()
    {
        Reset();
        var (chest, openFx, obsidanFx, _) = MakeChest();
        EngineObject.Destroy(openFx);
        EngineObject.Destroy(obsidanFx);
        Frames(1);
        chest.SetIsObsidan(true);
        int opened = 0;
        chest.onOpen.Add(() => opened++);
        // The capture begins after SetIsObsidan, so it covers the opening, the reward position and
        // Reopen. Two effects are missing, yet these calls together may warn only once.
        using var log = new LogCapture();
        chest.ChestOpenHit();
        // With the open effect gone, the position of the chest itself serves as the start of the
        // reward.
        Assert.Equal(chest.Transform.Position, chest.GetRewardStartPos());
        chest.Reopen();
        Assert.Equal(1, opened);
        Assert.Equal(1, log.Warnings);
        Assert.Equal(0, log.Exceptions);
    }

    [Fact]
    public void Door_states_switch_the_door_collider_on_entering_open_and_off_leaving_close()
    {
        Reset();
        var go = new GameObject("door");
        var box = go.AddComponent<BoxCollider>();
        // The collider starts switched off, so that finding it on later proves that entering the
        // open state did it.
        box.Enabled = false;
        var c = new AnimatorController("door");
        c.AddParameter("Open", AnimatorParameterType.Trigger);
        c.AddParameter("Close", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", 1f, loop: true);
        var open = c.AddState("Open", 0.5f, loop: true);
        open.AddBehaviour<DoorOpenStateScript>();
        var close = c.AddState("Close", 0.5f);
        close.AddBehaviour<DoorCloseStateScript>();
        c.AddAnyStateTransition(open).When("Open", AnimatorConditionMode.If);
        c.AddAnyStateTransition(close).When("Close", AnimatorConditionMode.If);
        close.AddTransition(idle).AfterExitTime(1f);
        var animator = go.AddComponent<Animator>();
        animator.Controller = c;
        Frames(1);
        animator.SetTrigger("Open");
        Frames(1);
        Assert.True(box.Enabled);
        animator.SetTrigger("Close");
        Frames(2);
        Assert.Equal("Close", animator.CurrentStateName);
        Assert.True(box.Enabled); // only leaving the close state turns it off
        // 30 frames are 0.6 s, enough for the close state of 0.5 s to finish and fall back to
        // Idle.
        Frames(30);
        Assert.False(box.Enabled);
    }

    [Fact]
    public void The_helicopter_relays_each_moment_to_its_own_event()
    {
        Reset();
        var heli = new GameObject("helicopter").AddComponent<HelicopterEvacuationScript>();
        // All four handlers write to one list and the methods are called in another order than the
        // events were hooked, so a crossed, missing or doubled event changes the list.
        var seen = new List<string>();
        heli.OnIntoPlaceEvent.Add(() => seen.Add("into place"));
        heli.OnCanMoveEvent.Add(() => seen.Add("can move"));
        heli.OnOverEvent.Add(() => seen.Add("over"));
        heli.OnPlayBGMEvent.Add(() => seen.Add("music"));
        heli.OnPlayBGM();
        heli.OnIntoPlace();
        heli.OnCanMove();
        heli.OnOver();
        Assert.Equal(["music", "into place", "can move", "over"], seen);
    }

    // start, end, speed, frame step, sideways nudge after a few frames
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 5f, 0.02f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 5f, 0.02f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, 30f, 0.05f, 0f)]  // 1.5 units a step: jumps the 0.5 circle
    [InlineData(0f, 0f, 0f, 10f, 5f, 0.02f, 1.5f)] // pushed sideways: never within 0.5
    [InlineData(-3f, 2f, 5f, 8f, 30f, 0.1f, 0f)]
    public void A_grid_transfer_ends_near_the_end_point_or_once_past_it(float sx, float sz, float ex, float ez, float speed, float dt, float nudge)
    {
        Reset();
        var start = new Vector3(sx, 0f, sz);
        var end = new Vector3(ex, 0f, ez);
        var tank = Tank(start);
        var transfer = new GameObject("transfer").AddComponent<GridTransferScript>();
        int over = 0;
        transfer.onMoveOver.Add(() => over++);
        transfer.Init(tank, start, end, speed);
        Assert.True(transfer.IsMoving);
        // Two steps are made first, so that the nudge hits a transfer already under way.
        EngineRuntime.Step(dt);
        EngineRuntime.Step(dt);
        // The cross product with the up axis gives a level direction at right angles to the line.
        // A shift of 1.5 keeps the tank outside the 0.5 circle for the whole drive, so only
        // passing the end point can finish it.
        if (nudge != 0f) tank.Transform.Position += Vector3.Cross(Vector3.Normalize(end - start), Vector3.UnitY) * nudge;
        // The time for the straight line plus 1 s of slack: 10 units at speed 5 give 3 s, about
        // 150 frames of 0.02 s. Beyond that FramesUntil returns -1 and the next check fails.
        float limit = Vector3.Distance(start, end) / speed + 1f;
        int frames = LevelFixture.FramesUntil(() => over > 0, dt, (int)(limit / dt));
        Assert.True(frames > 0, "the transfer drove on past the end");
        Assert.False(transfer.IsMoving);
        var dir = Vector3.Normalize(end - start);
        // At most one drive step past the end point, plus the last step along +z.
        Assert.True(Vector3.Dot(tank.Transform.Position - end, dir) < 2f * speed * dt + 0.5f);
        // It faces world +z at the end and stays put afterwards.
        Assert.Equal(1f, tank.Transform.Forward.Z, 3);
        var p = tank.Transform.Position;
        Frames(10);
        Assert.Equal(p, tank.Transform.Position);
        Assert.Equal(1, over);
    }

    [Fact]
    public void A_grid_transfer_drives_along_the_fixed_line_and_ends_with_one_step_along_z()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        var transfer = new GameObject("transfer").AddComponent<GridTransferScript>();
        Vector3 atOver = default;
        // The position is taken inside the handler, which shows that the last step along +z is
        // made before onMoveOver is raised.
        transfer.onMoveOver.Add(() => atOver = tank.Transform.Position);
        transfer.Init(tank, Vector3.Zero, new Vector3(10f, 0f, 0f), 5f);
        Frames(50); // 1 s at 5 units a second
        Assert.Equal(5f, tank.Transform.Position.X, 2);
        Assert.Equal(0f, tank.Transform.Position.Z, 4);
        Assert.Equal(1f, tank.Transform.Forward.X, 3); // facing the end point
        // The drive goes along x only, so whatever z the tank has at the end comes from that last
        // step.
        LevelFixture.FramesUntil(() => !transfer.IsMoving, Dt);
        Assert.Equal(0.1f, atOver.Z, 3); // the last step: 5 × 0.02 along +z
    }

    [Fact]
    public void A_grid_transfer_whose_tank_is_gone_stops_with_one_warning()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        var transfer = new GameObject("transfer").AddComponent<GridTransferScript>();
        transfer.Init(tank, Vector3.Zero, new Vector3(10f, 0f, 0f), 5f);
        Frames(5);
        // The transfer is under way when the tank is destroyed. Ten frames with a single warning
        // mean that it notices once and stops, instead of warning on every frame.
        using var log = new LogCapture();
        EngineObject.Destroy(tank.GameObject);
        Frames(10);
        Assert.False(transfer.IsMoving);
        Assert.Equal(1, log.Warnings);
        Assert.Equal(0, log.Exceptions);
    }
}
