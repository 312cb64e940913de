/*
 * Drives a WingmanScript through its formation places, appearing and disappearing, movements,
 * aiming and disposal. Each test calls Reset, builds a wingman and often a target, gives a
 * command, then runs frames and looks at the transform and at how often the onAppearEnd or
 * onMoveEnd callbacks ran. A frame is 0.02 s, so a speed of 5 covers 0.1 units per frame and 50
 * frames make a second. Expected values are worked out from that step and from the share of the
 * way that a follow or aim step closes.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class WingmanTests
{
    /// <summary>
    /// Initialised without a turret, so these tests exercise the script's own movement and aiming.
    /// WingmanLookTests uses it as well.
    /// </summary>
    internal static WingmanScript Wingman(int index, Vector3 position = default, string name = "wingman")
    {
        var go = new GameObject(name) { Layer = Layer.Wingman };
        go.Transform.Position = position;
        var w = go.AddComponent<WingmanScript>();
        w.Init(null, index, Layer.StaticBlockLayer);
        return w;
    }

    private static GameObject Target(Vector3 position, float yaw = 0f)
    {
        var go = new GameObject("target");
        go.Transform.Position = position;
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        return go;
    }

    /// <summary>
    /// Compares by distance, since places come out of trigonometry and summed steps and seldom
    /// match to the last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The places lie 4 units from the target, 150 degrees off its forward for 1 and 2 and 110
    /// degrees for 3 and 4, odd to the right and even to the left. Index 1 gives 4 × sin 150° = 2
    /// and 4 × cos 150° = -3.464. With the target facing +x, its right is -z, so the same place
    /// becomes (-3.464, -2).
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 2f, -3.464f)]      // behind and to the right
    [InlineData(2, 0f, -2f, -3.464f)]     // behind and to the left
    [InlineData(3, 0f, 3.759f, -1.368f)]  // right, slightly behind
    [InlineData(4, 0f, -3.759f, -1.368f)] // left, slightly behind
    [InlineData(1, 90f, -3.464f, -2f)]    // the target faces +x: the place turns with it
    [InlineData(5, 0f, 0f, 0f)]           // beyond the angles: on the target
    [InlineData(0, 0f, 0f, 0f)]           // below 1: on the target too
    [InlineData(-3, 0f, 0f, 0f)]
    public void Formation_places_turn_the_targets_forward_by_the_index_angle(int index, float yaw, float x, float z)
    {
        Reset();
        var w = Wingman(index);
        var forward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f));
        Near(new Vector3(x, 0f, z), w.CalcFollowPosition(Vector3.Zero, forward));
        // The scale stretches the offset alone, and the target's position, height included, is
        // added afterwards. Index 1 with yaw 0 gives (4, 0, -6.928) + (1, 2, 3) = (5, 2, -3.928).
        Near(new Vector3(x, 0f, z) * 2f + new Vector3(1f, 2f, 3f), w.CalcFollowPosition(new Vector3(1f, 2f, 3f), forward, 2f));
    }

    [Fact]
    public void A_formation_index_below_1_warns_once_per_wingman()
    {
        Reset();
        var warnings = new List<string>();
        LogMessageHandler onLog = (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        EngineLog.MessageReceived += onLog;
        // MessageReceived is static and outlives the test, so the handler has to come off even
        // when a call throws; otherwise it would go on collecting other tests' warnings.
        try
        {
            var a = Wingman(0, name: "a");
            var b = Wingman(-1, name: "b");
            // Three calls on each of two wingmen must give two warnings, not six. A flag shared by
            // both would give one, and b's message would be missing.
            for (int i = 0; i < 3; i++)
            {
                a.CalcFollowPosition(Vector3.Zero, Vector3.UnitZ);
                b.CalcFollowPosition(Vector3.Zero, Vector3.UnitZ);
            }
            var c = Wingman(1, name: "c");
            c.CalcFollowPosition(Vector3.Zero, Vector3.UnitZ);
        }
        finally { EngineLog.MessageReceived -= onLog; }
        Assert.Equal(2, warnings.Count);
        Assert.Contains("formation index 0", warnings[0], StringComparison.Ordinal);
        Assert.Contains("formation index -1", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Appear_drops_from_the_fly_height_onto_the_doubled_place_in_two_seconds()
    {
        Reset();
        var w = Wingman(2);
        w.GameObject.SetActive(false);
        int ends = 0;
        w.onAppearEnd.Add(() => ends++);
        w.Appear(Vector3.Zero);
        Assert.True(w.GameObject.ActiveSelf);
        // The place of index 2 at scale 1 is (-2, 0, -3.464); appearing uses scale 2 and starts
        // 100 units above it.
        Near(new Vector3(-4f, 100f, -6.928f), w.Transform.Position);
        Frames(50);
        Assert.InRange(w.Transform.Position.Y, 1f, 99f);
        Assert.Equal(0, ends);
        // 50 + 51 = 101 frames, one more than the two seconds need, so rounding in the summed time
        // can't leave the drop a step short.
        Frames(51);
        Near(new Vector3(-4f, 0f, -6.928f), w.Transform.Position);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Disappear_rises_and_hides_the_wingman()
    {
        Reset();
        var w = Wingman(1, new Vector3(3f, 0f, 0f));
        w.Disappear();
        // The rise takes two seconds like the drop, and this is again one frame over. The wingman
        // goes up from where it stands, so x stays 3.
        Frames(101);
        Assert.False(w.GameObject.ActiveSelf);
        Near(new Vector3(3f, 100f, 0f), w.Transform.Position);
    }

    public enum Coming { Appear, AlphaAppear }

    [Theory]
    [InlineData(Coming.Appear)]
    [InlineData(Coming.AlphaAppear)]
    public void An_appear_soon_after_a_disappear_stays_in_the_scene(Coming coming)
    {
        Reset();
        var w = Wingman(1);
        int ends = 0;
        w.onAppearEnd.Add(() => ends++);
        w.Disappear();
        // The rise has 70 of its 100 frames left here. If the new appearance didn't cancel it, it
        // would go on lifting the wingman and hide it during the 150 frames below.
        Frames(30);
        if (coming == Coming.Appear) w.Appear(Vector3.Zero);
        else w.AlphaAppear(Vector3.Zero, null, 0.5f);
        Frames(150); // well past the end of the old rise
        Assert.True(w.GameObject.ActiveSelf);
        Assert.Equal(0f, w.Transform.Position.Y, 3);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_disappear_during_an_appear_ends_the_drop_and_its_report()
    {
        Reset();
        var w = Wingman(1);
        int ends = 0;
        w.onAppearEnd.Add(() => ends++);
        w.AlphaAppear(Vector3.Zero, null, 0.5f);
        // Five of the appearance's 25 frames have passed. The 120 frames after Disappear cover
        // both the remaining 20 and the whole rise, so a report that was still pending would show
        // up in ends.
        Frames(5);
        w.Disappear();
        Frames(120);
        Assert.Equal(0, ends);
        Assert.False(w.GameObject.ActiveSelf);

        w.Appear(Vector3.Zero);
        Frames(10);
        w.AlphaDisappear(1f); // ends the drop where it is, without a report
        float y = w.Transform.Position.Y;
        // Longer than the whole drop and than the one second given to AlphaDisappear, which must
        // neither move the wingman on nor deactivate it.
        Frames(120);
        Assert.Equal(y, w.Transform.Position.Y);
        Assert.Equal(0, ends);
        Assert.True(w.GameObject.ActiveSelf);
    }

    [Fact]
    public void Alpha_appear_stands_on_its_place_facing_forward_and_reports_after_its_time()
    {
        Reset();
        // A far position, a height and a turn that must all be overwritten: the wingman goes
        // straight to the place at scale 1, (10 + 2, 0, -3.464), with no rotation left.
        var w = Wingman(1, new Vector3(50f, 7f, 50f));
        w.Transform.Rotation = Quat.Euler(0f, 77f, 0f);
        w.GameObject.SetActive(false);
        int ends = 0;
        w.onAppearEnd.Add(() => ends++);
        w.AlphaAppear(new Vector3(10f, 0f, 0f), null, 0.5f);
        Near(new Vector3(12f, 0f, -3.464f), w.Transform.Position);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, w.Transform.Rotation), 3);
        Assert.True(w.GameObject.ActiveSelf);
        // 24 frames are 0.48 s, just short of the half second; three more make 0.54 s, and the
        // report must have come exactly once by then.
        Frames(24);
        Assert.Equal(0, ends);
        Frames(3);
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(3.9f, false)] // closer than 4 × scale: stays
    [InlineData(4.1f, true)]
    [InlineData(7.9f, false, 2f)]
    public void A_follower_within_the_follow_distance_stands_but_still_aims(float distance, bool moves, float scale = 1f)
    {
        Reset();
        var target = Target(Vector3.Zero);
        var w = Wingman(1, new Vector3(distance, 0f, 0f));
        var enemy = Target(new Vector3(distance, 0f, 10f));
        w.StartAim(enemy);
        w.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        w.StartFollow(target, 0.5f, aimTarget: true, scale);
        Frames(1);
        // An exact comparison, so even the smallest step counts as moving.
        Assert.Equal(moves, w.Transform.Position != new Vector3(distance, 0f, 0f));
        // The enemy is straight along +z, and a step closes 0.3 of the 90 degrees, leaving 63. The
        // moving row must give 63 too, so the aim is taken from the position before the move; from
        // the new place the enemy would stand about 5 degrees off +z.
        Assert.Equal(90f * 0.7f, w.Transform.EulerAngles.Y, 1); // one aim step towards +z either way
    }

    [Fact]
    public void A_follower_closes_the_lerp_share_of_the_way_at_its_own_height_and_faces_its_path()
    {
        Reset();
        var target = Target(Vector3.Zero);
        var w = Wingman(1, new Vector3(10f, 3f, 0f));
        int ends = 0;
        w.onMoveEnd.Add(() => ends++);
        w.StartFollow(target, 0.25f, aimTarget: false, 1f);
        Frames(1);
        var place = new Vector3(2f, 0f, -3.464f);
        // A quarter of the way from (10, 3, 0) to the place is (8, 2.25, -0.866). The wingman
        // takes x and z from it but keeps its height of 3, so it also faces along the flat path
        // (-2, 0, -0.866).
        var q = Vector3.Lerp(new Vector3(10f, 3f, 0f), place, 0.25f);
        Near(new Vector3(q.X, 3f, q.Z), w.Transform.Position);
        var heading = Vector3.Normalize(new Vector3(q.X - 10f, 0f, q.Z));
        Near(heading, w.Transform.Forward);
        Frames(200);
        Assert.Equal(0, ends); // following never ends by itself
        // The place is 4 units out on the ground; at the kept height of 3 that is a distance of 5,
        // which the upper bound has to admit.
        Assert.InRange(Vector3.Distance(w.Transform.Position, Vector3.Zero), 3.9f, 5.2f);
    }

    [Fact]
    public void Move_to_position_reports_in_the_frame_it_arrives_and_every_frame_after()
    {
        Reset();
        var w = Wingman(1, new Vector3(0f, 2f, 0f));
        var frames = new List<int>();
        w.onMoveEnd.Add(() => frames.Add(Time.FrameCount));
        w.MoveToPosition(null, 5f, new Vector3(0f, 9f, 1.05f)); // 0.1 per frame: the 11th step is the short one
        // The height asked for, 9, is replaced by the wingman's own 2 when the command is given,
        // so the walk stays level.
        Assert.Equal(new Vector3(0f, 2f, 1.05f), Assert.IsType<WingmanMoveToPosition>(w.CurrentMove).TargetPosition);
        Near(Vector3.UnitZ, w.Transform.Forward);
        Frames(10);
        Assert.Empty(frames);
        Frames(4);
        // Arrival is in frame 11, so 14 frames give reports in 11, 12, 13 and 14. The next check
        // confirms that these four span no gap.
        Assert.Equal(4, frames.Count);
        Assert.Equal(frames[0] + 3, frames[^1]);
        Near(new Vector3(0f, 2f, 1.05f), w.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Move_to_target_stops_within_the_least_distance_and_reports_each_frame_there()
    {
        Reset();
        // The target stands 5 units higher, yet the walk ends within 3: the distance is measured
        // on the ground, since with the height counted it could never fall below 5.
        var target = Target(new Vector3(10f, 5f, 0f));
        var w = Wingman(1);
        int ends = 0;
        w.onMoveEnd.Add(() => ends++);
        w.MoveToTarget(target, 10f, 3f); // 0.2 per frame: 7 units to cover before it is within 3
        Frames(35);
        Assert.Equal(0, ends);
        Frames(1);
        Assert.InRange(w.Transform.Position.X, 7f, 7.2f);
        Assert.Equal(0f, w.Transform.Position.Y);
        Near(Vector3.UnitX, w.Transform.Forward);
        // 35 steps of 0.2 reach 7, but rounding may leave the distance a hair over 3 and cost one
        // more step, to 7.2. Frame 36 may therefore report or not, so the count starts from
        // whatever it is here.
        int first = ends;
        Frames(5);
        Assert.Equal(first + 5, ends);
        Assert.InRange(w.Transform.Position.X, 7f, 7.2f);
    }

    [Fact]
    public void Move_to_follow_walks_to_the_place_and_reports_there()
    {
        Reset();
        var target = Target(Vector3.Zero);
        var w = Wingman(3, new Vector3(3.759f, 1f, 8f));
        int ends = 0;
        w.onMoveEnd.Add(() => ends++);
        w.MoveToFollow(target, 10f, 1f); // 9.37 units at 0.2 per frame
        // 9.37 / 0.2 is 46.8, so frame 46 is still on the way and frame 47 makes the short last
        // step; three more frames leave room for rounding.
        Frames(46);
        Assert.Equal(0, ends);
        Frames(3);
        Assert.True(ends >= 1);
        Near(new Vector3(3.759f, 1f, -1.368f), w.Transform.Position, 0.1f);
    }

    [Fact]
    public void Pause_then_a_half_ratio_resumes_aiming_at_half_rate()
    {
        Reset();
        var w = Wingman(1);
        var enemy = Target(new Vector3(10f, 4f, 0f));
        w.StartAim(enemy);
        Assert.True(w.HaveAimTarget);
        w.PauseAim(true);
        Frames(5);
        Assert.Equal(0f, w.Transform.EulerAngles.Y, 3);
        w.AimRatio(0.5f);
        Frames(1);
        // A full step closes 0.3 of the angle, so a ratio of 0.5 closes 0.15: 13.5 of 90 degrees.
        // Setting the ratio also lifts the pause.
        Assert.Equal(90f * 0.15f, w.Transform.EulerAngles.Y, 1);
        w.PauseAim(false);
        Frames(1);
        // Full rate is back: 76.5 degrees were left, and 0.7 of them, 53.55, remain, which puts
        // the yaw at 36.45.
        Assert.Equal(90f - 76.5f * 0.7f, w.Transform.EulerAngles.Y, 1);
        w.StopAim();
        Assert.False(w.HaveAimTarget);
    }

    [Fact]
    public void Aiming_happens_only_without_a_movement()
    {
        Reset();
        var w = Wingman(1);
        w.StartAim(Target(new Vector3(10f, 0f, 0f)));
        // Speed 0 keeps the movement alive without going anywhere, so nothing but the existence of
        // a movement holds the aim back. A follow started with aimTarget differs: it aims while it
        // moves.
        w.MoveToPosition(null, 0f, new Vector3(0f, 0f, 5f));
        Frames(3);
        Assert.Equal(0f, w.Transform.EulerAngles.Y, 3);
        w.Stop();
        Frames(1);
        Assert.Equal(27f, w.Transform.EulerAngles.Y, 1);
    }

    public enum Gone { FollowTarget, MoveTarget, PlaceTarget, AimTarget }

    [Theory]
    [InlineData(Gone.FollowTarget)]
    [InlineData(Gone.MoveTarget)]
    [InlineData(Gone.PlaceTarget)]
    [InlineData(Gone.AimTarget)]
    public void A_destroyed_target_ends_following_or_aiming_quietly(Gone gone)
    {
        Reset();
        var w = Wingman(1, new Vector3(10f, 0f, 0f));
        var target = Target(Vector3.Zero);
        int ends = 0;
        w.onMoveEnd.Add(() => ends++);
        switch (gone)
        {
            case Gone.FollowTarget: w.StartFollow(target, 0.1f, true, 1f); break;
            case Gone.MoveTarget: w.MoveToTarget(target, 1f, 0.5f); break;
            case Gone.PlaceTarget: w.MoveToFollow(target, 1f, 1f); break;
            case Gone.AimTarget: w.StartAim(target); break;
        }
        // Drops errors logged earlier, so the last assertion speaks for the frames around the
        // destruction alone.
        Logger.ClearPending();
        Frames(2);
        EngineObject.Destroy(target);
        // Taken right after the destruction: the next frames must not make even one more step or
        // turn towards the target that is gone.
        var at = w.Transform.Position;
        var facing = w.Transform.Rotation;
        Frames(3);
        Assert.Null(w.CurrentMove);
        Assert.False(w.HaveAimTarget);
        Assert.Equal(at, w.Transform.Position);
        Assert.Equal(facing, w.Transform.Rotation);
        Assert.Equal(0, ends);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void Commands_without_a_target_are_refused_with_an_error_and_keep_the_movement()
    {
        Reset();
        var w = Wingman(1);
        w.MoveToPosition(null, 1f, new Vector3(0f, 0f, 5f));
        var move = w.CurrentMove;
        Logger.ClearPending();
        w.MoveToTarget(null, 1f, 1f);
        w.StartFollow(null, 0.1f, false, 1f);
        w.MoveToFollow(null, 1f, 1f);
        // The null first argument is accepted, as the earlier call shows; this one is refused for
        // its NaN, giving the fourth error.
        w.MoveToPosition(null, 1f, new Vector3(float.NaN, 0f, 0f));
        Assert.Same(move, w.CurrentMove);
        Assert.Equal(4, Logger.PendingErrors.Count);
    }

    [Fact]
    public void A_movement_ends_after_an_hour_with_its_report()
    {
        Reset();
        var w = Wingman(1);
        int ends = 0;
        w.onMoveEnd.Add(() => ends++);
        // A share of 0 never brings the wingman closer to the target 100 units away, so time alone
        // can end this follow.
        w.StartFollow(Target(new Vector3(0f, 0f, 100f)), 0f, false, 1f);
        EngineRuntime.Step(0.02f);
        // 11000 steps of 1/3 s come to about 3667 s, past the 3600 of an hour.
        for (int i = 0; i < 11000; i++) EngineRuntime.Step(1f); // frame steps are capped at 1/3 s: just over an hour
        Assert.Null(w.CurrentMove);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Capsule_move_always_moves_and_rotate_turns_linearly()
    {
        Reset();
        WallAtX(1f);
        var w = Wingman(1);
        // The wall at x = 1 lies between start and goal, yet the whole 3 units are covered and the
        // result is true.
        Assert.True(w.WingmanCapsuleMove(new Vector3(3f, 0f, 0f), Layer.StaticBlockLayer));
        Assert.Equal(new Vector3(3f, 0f, 0f), w.Transform.Position);
        Assert.Equal(0.5f, w.Radius);
        w.Rotate(Vector3.UnitX, 1f);
        Frames(25);
        // 25 frames are half of the one second, and a linear turn is then at half of its 90
        // degrees. Compared to the whole degree, as the frame count may be slightly off the half.
        Assert.Equal(45f, w.Transform.EulerAngles.Y, 0);
        Frames(30);
        Assert.Equal(90f, w.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Dispose_drops_the_movement_and_the_turret_and_the_wingman_then_only_aims()
    {
        Reset();
        var go = new GameObject("wingman");
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(go.Transform, false);
        var turret = go.AddComponent<TurretScript>();
        turret.Init("Gun", false);
        var w = go.AddComponent<WingmanScript>();
        w.Init(turret, 2, Layer.StaticBlockLayer);
        Assert.Same(turret, w.Turret);
        w.MoveToPosition(null, 5f, new Vector3(0f, 0f, 10f));
        w.Dispose();
        Assert.Null(w.CurrentMove);
        Assert.Null(w.Turret);
        w.StartAim(Target(new Vector3(-10f, 0f, 0f)));
        Frames(1);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        // The target lies at -90 degrees and one step closes 0.3 of that, -27, which the Euler
        // angles give as 333. The unchanged position shows that the dropped walk made no step.
        Assert.Equal(360f - 27f, go.Transform.EulerAngles.Y, 1);
    }
}
