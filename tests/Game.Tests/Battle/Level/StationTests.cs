/*
 * Follows a station from the moment a tank enters its trigger volume: it drives the tank to its
 * centre, reports that it waits to be operated, and reports the end either at once or after an
 * animation. MakeStation builds the station with a small state machine and hooks its three events
 * to the counters in Events. The tests then move a tank in, and DriveUntilParked steps frames
 * until the wait is reported, noting the tank's path on the way. Events have to be hooked before
 * the tank moves in, or the first contact would go uncounted.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Level;

public class StationTests
{
    /// <summary>
    /// The counters are plain fields, so a test can set one back to 0 between two drives. Path gets
    /// one tank position per frame, from DriveUntilParked.
    /// </summary>
    private sealed class Events
    {
        public int Collide, Wait, Over;
        public List<Vector3> Path { get; } = [];
    }

    /// <summary>
    /// Both triggers work from any state, and an exit time of 1 means that Operate and Over play
    /// through once, for 0.5 s and 0.3 s, before they fall back to Idle. The timing checks in the
    /// tests depend on these lengths.
    /// </summary>
    private static AnimatorController StationController()
    {
        var c = new AnimatorController("station");
        c.AddParameter("Operate", AnimatorParameterType.Trigger);
        c.AddParameter("Over", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", 1f, loop: true);
        var operate = c.AddState("Operate", 0.5f);
        operate.AddBehaviour<StationOperateStateScript>();
        var over = c.AddState("Over", 0.3f);
        over.AddBehaviour<StationOverStateScript>();
        c.AddAnyStateTransition(operate).When("Operate", AnimatorConditionMode.If);
        operate.AddTransition(idle).AfterExitTime(1f);
        c.AddAnyStateTransition(over).When("Over", AnimatorConditionMode.If);
        over.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    private static (StationScript Station, Events Events) MakeStation(bool isHorizontal, Vector3 position = default)
    {
        // The box reaches 6 units to each side, so tanks placed up to 4 units off the centre on
        // either axis start inside it.
        var station = LevelFixture.TriggerBox<StationScript>(position, new Vector3(12f, 2f, 12f), "station");
        var animator = station.GameObject.AddComponent<Animator>();
        animator.Controller = StationController();
        // The state machine is added after the station; the station looks it up when it is created.
        station.Awake();
        station.Init(isHorizontal);
        var e = new Events();
        station.onCollideMaster.Add(() => e.Collide++);
        station.OnWaitOperate.Add(() => e.Wait++);
        station.OnOver.Add(() => e.Over++);
        return (station, e);
    }

    /// <summary>A tank driven into place, so the trigger pass sees it move.</summary>
    private static MasterScript TankAt(Vector3 position)
    {
        var tank = Tank(new Vector3(40f, 0f, 40f));
        tank.Transform.Position = position;
        return tank;
    }

    /// <summary>
    /// Returns the frame on which the wait was reported, or -1 after 2000 frames, which are 40 s.
    /// It stops as soon as Wait is above 0, so a second drive needs that counter cleared first.
    /// </summary>
    private static int DriveUntilParked(StationScript station, MasterScript tank, Events e)
    {
        return LevelFixture.FramesUntil(() =>
        {
            e.Path.Add(tank.Transform.Position);
            return e.Wait > 0;
        }, Dt, 2000);
    }

    // horizontal first: along z until within 0.2 of the station's z; otherwise along x first
    [Theory]
    [InlineData(true, 3f, 4f)]
    [InlineData(false, 3f, 4f)]
    [InlineData(true, -4f, -3f)]
    [InlineData(false, -4f, 2.5f)]
    public void The_tank_drives_an_L_to_the_station_and_waits_within_one_unit(bool isHorizontal, float x, float z)
    {
        Reset();
        var (station, e) = MakeStation(isHorizontal);
        var tank = TankAt(new Vector3(x, 0f, z));
        int frames = DriveUntilParked(station, tank, e);
        Assert.True(frames > 0, "never parked");
        Assert.Equal(1, e.Collide);
        Assert.Equal(1, e.Wait);
        Assert.False(station.IsMoving);
        Assert.True(tank.Transform.Position.Length() < 1f);

        // The first leg keeps the other axis fixed until the lined-up axis is within 0.2.
        foreach (var p in e.Path)
        {
            float lined = isHorizontal ? p.Z : p.X;
            float other = isHorizontal ? p.X : p.Z;
            // The extra 0.1 is one step at 5 units a second, 5 × 0.02, which leaves out the frame
            // around the turn. From (3, 4) with the horizontal flag, x must stay 3 for as long as
            // z is more than 0.3 away.
            if (MathF.Abs(lined) > 0.2f + 0.1f) Assert.Equal(isHorizontal ? x : z, other, 3);
        }
        // 5 units a second: the L is |z| + about |x| long (less the last unit).
        float legs = MathF.Abs(x) + MathF.Abs(z) - 1f;
        // From (3, 4) the way is 3 + 4 − 1 = 6 units, or 1.2 s, so anything from 1.05 s to 1.5 s
        // passes.
        Assert.InRange(frames * Dt, legs / 5f - 0.15f, legs / 5f + 0.3f);
        // It stays parked: no second wait while it sits inside.
        Frames(20);
        Assert.Equal(1, e.Wait);
    }

    [Fact]
    public void The_tank_faces_where_it_drives()
    {
        Reset();
        var (station, e) = MakeStation(true);
        var tank = TankAt(new Vector3(3f, 0f, 4f));
        // Five frames cover at most 0.5 of the 4 units along z, so the tank is still on its first
        // leg.
        Frames(5);
        var f = tank.Transform.Forward;
        Assert.Equal(-1f, f.Z, 3); // first leg: along -z
        DriveUntilParked(station, tank, e);
        Assert.Equal(1, e.Wait);
    }

    [Fact]
    public void A_tank_entering_within_one_unit_is_parked_at_once()
    {
        Reset();
        var (station, e) = MakeStation(true);
        // This point is about 0.78 from the centre, inside the 1 unit that counts as parked.
        // Contact and wait must both come within two frames, and the tank may not be moved at all.
        var tank = TankAt(new Vector3(0.5f, 0f, 0.6f));
        int frames = DriveUntilParked(station, tank, e);
        Assert.Equal(1, e.Collide);
        Assert.Equal(1, e.Wait);
        Assert.Equal(new Vector3(0.5f, 0f, 0.6f), tank.Transform.Position);
        Assert.InRange(frames, 1, 2);
    }

    [Fact]
    public void Operate_over_without_use_ends_at_once_and_with_use_when_the_operate_state_is_left()
    {
        Reset();
        var (station, e) = MakeStation(true);
        Frames(1);
        // No frame runs before the check, so OnOver must be raised within the call. The Over
        // animation plays afterwards, and leaving it may not raise the event again.
        station.OnOperateOver(false);
        Assert.Equal(1, e.Over);
        Frames(30); // the "Over" animation plays out
        Assert.Equal("Idle", station.GetComponent<Animator>()!.CurrentStateName);

        station.OnOperateOver(true);
        Assert.Equal(1, e.Over);
        Frames(2);
        Assert.Equal("Operate", station.GetComponent<Animator>()!.CurrentStateName);
        Frames(20); // 0.44 s of the 0.5 s state
        Assert.Equal(1, e.Over);
        // Together that makes 27 frames, or 0.54 s, which is past the end of the Operate state;
        // leaving that state is what raises OnOver here.
        Frames(5);
        Assert.Equal(2, e.Over);
        Assert.NotEqual("Operate", station.GetComponent<Animator>()!.CurrentStateName);
    }

    [Theory]
    [InlineData(PawnType.Monster, true)]
    [InlineData(PawnType.Wingman, true)]
    [InlineData(PawnType.Player, false)] // the station is disabled
    public void The_station_ignores_other_pawns_and_a_disabled_station_ignores_the_tank(string kind, bool enabled)
    {
        Reset();
        var (station, e) = MakeStation(true);
        station.SetEnable(enabled);
        // The monster and the wingman meet an enabled station, so only their kind can keep them
        // out; the tank is of the right kind, so only the disabling can.
        if (kind == PawnType.Player) TankAt(new Vector3(2f, 0f, 2f));
        else LevelFixture.Pawn(kind, new Vector3(40f, 0f, 0f)).Transform.Position = new Vector3(2f, 0f, 2f);
        Frames(20);
        Assert.Equal(0, e.Collide);
        Assert.False(station.IsMoving);
    }

    [Fact]
    public void Entering_again_restarts_the_sequence()
    {
        Reset();
        var (station, e) = MakeStation(false);
        var tank = TankAt(new Vector3(2f, 0f, 2f));
        DriveUntilParked(station, tank, e);
        station.OnOperateOver(false);
        // 30 units is well outside the box, so coming back counts as a new entry. Collide keeps
        // adding up to 2, while Wait is cleared below and counts the second drive alone.
        tank.Transform.Position = new Vector3(30f, 0f, 0f);
        Frames(3);
        tank.Transform.Position = new Vector3(-3f, 0f, 1f);
        e.Wait = 0;
        DriveUntilParked(station, tank, e);
        Assert.Equal(2, e.Collide);
        Assert.Equal(1, e.Wait);
    }

    [Fact]
    public void A_tank_destroyed_while_parking_stops_the_drive_with_one_warning()
    {
        Reset();
        var (station, e) = MakeStation(true);
        var tank = TankAt(new Vector3(3f, 0f, 4f));
        Frames(5);
        Assert.True(station.IsMoving);
        using var log = new LogCapture();
        EngineObject.Destroy(tank.GameObject);
        Frames(10);
        // Entering by hand after the tank is gone may neither start a new drive nor add a second
        // warning.
        station.EnterStation();
        Frames(10);
        Assert.False(station.IsMoving);
        Assert.Equal(0, e.Wait);
        Assert.Equal(1, log.Warnings);
        Assert.Equal(0, log.Exceptions);
    }

    [Fact]
    public void Operating_a_station_without_a_state_machine_ends_at_once()
    {
        Reset();
        var station = LevelFixture.TriggerBox<StationScript>(Vector3.Zero, new Vector3(4f, 2f, 4f), "bare");
        int over = 0;
        station.OnOver.Add(() => over++);
        using var log = new LogCapture();
        // Without an animator there is no Operate state whose end could raise OnOver, so the call
        // has to raise it directly, even though use is asked for.
        station.OnOperateOver(true);
        Assert.Equal(1, over);
        Assert.Equal(0, log.Lines.Count(l => l.Type == LogType.Exception));
    }
}
