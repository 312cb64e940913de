/*
 * Checks how monsters and turrets turn over time, including turns that overlap. Monster turns come
 * from Rotate, TurnTowards or the start of a walk; they run for a set time and are compared with
 * computed angles or with a twin transform turned by the engine's own tweens. Turret turns instead
 * cover a share of the remaining angle per step. BattleData.MonsterLookAtTime is static and is
 * changed by the random comparison, so that test has to restore it.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Core;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class UnitTurnTests
{
    [Fact]
    public void Monster_turn_eases_out_over_the_look_at_time()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        // The speed is 0, so the monster only turns and stays where it is.
        m.MoveToDir(5f, Vector3.UnitX, 0f, 0, false);
        Frames(1); // first tween frame: out-quad at 0.02 / 0.5
        float k = Dt / BattleData.MonsterLookAtTime;
        // With k = 0.02 / 0.5 = 0.04 the share is 1 - 0.96² = 0.0784, so the first frame turns
        // about 7 degrees. That is more than the 3.6 a linear turn would make.
        Assert.Equal(90f * (1f - (1f - k) * (1f - k)), m.Transform.EulerAngles.Y, 1);
        Frames(25);
        Assert.Equal(90f, m.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Linear_rotate_and_a_later_turn_both_run_until_they_end()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        m.Rotate(Vector3.UnitX, 1f);       // linear, 1 s
        Frames(1);
        // The walk ends after 0.1 s, but the turn it started goes on for its full 0.5 s.
        m.MoveToDir(0.1f, -Vector3.UnitX, 0f, 0, false); // a 0.5 s turn to -x on top
        Frames(27);
        // the newer turn has ended on -x; the older linear one is still running and wins from now on
        Frames(1);
        float yaw = m.Transform.EulerAngles.Y;
        // 29 frames of the linear turn are 0.58 s, or 90 × 0.58, about 52 degrees. A heading near
        // -x here would mean the ended turn still had a hold on the monster.
        Assert.InRange(yaw, 45f, 89f);
        Frames(30);
        Assert.Equal(90f, m.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Overlapping_turns_end_where_the_engine_turn_tweens_would(int seed)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var twin = new GameObject("twin").Transform; // the same turns through the engine's tweens
        var rng = new GameRandom(seed);
        try
        {
            Compare(m, twin, rng);
        }
        finally
        {
            // Compare overwrites this static value, so it is put back even when an assertion
            // throws; otherwise later tests would turn at a random speed.
            BattleData.MonsterLookAtTime = 0.5f;
        }
    }

    /// <summary>
    /// Both sides get the same turns in the same order, several of them overlapping, and are
    /// compared after every frame, so a difference on the way is caught as well as one at the end.
    /// Each side aims relative to its own position.
    /// </summary>
    private static void Compare(MonsterScript m, Transform twin, GameRandom rng)
    {
        for (int frame = 0; frame < 200; frame++)
        {
            int starts = rng.Range(0, 3);
            for (int k = 0; k < starts; k++)
            {
                var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.3f), rng.Range(-1f, 1f));
                // The range reaches below zero on purpose of coverage: turns without any time are
                // mixed in with the running ones.
                float time = rng.Range(-0.1f, 0.6f);
                bool linear = rng.Range(0, 2) == 0;
                if (linear) m.Rotate(dir, time);
                else
                {
                    // TurnTowards takes no time argument and uses this value, so it must be
                    // written before the call.
                    BattleData.MonsterLookAtTime = time;
                    m.TurnTowards(m.Transform.Position + dir);
                }
                twin.TurnTo(twin.Position + dir, time).SetEase(linear ? Ease.Linear : Tween.DefaultEase);
            }
            Frames(1);
            Assert.True(Quat.Angle(twin.Rotation, m.Transform.Rotation) < 0.05f, $"frame {frame}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_turn_without_time_arrives_at_once(float time)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        m.Rotate(Vector3.UnitX, time);
        // The turn is applied by the next frame, not inside Rotate. NaN has to be handled like
        // zero, or it would spread into the rotation.
        Frames(1);
        Assert.Equal(90f, m.Transform.EulerAngles.Y, 3);
        m.Rotate(Vector3.Zero, time); // no direction: the rotation stays
        Frames(1);
        Assert.Equal(90f, m.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_turn_of_a_destroyed_monster_is_dropped()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        m.Rotate(Vector3.UnitX, 1f);
        Frames(1);
        EngineObject.Destroy(m.GameObject);
        Frames(2); // no exception, nothing logged
    }

    [Fact]
    public void Turret_turns_a_share_per_step_and_swings_back_to_the_hull()
    {
        Reset();
        var unit = new GameObject("unit");
        // The split yields "Body", so the objects form the path Body/Turret that Init follows
        // below.
        var turretGo = PawnScriptTests.Child(unit, "Body/Turret".Split('/')[0], Vector3.Zero);
        var gun = PawnScriptTests.Child(turretGo, "Turret", new Vector3(0f, 1f, 0f));
        var turret = unit.AddComponent<TurretScript>();
        turret.Init("Body/Turret", aim: false);
        Assert.Same(gun, turret.Turret);
        Assert.Null(turret.MuzzleTrans);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10f, 5f, 0f);
        turret.StartAim(target);
        turret.TryAim();
        Assert.Equal(27f, gun.Transform.EulerAngles.Y, 1); // 30 % of 90
        // no muzzle: 0.2 above and 0.2 ahead of the turret
        var dir = turret.GetAttackDirection();
        Assert.Equal(gun.Transform.Position + new Vector3(0f, 0.2f, 0f) + dir * 0.2f, turret.GetAttackPosition());

        turret.StopAim();
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, gun.Transform.LocalRotation), 3);
        unit.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        gun.Transform.Rotation = Quat.Euler(0f, -60f, 0f); // the hull turned under the turret, which was put elsewhere
        // This call makes a step itself, so with the two TryAim calls there are three: 0 to 27 to
        // 45.9 to about 59.1 degrees.
        turret.PauseAim(false);
        turret.TryAim();
        turret.TryAim();
        // each step starts from the remembered straight-ahead 0 degrees, not from where the turret was put: 90 − 90 × 0.7³
        Assert.Equal(90f - 90f * 0.343f, gun.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Turret_attack_direction_is_flattened_and_a_bad_path_is_logged_and_ignored()
    {
        Reset();
        var unit = new GameObject("unit");
        var gun = PawnScriptTests.Child(unit, "Gun", Vector3.Zero);
        gun.Transform.Rotation = Quat.Euler(-30f, 0f, 0f);
        var turret = unit.AddComponent<TurretScript>();
        turret.Init("Gun", false);
        var d = turret.GetAttackDirection();
        Assert.Equal(0f, d.X, 4);
        Assert.Equal(0f, d.Y);
        Assert.Equal(0.866f, d.Z, 3);

        Logger.ClearPending();
        turret.Reload("Nope/Gun", true);
        Assert.Contains(Logger.PendingErrors, e => e.Contains("unit.Nope/Gun find turret fail", StringComparison.Ordinal));
        // A failed Reload keeps the turret found earlier, so the unit can go on using it.
        Assert.Same(gun, turret.Turret);
    }
}
