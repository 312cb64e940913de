/*
 * Checks how a monster carries out its movement commands: straight and bouncing walks, following,
 * paths, sine walks, vertical moves, jumps, splits, aiming and riding an anchor. A test calls
 * Reset, builds walls and monsters with the BattleFixture helpers, gives a command, then advances
 * a fixed number of frames of Dt = 0.02 s and reads the position or CurrentMove. The command
 * installs a move object that the frames drive. Results come through onMoveEnd: false for a
 * blocked frame, true for arrival or time-out. Reset has to come first because the static helpers
 * work on one common world.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class MonsterMoveTests
{
    /// <summary>
    /// The list stays subscribed, so it grows in the order the events are raised and ends[^1] is
    /// the latest one. Subscribe before running frames, since earlier events are not replayed.
    /// </summary>
    private static List<bool> Ends(MonsterScript m)
    {
        var ends = new List<bool>();
        m.onMoveEnd.Add(ends.Add);
        return ends;
    }

    [Fact]
    public void Walking_at_a_wall_stops_within_one_step_of_the_gap_and_reports_each_blocked_frame()
    {
        Reset();
        WallAtX(3f);
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        m.MoveToDir(1f, new Vector3(1f, 5f, 0f), 5f, WallMask, bounce: false); // the y of the direction is dropped
        // The monster reaches 0.5 ahead of its centre, so 2.5 is free and 0.2 of it must stay
        // free. Steps of 5 × 0.02 = 0.1 use that up in about 23 frames, which leaves about 7
        // blocked ones out of 30.
        Frames(30);
        float gap = 3f - (m.Transform.Position.X + 0.5f);
        Assert.InRange(gap, 0.2f, 0.2f + 5f * Dt + 1e-4f);
        Assert.Equal(0f, m.Transform.Position.Y);
        int blocked = ends.Count(e => !e);
        Assert.InRange(blocked, 5, 30);
        Frames(30); // past the time-out: blocked frames go on until it, then one true
        Assert.Single(ends, e => e);
        Assert.True(ends[^1]);
        // The first count was taken at frame 30, before the 1 s time-out at frame 50. More false
        // events must have followed it, besides the one true that closes the move.
        Assert.True(ends.Count > blocked + 1);
        Assert.Null(m.CurrentMove);
    }

    [Fact]
    public void Bouncing_walker_reverses_at_a_wall_without_moving_that_frame()
    {
        Reset();
        // The face at 0.8 leaves 0.3 in front of the monster's 0.5 half-width. A step of 0.2 would
        // cut that to 0.1, less than the 0.2 gap, so the very first frame has to bounce.
        WallAtX(0.8f);
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        m.MoveToDir(5f, Vector3.UnitX, 10f, WallMask, bounce: true); // a step of 0.2 would end within the gap
        Frames(1);
        Assert.Equal(0f, m.Transform.Position.X, 4);
        var move = Assert.IsType<MonsterMoveToDir>(m.CurrentMove);
        Assert.Equal(-1f, move.Direction.X, 4);
        Frames(1);
        Assert.Equal(-0.2f, m.Transform.Position.X, 4);
        // 30 frames are 0.6 s, longer than the 0.5 s a turn takes, and far short of the 5 s
        // time-out, so no end event is due either.
        Frames(30); // the turn tween brings it round to face -x
        Assert.Equal(-1f, m.Transform.Forward.X, 2);
        Assert.Empty(ends);
    }

    [Fact]
    public void Following_a_target_slides_along_a_45_degree_wall_at_full_speed()
    {
        Reset();
        // a wall whose face runs from lower left to upper right in front of the monster, facing (-1, 0, 1)/√2
        Wall(new Vector3(2f, 1f, -2f), new Vector3(0.5f, 2f, 20f), yaw: 45f);
        var m = Monster(Vector3.Zero);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        var ends = Ends(m);
        m.MoveToTarget(10f, target, 5f, WallMask);
        // 60 frames are 1.2 s of a 10 s move. Sliding counts as progress, so neither a blocked
        // frame nor a time-out may be reported.
        Frames(60);
        var p = m.Transform.Position;
        Assert.Empty(ends);
        Assert.True(p.Z > 1f, $"slid along the wall: {p}");
        // each slide step is a full step along the wall direction (1, 0, 1)/√2
        var before = p;
        Frames(1);
        var step = m.Transform.Position - before;
        // A frame without movement is accepted here; a step that does move must have the full
        // length 5 × 0.02 = 0.1, not the shorter part left after projecting onto the wall.
        if (step.Length() > 0f) Assert.Equal(5f * Dt, step.Length(), 3);
    }

    [Fact]
    public void Path_move_ignores_level_and_monster_layers_but_not_the_tank_and_stops_on_its_last_point()
    {
        Reset();
        WallAtX(2f);                                  // wall tile: ignored by paths
        Wall(new Vector3(0f, 1f, 4f), new Vector3(20f, 2f, 1f), Layer.Player); // a tank-layer block across z = 3.5
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        m.MoveByPath2(10f, 5f, new Vector3(4f, 7f, 0f), new Vector3(4f, 0f, 0.5f), Layer.StaticBlockLayer | (1 << Layer.Monster) | (1 << Layer.Player));
        // The way is 4 along x and then 0.5 along z, about 45 steps of 0.1. The other frames show
        // that the monster holds the last point without raising an event, as the 10 s are not
        // over.
        Frames(100);
        var p = m.Transform.Position;
        Assert.Equal(4f, p.X, 3);
        Assert.Equal(0.5f, p.Z, 3);
        Assert.Equal(0f, p.Y); // the first point takes the monster's height
        Assert.Empty(ends);
        Assert.Equal(2, Assert.IsType<MonsterMoveByPath>(m.CurrentMove).PathIndex);

        // through the tank layer it cannot go
        m.MoveByPath2(10f, 5f, new Vector3(4f, 0f, 6f), new Vector3(4f, 0f, 6f), 1 << Layer.Player);
        Frames(100);
        // The block's near face is at z = 3.5 and the monster reaches 0.5 ahead, so its centre
        // would touch at 3.0. The range allows for the gap and the step length around that.
        Assert.InRange(m.Transform.Position.Z, 2.5f, 3.3f);
    }

    [Theory]
    [InlineData(0f, -2f, 1f, 1f)]
    [InlineData(2f, 3f, 2f, 3f)]
    [InlineData(-1f, 0f, 1f, 1f)]
    public void Sine_move_replaces_non_positive_wavelength_and_amplitude_by_one(float a, float b, float wantA, float wantB)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        m.MoveSineToDir(5f, Vector3.UnitZ, 1.25f, a, b, 0);
        var sine = Assert.IsType<MonsterMoveSineToDir>(m.CurrentMove);
        Assert.Equal(wantA, sine.Wavelength);
        Assert.Equal(wantB, sine.Amplitude);
        Frames(10); // 0.2 s at speed 1.25: a quarter unit along +z, sideways sin(2π·0.25/a)·b
        var p = m.Transform.Position;
        Assert.Equal(0.25f, p.Z, 3);
        // With wavelength and amplitude 1 this is sin(π/2) = 1, so x = -1. With 2 and 3 it is 3 ·
        // sin(π/4), so x is about -2.12.
        Assert.Equal(-MathF.Sin(2f * MathF.PI * 0.25f / wantA) * wantB, p.X, 3); // the wave's side is world -x for a +z walk
    }

    [Fact]
    public void Speed_rate_changes_speed_driven_moves_from_the_next_frame_but_not_the_sine()
    {
        Reset();
        var a = Monster(Vector3.Zero, name: "a");
        var b = Monster(new Vector3(10f, 0f, 0f), name: "b");
        a.MoveToDir(5f, Vector3.UnitZ, 5f, 0, false);
        // A wavelength of 1000 and an amplitude of 0.001 make the wave practically straight, so
        // its z step can be compared with that of a plain walk.
        b.MoveSineToDir(5f, Vector3.UnitZ, 5f, 1000f, 0.001f, 0);
        Frames(1);
        a.SetMoveSpeedRate(0.5f);
        b.SetMoveSpeedRate(0.5f);
        // Positions are taken after the rate change and before the next frame, so the differences
        // below cover exactly one frame: 0.05 for the halved walk, 0.1 for the sine.
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        Frames(1);
        Assert.Equal(2.5f * Dt, a.Transform.Position.Z - za, 4);
        Assert.Equal(5f * Dt, b.Transform.Position.Z - zb, 3);
    }

    /// <summary>
    /// A time of 0.005 would give 1 / 0.005 = 200 if it were divided through; the expected 1 shows
    /// it is handled like time 0. With 2 s the speed is 1 / 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]      // time 0 moves at (targetY − y) per second
    [InlineData(0.005f, 1f)]
    [InlineData(2f, 0.5f)]
    public void Vertical_move_speed_comes_from_its_time(float time, float speed)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        m.MoveVertical(time, 1f);
        Assert.Equal(speed, Assert.IsType<MonsterMoveVertical>(m.CurrentMove).Speed, 4);
    }

    [Fact]
    public void Vertical_move_reports_arrival_once_holds_and_times_out_on_the_height()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        var model = new MonsterMoveVertical(m, -1f, 0.5f); // stepped by hand, so it can run past its time
        for (int i = 0; i < 30; i++)
        {
            // The model is not the monster's CurrentMove, so only the Update call below steps it.
            // The frame runs first to give that call a fresh time step. One unit in 0.5 s takes 25
            // steps; the remaining ones must hold the height without a second event.
            Frames(1);
            model.Update();
        }
        Assert.Equal(-1f, m.Transform.Position.Y, 4);
        Assert.Equal([true], ends);

        ends.Clear();
        m.MoveVertical(0.5f, 2f); // through the monster: the time-out sets the height exactly
        Frames(30);
        Assert.Equal(2f, m.Transform.Position.Y);
        Assert.Contains(true, ends);
    }

    [Fact]
    public void Stop_during_a_vertical_move_keeps_the_height_and_raises_nothing()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        m.MoveVertical(1f, 2f);
        Frames(10);
        float y = m.Transform.Position.Y;
        m.Stop();
        // 60 frames run past the 1 s the move would have lasted, so a time-out that survived Stop
        // would show up as a jump to 2 or as an event.
        Frames(60);
        Assert.Equal(y, m.Transform.Position.Y);
        Assert.Empty(ends);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Jump_lands_on_the_ground_at_the_time_out(float startY)
    {
        Reset();
        var m = Monster(new Vector3(0f, startY, 0f));
        m.JumpToDir(0.4f, Vector3.UnitX, 5f);
        float peak = 0f;
        // The jump lasts 0.4 s, or 20 frames. Stopping at 19 keeps the landing out of the peak
        // measurement; the two frames further down carry it over the time-out.
        for (int i = 0; i < 19; i++)
        {
            Frames(1);
            peak = MathF.Max(peak, m.Transform.Position.Y - startY);
        }
        // A symmetric jump of duration T starts at g·T/2 and is highest at T/2, which gives g·T²/8
        // above the start height.
        Assert.Equal(BattleData.Gravity * 0.4f * 0.4f / 8f, peak, 2);
        Frames(2);
        Assert.Equal(0f, m.Transform.Position.Y);
        Assert.InRange(m.Transform.Position.X, 1.85f, 2.05f); // 0.4 s at 5 per second
    }

    [Fact]
    public void Split_move_ends_on_its_own_height()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        m.SplitMove(0.2f, Vector3.UnitZ, 5f, 0.75f, WallMask);
        // The move lasts 0.2 s, or 10 frames, so 12 pass its end. The exact comparison requires
        // the end height to be the 0.75 passed in, not the ground at 0.
        Frames(12);
        Assert.Equal(0.75f, m.Transform.Position.Y);
    }

    [Fact]
    public void Straight_move_to_a_position_ignores_the_tank_but_not_walls()
    {
        Reset();
        // The tank stands halfway to the goal and its layer is in the mask, yet the call below
        // must succeed.
        Tank(new Vector3(3f, 0f, 0f));
        var m = Monster(Vector3.Zero);
        int mask = WallMask | (1 << Layer.Player);
        Assert.True(m.TryMoveStraightToPosition(1f, new Vector3(6f, 3f, 0f), 4f, mask));
        // The goal's height of 3 is dropped; with it the x part of the direction would be only 6 /
        // √45, about 0.89.
        Assert.Equal(1f, Assert.IsType<MonsterMoveToDir>(m.CurrentMove).Direction.X, 4);

        var other = Monster(new Vector3(0f, 0f, 5f), name: "other");
        WallAtX(2f);
        // This gives the monster a running move, so the refused call can be shown to leave that
        // same object in place.
        other.MoveToDir(1f, Vector3.UnitZ, 1f, 0, false);
        var before = other.CurrentMove;
        Assert.False(other.TryMoveStraightToPosition(1f, new Vector3(6f, 0f, 5f), 4f, mask));
        Assert.Same(before, other.CurrentMove);
    }

    [Fact]
    public void A_new_command_replaces_the_movement_without_its_stop_or_an_event()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        m.MoveVertical(1f, 5f);
        Frames(5);
        float y = m.Transform.Position.Y;
        m.MoveToDir(0.1f, Vector3.UnitX, 1f, 0, false);
        Frames(10);
        Assert.Equal(y, m.Transform.Position.Y); // the vertical Stop never snapped it
        // The one event belongs to the 0.1 s walk, which times out after 5 of these 10 frames. The
        // replaced vertical move adds none.
        Assert.Equal([true], ends);
    }

    [Fact]
    public void Aim_steps_only_without_movement_except_when_unpausing()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10f, 3f, 0f);
        m.StartAim(target);
        m.StartAim(null); // keeps the target
        Frames(1);
        Assert.Equal(27f, m.Transform.EulerAngles.Y, 1); // 30 % of 90 degrees, about the vertical only
        Assert.Equal(0f, m.Transform.EulerAngles.X, 3);

        // The goal is the present height, so the monster has an active movement that changes
        // nothing by itself; its only effect here is to hold back the aim.
        m.MoveVertical(5f, 0f);
        float yaw = m.Transform.EulerAngles.Y;
        Frames(3);
        Assert.Equal(yaw, m.Transform.EulerAngles.Y, 3);
        // No frame runs before the check, so the aim step has to happen inside this call, although
        // the movement is still active.
        m.PauseAim(false);
        Assert.True(m.Transform.EulerAngles.Y > yaw + 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_non_positive_aim_ratio_never_turns(float ratio)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        m.StartAim(target);
        m.AimRatio(ratio);
        Frames(10);
        Assert.Equal(0f, m.Transform.EulerAngles.Y);
    }

    [Fact]
    public void Follow_anchor_glues_the_monster_until_the_anchor_is_destroyed()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var anchor = new GameObject("anchor");
        anchor.Transform.Position = new Vector3(5f, 2f, 5f);
        anchor.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        // The walk starts before the anchor takes over. It must not shift the monster while glued,
        // but it stays alive and goes on from the anchor's place afterwards.
        m.MoveToDir(5f, Vector3.UnitZ, 5f, 0, false);
        m.FollowAnchor(anchor);
        Frames(3);
        Assert.Equal(new Vector3(5f, 2f, 5f), m.Transform.Position);
        EngineObject.Destroy(anchor);
        Frames(1);
        Assert.Equal(5f + 5f * Dt, m.Transform.Position.Z, 3); // the movement resumes
    }
}
