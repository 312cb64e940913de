/*
 * Checks the player's tank and its vehicle: ground clamping, pushing monsters, knock-back, the
 * camera target, the shared Master reference, turret placement and track scrolling. Direct calls
 * such as Move and GetCameraTargetPosition are tested by their results, while knock-back, turret
 * and tracks need frames to pass before they show anything. MasterScript.Master is static and
 * changes as tanks are made and disposed, so the order of those calls matters. Tank and Monster
 * put pawns with a radius of 0.5 into the world that Reset prepares.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Core;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class MasterScriptTests
{
    [Fact]
    public void Move_never_sinks_below_the_ground()
    {
        Reset();
        var tank = Tank(new Vector3(0f, 0.5f, 0f));
        // From 0.5 a full step would end at −0.5; the tank is held at 0 and counts as grounded.
        tank.Move(new Vector3(0f, -1f, 0f));
        Assert.Equal(0f, tank.Transform.Position.Y, 4);
        Assert.True(tank.isGrounded);
    }

    [Fact]
    public void Move_pushing_a_monster_goes_a_third_and_a_stuck_monster_blocks()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        var m = Monster(new Vector3(1.1f, 0f, 0f));
        // The gap between the two surfaces is 0.1, so a motion of 0.6 meets the monster. A third
        // of it, 0.2, is made by both: the tank goes to 0.2 and the monster from 1.1 to 1.3.
        tank.Move(new Vector3(0.6f, 0f, 0f));
        Assert.Equal(0.2f, tank.Transform.Position.X, 3);
        Assert.Equal(1.3f, m.Transform.Position.X, 3);

        // The monster's surface is now at 1.8, so another push of 0.2 would take it into the wall.
        // It cannot give way, and the tank loses its whole step.
        WallAtX(1.9f);
        var flags = tank.Move(new Vector3(0.6f, 0f, 0f));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(0.2f, tank.Transform.Position.X, 3);
    }

    [Fact]
    public void Move_during_a_knock_back_is_refused()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        // The vector gives just the direction: its length of 3 does not scale the distance, which
        // starts at 2 and halves each frame.
        tank.BeRepulsed(new Vector3(0f, 0f, -3f), 2f);
        Frames(1);
        // The refused step is dropped, not saved up: X is still 0 when the knock-back is over.
        Assert.Equal(CollisionFlags.None, tank.Move(new Vector3(5f, 0f, 0f)));
        Frames(2);
        Assert.Equal(0f, tank.Transform.Position.X, 4);
        Assert.Equal(-3.5f, tank.Transform.Position.Z, 3); // 2 + 1 + 0.5
        Assert.False(tank.IsRepulsed);
        tank.Move(new Vector3(1f, 0f, 0f));
        Assert.Equal(1f, tank.Transform.Position.X, 3);
    }

    // room from x = -10 to 10
    [Theory]
    [InlineData(7f, false, 0f, 4f)]
    [InlineData(0f, false, 0f, 0f)]
    [InlineData(-9f, false, 0f, -4f)]
    [InlineData(5f, false, 0f, 4f)]
    [InlineData(3f, false, 0f, 3f)]   // 7 from the right wall: unchanged
    [InlineData(0f, true, 20f, 6f)]
    [InlineData(0f, true, 3f, 3f)]
    [InlineData(0f, true, -20f, -6f)]
    public void Camera_target_leans_to_the_boss_or_away_from_near_walls(float tankX, bool boss, float bossX, float expectX)
    {
        Reset();
        var tank = Tank(new Vector3(tankX, 0f, 3f));
        // Without a boss the target keeps 6 units from a side wall: a tank at 7 or 5 gives 4, one
        // at −9 gives −4, and one at 3 stays at 3. With a boss and the tank at 0, the target goes
        // to the boss's X, capped at 6 either way.
        tank.SetRoomInfo(0f, 0f, 20f, 30f);
        GameObject? b = null;
        if (boss)
        {
            b = new GameObject("boss");
            b.Transform.Position = new Vector3(bossX, 0f, 0f);
        }
        tank.SetAdjustCamera(true, b);
        var p = tank.GetCameraTargetPosition();
        Assert.Equal(expectX, p.X, 4);
        Assert.Equal(3f, p.Z);
        // Switched off, the target is the tank's own X, even with a boss still passed in.
        tank.SetAdjustCamera(false, b);
        Assert.Equal(tankX, tank.GetCameraTargetPosition().X);
    }

    [Fact]
    public void Camera_lerp_follows_the_frame_step_and_a_destroyed_boss_counts_as_none()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        tank.SetRoomInfo(0f, 0f, 20f, 30f);
        var boss = new GameObject("boss");
        boss.Transform.Position = new Vector3(20f, 0f, 0f);
        tank.SetAdjustCamera(true, boss);
        // The lerp is read after a step of 1/60 s, and the expected 0.05 and 0.07 hold for that
        // step length.
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(0.05f, tank.GetCameraLerp(), 4);
        EngineObject.Destroy(boss);
        // No frame runs between Destroy and this read, so the boss has to count as gone at once.
        // The lerp changes to the value without a boss and the target returns to the tank.
        Assert.Equal(0.07f, tank.GetCameraLerp(), 4);
        Assert.Equal(0f, tank.GetCameraTargetPosition().X);
    }

    [Fact]
    public void Master_is_cleared_only_by_the_live_tank()
    {
        Reset();
        var old = Tank(Vector3.Zero);
        // Making a second tank replaces Master, so disposing the first one afterwards must not
        // clear it.
        var live = Tank(new Vector3(5f, 0f, 0f));
        Assert.Same(live, MasterScript.Master);
        old.Dispose();
        Assert.Same(live, MasterScript.Master);
        live.Dispose();
        Assert.Null(MasterScript.Master);
        // A disposed tank refuses to move and stays at 5.
        Assert.Equal(CollisionFlags.None, live.Move(Vector3.UnitX));
        Assert.Equal(5f, live.Transform.Position.X);
    }

    [Fact]
    public void Turret_rides_on_the_anchor_and_the_fixed_child_keeps_its_world_rotation()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        var go = tank.GameObject;
        var turretGo = PawnScriptTests.Child(go, "Turret", new Vector3(0f, 1f, 0f));
        var turret = go.AddComponent<TurretScript>();
        // The name passed in matches the child made above, which therefore has to exist first.
        turret.Init("Turret", false);
        var anchor = PawnScriptTests.Child(go, "Anchor", new Vector3(0f, 1.5f, -0.3f));
        var vehicle = go.AddComponent<VehicleScript>();
        vehicle.TurretAnchor = anchor;
        var fixedChild = PawnScriptTests.Child(go, "Shadow", Vector3.Zero);
        tank.FixedRotation = fixedChild;
        tank.Init(turret, vehicle);
        // Turning the hull swings the anchor, which lies off the axis in z, so a turret keeping
        // its own offset would miss it. The fixed child must stay unrotated in world space while
        // its parent turns.
        go.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        Frames(1);
        Assert.Equal(anchor.Transform.Position, turretGo.Transform.Position);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, fixedChild.Transform.Rotation), 3);

        EngineObject.Destroy(anchor); // a destroyed anchor counts as none: the turret stays
        var at = turretGo.Transform.Position;
        Frames(1);
        Assert.Equal(at, turretGo.Transform.Position);
    }
}

public class VehicleScriptTests
{
    private static readonly Shader Lit = Shader.Find("Standard") ?? Shader.Register("Standard");

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]      // standing, no wait speed: still
    [InlineData(0f, -1f, 0.5f, -0.5f)] // standing with wait speed 0.5 and Dir −1: −0.5 per second
    [InlineData(2f, 1f, 0f, 0.6f)]     // 2 units travelled at 0.3 per unit
    public void Tracks_scroll_with_distance_or_wait_speed(float travel, float dir, float waitSpeed, float expectY)
    {
        Reset();
        var hull = new GameObject("hull");
        var track = PawnScriptTests.Child(hull, "track", Vector3.Zero).AddComponent<MeshRenderer>();
        track.SharedMaterial = new Material(Lit);
        var v = hull.AddComponent<VehicleScript>();
        v.TrackRender = [track];
        v.Dir = dir;
        v.WaitSpeed = waitSpeed;
        float moved = 0f; // the first frame's Start takes the materials and the position
        // 50 frames of 0.02 s make 1 s, so a wait speed of 0.5 with Dir −1 gives −0.5. The
        // travelling row moves for 20 frames and then stands, for 2 × 0.3 = 0.6.
        for (int i = 0; i < 50; i++)
        {
            // The small tolerance stops rounding in the sum of 0.1 steps from causing a 21st step,
            // which would add 0.03 to the offset.
            if (i > 0 && moved < travel - 1e-4f)
            {
                hull.Transform.Position += new Vector3(0.1f, 0f, 0f);
                moved += 0.1f;
            }
            EngineRuntime.Step(0.02f);
        }
        Assert.Equal(expectY, v.TrackOffset.Y, 2);
        // The offset has to reach the material the renderer draws with, not just the vehicle's own
        // field.
        Assert.Equal(expectY, track.Material!.GetTextureOffset("_Main_Tex").Y, 2);
    }
}
