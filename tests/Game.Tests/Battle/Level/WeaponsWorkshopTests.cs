/*
 * Drives a tank or a monster into a workshop's trigger box and checks what the workshop raises,
 * where the tank ends up and whether the workshop will take another visitor. MakeWorkshop builds
 * the box with or without a parking spot and counts its two events, and TankAt brings the visitor.
 * Each test calls Reset first, then runs frames so that the trigger and the parking drive can do
 * their work.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Level;

public class WeaponsWorkshopTests
{
    /// <summary>
    /// Counts[0] counts onCollideMaster and counts[1] counts OnWaitOperate. The listeners and the
    /// caller share the one array, so a test sees the numbers rise after this method has returned.
    /// </summary>
    private static (WeaponsWorkshopScript Workshop, int[] Counts) MakeWorkshop(bool withSpot, Vector3 spot)
    {
        var workshop = LevelFixture.TriggerBox<WeaponsWorkshopScript>(Vector3.Zero, new Vector3(12f, 2f, 12f), "workshop");
        if (withSpot) LevelFixture.Child(workshop.GameObject, WeaponsWorkshopScript.ParkingSpotName, spot);
        var counts = new int[2];
        workshop.onCollideMaster.Add(() => counts[0]++);
        workshop.OnWaitOperate.Add(() => counts[1]++);
        return (workshop, counts);
    }

    /// <summary>
    /// The tank is made far outside the box and moved afterwards, so the workshop meets a complete
    /// tank that enters.
    /// </summary>
    private static MasterScript TankAt(Vector3 position)
    {
        var tank = Tank(new Vector3(40f, 0f, 40f));
        tank.Transform.Position = position;
        return tank;
    }

    [Fact]
    public void The_tank_parks_on_the_parking_spot_and_is_taken_once_until_re_enabled()
    {
        Reset();
        var (workshop, counts) = MakeWorkshop(true, new Vector3(-2f, 0f, 3f));
        var tank = TankAt(new Vector3(3f, 0f, -3f));
        // Waits for OnWaitOperate, which comes when the tank has parked; the limit of 2000 frames
        // ends the wait if it never does.
        int frames = LevelFixture.FramesUntil(() => counts[1] > 0, Dt, 2000);
        Assert.True(frames > 0);
        Assert.True(Vector3.Distance(tank.Transform.Position, new Vector3(-2f, 0f, 3f)) < 1f);
        Assert.False(workshop.IsEnable);

        // Leaves and comes back while IsEnable is false: the second entry must not raise
        // onCollideMaster again.
        tank.Transform.Position = new Vector3(30f, 0f, 0f);
        Frames(3);
        tank.Transform.Position = new Vector3(2f, 0f, 2f);
        Frames(10);
        Assert.Equal(1, counts[0]);

        // Switching the component off and on is what makes IsEnable true again; leaving the box
        // did not.
        workshop.Enabled = false;
        workshop.Enabled = true;
        Assert.True(workshop.IsEnable);
        // The tank must be seen outside for a few frames first, or placing it inside would not
        // count as a new entry.
        tank.Transform.Position = new Vector3(30f, 0f, 0f);
        Frames(3);
        tank.Transform.Position = new Vector3(2f, 0f, 2f);
        LevelFixture.FramesUntil(() => counts[1] > 1, Dt, 2000);
        Assert.Equal(2, counts[0]);
        Assert.Equal(2, counts[1]);
    }

    [Fact]
    public void A_workshop_without_a_parking_spot_logs_and_leaves_the_tank_free()
    {
        Reset();
        var (workshop, counts) = MakeWorkshop(false, default);
        using var log = new LogCapture();
        var tank = TankAt(new Vector3(3f, 0f, 3f));
        Frames(20);
        // The entry is still reported without a spot, but OnWaitOperate stays silent because no
        // parking drive starts.
        Assert.Equal(1, counts[0]);
        Assert.Equal(0, counts[1]);
        Assert.False(workshop.IsMoving);
        Assert.Equal(new Vector3(3f, 0f, 3f), tank.Transform.Position);
        Assert.Equal(1, log.Containing("WeaponsWorkshop Prefab is not exist ParkingSpot GameObject"));
    }

    [Fact]
    public void A_parking_spot_deeper_than_a_direct_child_does_not_count()
    {
        Reset();
        var (workshop, counts) = MakeWorkshop(false, default);
        // The spot has the right name but hangs under a holder, so the workshop must log it as
        // missing, just as if there were none.
        var holder = LevelFixture.Child(workshop.GameObject, "holder");
        LevelFixture.Child(holder, WeaponsWorkshopScript.ParkingSpotName);
        using var log = new LogCapture();
        TankAt(new Vector3(3f, 0f, 3f));
        Frames(5);
        Assert.Equal(1, log.Containing("ParkingSpot"));
        Assert.False(workshop.IsMoving);
    }

    [Fact]
    public void A_monster_entering_the_workshop_is_ignored()
    {
        Reset();
        var (workshop, counts) = MakeWorkshop(true, Vector3.Zero);
        LevelFixture.Pawn(PawnType.Monster, new Vector3(40f, 0f, 0f)).Transform.Position = new Vector3(2f, 0f, 2f);
        Frames(10);
        Assert.Equal(0, counts[0]);
        // Still enabled, so a monster does not use up the single visit meant for the tank.
        Assert.True(workshop.IsEnable);
    }
}
