/*
 * Checks how TurretScript turns a unit's gun and where its shots start, and how VehicleScript
 * handles its tail effects and track offset. The private Rig method builds a unit with a gun and
 * an optional muzzle, then calls Init, which looks the parts up by name. Aiming goes from StartAim
 * through steps that each cover a share of the remaining angle, made by hand with TryAim or by
 * frames when Init was given aim = true. StopAim puts the gun back on the hull's heading.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Core;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class TurretTests
{
    /// <summary>
    /// The children must exist before Init, which finds them by name. With aim false the gun turns
    /// only when a test calls TryAim, so single steps can be measured.
    /// </summary>
    private static (GameObject Unit, GameObject Gun, TurretScript Turret) Rig(bool aim = false, bool muzzle = true)
    {
        var unit = new GameObject("unit");
        var gun = PawnScriptTests.Child(unit, "Gun", new Vector3(0f, 1f, 0f));
        if (muzzle) PawnScriptTests.Child(gun, "Muzzle", new Vector3(0f, 1f, 1.5f));
        var turret = unit.AddComponent<TurretScript>();
        turret.Init("Gun", aim);
        return (unit, gun, turret);
    }

    [Theory]
    [InlineData(1f, 27f)]     // 30 % of the 90 degrees
    [InlineData(0.5f, 13.5f)] // 15 %
    [InlineData(5f, 90f)]     // a share above 1 counts as 1
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void One_step_turns_a_share_of_the_way_to_a_target_at_the_right(float ratio, float degrees)
    {
        Reset();
        var (_, gun, turret) = Rig();
        var target = new GameObject("target");
        // The target is 6 higher than the gun, which must not matter: only the heading counts, and
        // it is 90 degrees away.
        target.Transform.Position = new Vector3(10f, 7f, 0f);
        turret.StartAim(target);
        turret.AimRatio(ratio);
        turret.TryAim();
        Assert.Equal(degrees, gun.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void After_stop_aim_the_turret_stays_on_the_hulls_heading()
    {
        Reset();
        var (unit, gun, turret) = Rig(aim: true);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10f, 1f, 1f);
        turret.StartAim(target);
        Frames(5);
        // The target's heading is about 84 degrees. Five steps of 30 % leave 0.7⁵, about 0.17 of
        // it, so the gun stands near 70.
        Assert.InRange(gun.Transform.EulerAngles.Y, 60f, 90f);
        turret.StopAim();
        // No frame has run since StopAim, so the call itself must have set the gun straight.
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, gun.Transform.LocalRotation), 3);
        Frames(5);
        Assert.Equal(0f, Quat.Angle(unit.Transform.Rotation, gun.Transform.Rotation), 2);
        unit.Transform.Rotation = Quat.Euler(0f, 40f, 0f); // the hull turns: the turret keeps its world heading, then follows
        Frames(1);
        Assert.Equal(40f * 0.3f, gun.Transform.EulerAngles.Y, 1);
        // After these frames only 40 × 0.7⁴¹ degrees would be left, which is practically nothing.
        Frames(40);
        Assert.Equal(40f, gun.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// The length left after flattening is the cosine of the pitch: cos 30° = 0.866 and cos 45° =
    /// 0.707. A steeper gun therefore gives a shorter vector, and callers that need unit length
    /// must normalise it.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f, 0f, 0.866f)] // pitched up 30 degrees, facing +z
    [InlineData(-30f, 90f, 0.866f, 0f)]
    [InlineData(45f, 180f, 0f, -0.707f)]
    public void Attack_direction_is_the_forward_axis_flattened_but_not_normalised(float pitch, float yaw, float x, float z)
    {
        Reset();
        var (_, gun, turret) = Rig();
        gun.Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
        var d = turret.GetAttackDirection();
        Assert.Equal(x, d.X, 3);
        Assert.Equal(0f, d.Y);
        Assert.Equal(z, d.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shots_start_at_the_muzzle_or_just_above_and_ahead_of_the_turret(bool muzzle)
    {
        Reset();
        var (_, gun, turret) = Rig(muzzle: muzzle);
        // The muzzle is expected at the same numbers that Rig passed for it, in world space,
        // without the gun's height of 1 added. Without a muzzle the point is (0, 1.2, 0.2).
        var expected = muzzle ? new Vector3(0f, 1f, 1.5f) : gun.Transform.Position + new Vector3(0f, 0.2f, 0.2f);
        Assert.Equal(expected, turret.GetAttackPosition());
    }

    public enum Missing { Turret, Muzzle }

    [Theory]
    [InlineData(Missing.Turret)]
    [InlineData(Missing.Muzzle)]
    public void Stop_and_try_aim_without_the_turret_parts_do_nothing(Missing missing)
    {
        Reset();
        var unit = new GameObject("unit");
        unit.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        var gun = PawnScriptTests.Child(unit, "Gun", Vector3.Zero);
        // The hull faces 30 and the gun 70 degrees, so the final angle tells the cases apart: 70
        // means the gun was left alone, 30 means it was set back onto the hull.
        gun.Transform.Rotation = Quat.Euler(0f, 70f, 0f);
        var turret = unit.AddComponent<TurretScript>();
        // Clearing before Init makes the counts below cover Init and the later calls together: a
        // missing turret is logged once, a missing muzzle not at all.
        Logger.ClearPending();
        turret.Init(missing == Missing.Turret ? "Nope" : "Gun", true);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(-10f, 0f, 0f);
        turret.StartAim(target);
        if (missing == Missing.Turret)
        {
            turret.StopAim();
            turret.TryAim();
            turret.PauseAim(false);
            Frames(3);
            Assert.Equal(70f, gun.Transform.EulerAngles.Y, 3);
            // Without a turret the shot position falls back to the unit itself and the direction
            // to zero, so callers get a value instead of an exception.
            Assert.Equal(unit.Transform.Position, turret.GetAttackPosition());
            Assert.Equal(Vector3.Zero, turret.GetAttackDirection());
            Assert.Single(Logger.PendingErrors);
        }
        else
        {
            Assert.Null(turret.MuzzleTrans);
            turret.StopAim();
            Assert.Equal(30f, gun.Transform.EulerAngles.Y, 2);
            Frames(3);
            Assert.Equal(30f, gun.Transform.EulerAngles.Y, 2);
            Assert.Empty(Logger.PendingErrors);
        }
    }

    [Fact]
    public void A_turret_whose_part_was_destroyed_stops_quietly()
    {
        Reset();
        var (_, gun, turret) = Rig(aim: true);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        turret.StartAim(target);
        // One frame aims with everything in place, so the parts are destroyed while the turret is
        // really using them.
        Frames(1);
        EngineObject.Destroy(gun);
        EngineObject.Destroy(target);
        Logger.ClearPending();
        Frames(3);
        turret.StopAim();
        turret.TryAim();
        turret.Rotate(Vector3.UnitX, 1f);
        Assert.Null(turret.Turret);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void Tail_effects_show_and_hide_together_and_empty_entries_are_skipped()
    {
        Reset();
        var hull = new GameObject("hull");
        var v = hull.AddComponent<VehicleScript>();
        var a = PawnScriptTests.Child(hull, "tailA", Vector3.Zero).AddComponent<ParticleSystem>();
        var b = PawnScriptTests.Child(hull, "tailB", Vector3.Zero).AddComponent<ParticleSystem>();
        v.Tail = [a, null, b];
        v.TrackRender = [null];
        v.ShowTail(false);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        v.ShowTail(true);
        Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf);
        Frames(1);
        hull.Transform.Position = new Vector3(1f, 0f, 0f);
        Frames(1);
        // One unit of travel shifts the offset by 0.3, even though the only track entry is null.
        Assert.Equal(0.3f, v.TrackOffset.Y, 3); // no track material: the offset still counts
    }
}
