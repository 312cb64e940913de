/*
 * Checks the two camera sequences around a boss, its arrival and its defeat. Both fly the camera
 * root to a focus point, hold there and fly back, with post-processing switched on meanwhile; the
 * defeat also slows time. MakeRig builds the camera root and battle, Oncoming or Dead adds a
 * sequence whose events count into the Rig, and Run steps through the phases. The later tests cut
 * a sequence short, remove an object it needs or restart it, then check that time scale and
 * post-processing are back to normal.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Level;

public class BossSequenceTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// Over and Focus are raised by the event handlers. The arrival has no focus handler, so Focus
    /// stays 0 for it.
    /// </summary>
    private sealed class Rig
    {
        public required BattleScript Battle;
        public required Transform CameraRoot;
        public int Over, Focus;
    }

    private static Rig MakeRig(Vector3 cameraRoot)
    {
        Reset();
        // The sequences are never handed this object; its tag is what marks it as the camera root.
        // The 40 degree pitch gives the flight back a rotation to restore that is not the default.
        var root = new GameObject("CameraRoot") { Tag = Tag.GameCameraRoot };
        root.Transform.Position = cameraRoot;
        root.Transform.Rotation = Quat.Euler(40f, 0f, 0f);
        var battle = new GameObject("Battle").AddComponent<BattleScript>();
        battle.Init();
        return new Rig { Battle = battle, CameraRoot = root.Transform };
    }

    private static BossOncomingScript Oncoming(Rig rig)
    {
        var s = new GameObject("oncoming").AddComponent<BossOncomingScript>();
        s.Init();
        s.OnOverEvent.Add(() => rig.Over++);
        return s;
    }

    private static BossDeadScript Dead(Rig rig)
    {
        var s = new GameObject("dead").AddComponent<BossDeadScript>();
        s.Init();
        s.OnOverEvent.Add(() => rig.Over++);
        s.OnFocusEvent.Add(() => rig.Focus++);
        return s;
    }

    private static void Run(float seconds)
    {
        // The small margin keeps rounding in the running sum from adding a frame: 1.1 seconds is
        // 55 steps.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame) EngineRuntime.Step(Frame);
    }

    private static void AssertDirection(Vector3 expected, Vector3 actual)
    {
        var e = Vector3.Normalize(expected);
        // A dot product above 0.9999 allows less than one degree of error.
        Assert.True(Vector3.Dot(e, actual) > 0.9999f, $"facing {actual}, expected {e}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_arrival_frames_the_boss_holds_and_flies_back(bool movable)
    {
        var rig = MakeRig(new Vector3(0f, 10f, -10f));
        var originRot = rig.CameraRoot.Rotation;
        var boss = Monster(new Vector3(0f, 0f, 20f), name: "boss");
        var s = Oncoming(rig);
        // Times are fly in 1, hold 2, fly back 0.5. The stops at 1.1, 3.1 and 3.7 seconds
        // therefore fall in the hold, in the flight back and after the end.
        s.StartMoveToFocus(boss.GameObject, movable, new Vector3(0f, 5f, -10f), 1f, 2f, 0.5f);
        Assert.True(rig.Battle.IsCameraPEEnabled);
        Run(1.1f);
        Assert.True(s.IsHolding);
        // The focus point is the boss position plus the offset: (0, 0, 20) + (0, 5, -10) = (0, 5,
        // 10).
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 10f), rig.CameraRoot.Position) < 1e-3f, rig.CameraRoot.Position.ToString());
        AssertDirection(new Vector3(0f, -5f, 10f), rig.CameraRoot.Forward);
        Run(2f);
        // Walking towards -z at 2.5 units a second for the hold, or standing still.
        if (movable) Assert.InRange(boss.Transform.Position.Z, 20f - 5.2f, 20f - 4.6f);
        else Assert.Equal(20f, boss.Transform.Position.Z);
        Assert.False(s.IsHolding);
        Assert.Equal(0, rig.Over);
        Run(0.6f);
        Assert.Equal(1, rig.Over);
        Assert.False(rig.Battle.IsCameraPEEnabled);
        Assert.True(Vector3.Distance(new Vector3(0f, 10f, -10f), rig.CameraRoot.Position) < 1e-3f);
        Assert.True(Quat.Angle(originRot, rig.CameraRoot.Rotation) < 0.05f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_defeat_runs_slow_while_it_flies_and_holds_and_ends_once_at_full_speed()
    {
        var rig = MakeRig(new Vector3(3f, 20f, -10f));
        var originRot = rig.CameraRoot.Rotation;
        Tank(Vector3.Zero);
        var boss = new GameObject("boss");
        boss.Transform.Position = new Vector3(2f, 0f, 15f);
        var s = Dead(rig);
        Assert.Equal(13f, s.FocusDistance);
        var scales = new List<(float Unscaled, float Scale)>();
        s.StartMoveToFocus(boss, 1f, 1f, 0.5f);
        Assert.Equal(0.1f, Time.TimeScale);
        Assert.True(rig.Battle.IsCameraPEEnabled);
        float start = Time.UnscaledTime;
        // 200 steps of 0.02 make 4 real seconds, well past the 1 + 1 + 0.5 of the sequence, so a
        // second raise of either event would be counted.
        for (int i = 0; i < 200; i++)
        {
            EngineRuntime.Step(Frame);
            scales.Add((Time.UnscaledTime - start, Time.TimeScale));
        }
        Assert.Equal(1, rig.Focus);
        Assert.Equal(1, rig.Over);
        Assert.False(rig.Battle.IsCameraPEEnabled);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Vector3.Distance(new Vector3(3f, 20f, -10f), rig.CameraRoot.Position) < 1e-3f);
        Assert.True(Quat.Angle(originRot, rig.CameraRoot.Rotation) < 0.05f);

        // A tenth while flying in (real seconds), three tenths while holding, full speed afterwards.
        Assert.All(scales.Where(x => x.Unscaled < 0.98f), x => Assert.Equal(0.1f, x.Scale));
        // The gaps around 1 and 2 seconds leave room for the frame in which the scale switches.
        // The phases are measured in unscaled time; in scaled time the flight in would take ten
        // times as long.
        Assert.All(scales.Where(x => x.Unscaled > 1.06f && x.Unscaled < 1.98f), x => Assert.Equal(0.3f, x.Scale));
        Assert.All(scales.Where(x => x.Unscaled > 2.06f), x => Assert.Equal(1f, x.Scale));
    }

    [Fact]
    public void The_defeat_camera_holds_13_units_from_the_boss_looking_along_the_line_to_the_tank()
    {
        var rig = MakeRig(new Vector3(3f, 20f, -10f));
        Tank(Vector3.Zero);
        var boss = new GameObject("boss");
        boss.Transform.Position = new Vector3(2f, 0f, 15f);
        var s = Dead(rig);
        s.StartMoveToFocus(boss, 1f, 1f, 0.5f);
        Run(1.1f);
        Assert.True(s.IsHolding);
        // This is the line from the camera root (3, 20, -10) to the tank at the origin with its x
        // part dropped. Stepping back 13 units along it from the boss gives about (2, 11.6, 9.2),
        // so the camera keeps the boss's x.
        var v = new Vector3(0f, -20f, 10f);
        var expected = boss.Transform.Position - Vector3.Normalize(v) * 13f;
        Assert.True(Vector3.Distance(expected, rig.CameraRoot.Position) < 1e-3f, rig.CameraRoot.Position.ToString());
        Assert.Equal(13f, Vector3.Distance(boss.Transform.Position, rig.CameraRoot.Position), 3);
        AssertDirection(v, rig.CameraRoot.Forward);
        Assert.Equal(1, rig.Focus);
        Assert.Equal(0.3f, Time.TimeScale);
    }

    public enum Cut { DisposeFlying, DisposeHolding, DestroyFlying, DestroyHolding, DisposeFlyingBack }

    /// <summary>
    /// Pairs each way of cutting with both sequences, which makes ten rows.
    /// </summary>
    public static TheoryData<Cut, bool> Cuts()
    {
        var data = new TheoryData<Cut, bool>();
        foreach (var cut in Enum.GetValues<Cut>())
        {
            data.Add(cut, true);
            data.Add(cut, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_sequence_cut_short_restores_full_speed_switches_post_processing_off_and_raises_nothing(Cut cut, bool defeat)
    {
        var rig = MakeRig(new Vector3(0f, 10f, -10f));
        Tank(Vector3.Zero);
        var boss = new GameObject("boss");
        boss.Transform.Position = new Vector3(0f, 0f, 20f);
        Behaviour s;
        if (defeat)
        {
            var d = Dead(rig);
            d.StartMoveToFocus(boss, 1f, 1f, 1f);
            s = d;
        }
        else
        {
            var o = Oncoming(rig);
            o.StartMoveToFocus(boss, false, new Vector3(0f, 5f, -10f), 1f, 1f, 1f);
            s = o;
        }
        // The phases last 1 second each, so 0.5, 1.5 and 2.5 are the middles of the flight in, the
        // hold and the flight back.
        Run(cut switch
        {
            Cut.DisposeFlying or Cut.DestroyFlying => 0.5f,
            Cut.DisposeFlyingBack => 2.5f,
            _ => 1.5f,
        });
        switch (cut)
        {
            case Cut.DestroyFlying:
            case Cut.DestroyHolding:
                EngineObject.Destroy(s.GameObject);
                break;
            default:
                if (s is BossDeadScript d) d.Dispose(); else ((BossOncomingScript)s).Dispose();
                break;
        }
        // One step lets the cut take effect before the state is read.
        EngineRuntime.Step(Frame);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Battle.IsCameraPEEnabled);
        // The camera stays where the cut left it. Four more seconds are longer than a whole
        // sequence, so any part still running would move it or raise the end event.
        var p = rig.CameraRoot.Position;
        Run(4f);
        Assert.Equal(p, rig.CameraRoot.Position);
        Assert.Equal(0, rig.Over);
        Assert.Equal(1f, Time.TimeScale);
    }

    public enum Gone { CameraRootBefore, BossBefore, TankBefore, CameraRootFlying, BossFlying, CameraRootHolding }

    public static TheoryData<Gone, bool> Gones()
    {
        var data = new TheoryData<Gone, bool>();
        foreach (var g in Enum.GetValues<Gone>())
        {
            // The arrival is framed from the boss and an offset alone, so a missing tank matters
            // only to the defeat. That leaves eleven rows.
            if (g != Gone.TankBefore) data.Add(g, false);
            data.Add(g, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Gones))]
    public void A_sequence_whose_boss_tank_or_camera_root_is_gone_stops_with_one_warning(Gone gone, bool defeat)
    {
        var rig = MakeRig(new Vector3(0f, 10f, -10f));
        var tank = Tank(Vector3.Zero);
        var boss = new GameObject("boss");
        boss.Transform.Position = new Vector3(0f, 0f, 20f);
        // Exactly one of the two is created, which is why Start can use o without a check when d
        // is null.
        var d = defeat ? Dead(rig) : null;
        var o = defeat ? null : Oncoming(rig);
        void Start()
        {
            if (d is not null) d.StartMoveToFocus(boss, 1f, 1f, 1f);
            else o!.StartMoveToFocus(boss, true, new Vector3(0f, 5f, -10f), 1f, 1f, 1f);
        }
        // Opened after the set-up, so that only messages from the loss and the sequence are
        // counted.
        using var log = new LogCapture();
        switch (gone)
        {
            case Gone.CameraRootBefore: EngineObject.Destroy(rig.CameraRoot.GameObject); break;
            case Gone.BossBefore: EngineObject.Destroy(boss); break;
            case Gone.TankBefore: EngineObject.Destroy(tank.GameObject); break;
        }
        bool before = gone is Gone.CameraRootBefore or Gone.BossBefore or Gone.TankBefore;
        // A step after the destruction makes sure the object is gone before the sequence starts.
        // Such a start must not leave post-processing on.
        if (before) EngineRuntime.Step(Frame);
        Start();
        if (before) Assert.False(rig.Battle.IsCameraPEEnabled);
        switch (gone)
        {
            case Gone.CameraRootFlying:
                Run(0.5f);
                EngineObject.Destroy(rig.CameraRoot.GameObject);
                break;
            case Gone.BossFlying:
                Run(0.5f);
                EngineObject.Destroy(boss);
                break;
            case Gone.CameraRootHolding:
                Run(1.5f);
                EngineObject.Destroy(rig.CameraRoot.GameObject);
                break;
        }
        Run(5f);
        Assert.Equal(0, rig.Over);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Battle.IsCameraPEEnabled);
        // Exactly one warning over five seconds shows that the sequence stops at the loss instead
        // of reporting it again every frame.
        Assert.Equal(1, log.Warnings);
        Assert.Equal(0, log.Exceptions);
    }

    /// <summary>
    /// The second start comes halfway through the first flight in. If the first run were still
    /// alive, both events would be raised twice within the four seconds.
    /// </summary>
    [Fact]
    public void A_restarted_sequence_drops_the_first_run_and_ends_once()
    {
        var rig = MakeRig(new Vector3(0f, 10f, -10f));
        Tank(Vector3.Zero);
        var boss = new GameObject("boss");
        boss.Transform.Position = new Vector3(0f, 0f, 20f);
        var s = Dead(rig);
        s.StartMoveToFocus(boss, 1f, 1f, 0.5f);
        Run(0.5f);
        s.StartMoveToFocus(boss, 1f, 1f, 0.5f);
        Run(4f);
        Assert.Equal(1, rig.Focus);
        Assert.Equal(1, rig.Over);
    }

    [Fact]
    public void Init_makes_the_white_mask_transparent()
    {
        var rig = MakeRig(new Vector3(0f, 10f, -10f));
        var s = new GameObject("dead").AddComponent<BossDeadScript>();
        // The mask is assigned before Init, because Init is what sets its alpha; starting from 1
        // makes the change visible.
        s.whiteMask = new GameObject("mask").AddComponent<CanvasGroup>();
        s.whiteMask.Alpha = 1f;
        s.Init();
        Assert.Equal(0f, s.whiteMask.Alpha);
        _ = rig;
    }
}
