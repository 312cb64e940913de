/*
 * Follows a monster through birth, knock-back, disposal and the melee probe. Born and BeRepulsed
 * start processes that advance as frames run and show in CurrentBorn and CurrentRepulsed until
 * they finish and turn null. Tests therefore check both the state along the way and the final
 * position. Kind 1 is a thrown birth and kind 2 a walk-in; both report their end through
 * onBornOver.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class MonsterLifeTests
{
    // monster at x = 0 (surface 0.5), knock-back of 4 along +x, wall face at wallX (none when 0)
    [Theory]
    [InlineData(0f, 7f)]     // 4 + 2 + 1
    [InlineData(1.5f, 0f)]   // every step would end within the gap
    [InlineData(3.5f, 2f)]   // 4 refused, 2 made, 1 refused
    public void Knock_back_steps_shrink_and_a_blocked_step_is_lost(float wallX, float moved)
    {
        Reset();
        if (wallX > 0f) WallAtX(wallX);
        var m = Monster(Vector3.Zero);
        // The direction's length of 2 does not scale the push: the steps are 4, 2 and 1, one per
        // frame. With a wall at 3.5 there are 3 units free: 4 is refused, 2 leaves 1, and the last
        // 1 would end on the wall. A refused step still uses up its turn.
        Assert.True(m.BeRepulsed(new Vector3(2f, 0f, 0f), 4f));
        Frames(1);
        Assert.NotNull(m.CurrentRepulsed);
        Frames(4);
        Assert.Null(m.CurrentRepulsed);
        Assert.Equal(moved, m.Transform.Position.X, 4);
    }

    [Fact]
    public void Knock_back_runs_beside_a_walk_and_is_refused_during_path_moves()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        m.MoveToDir(5f, Vector3.UnitZ, 5f, 0, false);
        Assert.True(m.BeRepulsed(Vector3.UnitX, 1f));
        Frames(1);
        // Both moves act in the same frame: the first knock-back step of 1 in x and the walk's 0.1
        // in z.
        Assert.Equal(new Vector3(1f, 0f, 5f * Dt), m.Transform.Position);

        var p = Monster(new Vector3(10f, 0f, 0f), name: "pathing");
        p.MoveByPath2(5f, 1f, new Vector3(10f, 0f, 5f), new Vector3(10f, 0f, 9f), 0);
        Assert.False(p.BeRepulsed(Vector3.UnitX, 1f));
        // A jump refuses knock-back just as the path move does; once Stop has ended it, the same
        // call is accepted.
        p.JumpToDir(1f, Vector3.UnitX, 1f);
        Assert.False(p.BeRepulsed(Vector3.UnitX, 1f));
        p.Stop();
        Assert.True(p.BeRepulsed(Vector3.UnitX, 1f));
    }

    [Fact]
    public void Thrown_birth_ends_below_ground_exactly_on_its_end_point()
    {
        Reset();
        // Starts far from the birth point, so the check before any frame shows that Born itself
        // places the monster.
        var m = Monster(new Vector3(50f, 0f, 0f));
        int over = 0;
        m.onBornOver.Add(() => over++);
        // A thrown birth takes no notice of the 99 s: the 15 horizontal units set the flight time
        // of 1 s. After 45 frames (0.9 s) it is still in the air.
        m.Born(1, new Vector3(0f, 5f, 0f), new Vector3(15f, 0f, 0f), 99f);
        Assert.Equal(new Vector3(0f, 5f, 0f), m.Transform.Position);
        Frames(45);
        Assert.NotNull(m.CurrentBorn);
        Frames(10); // flight time 1 s: ends in the first frame below ground
        Assert.Equal(new Vector3(15f, 0f, 0f), m.Transform.Position);
        Assert.Equal(1, over);
        Assert.Null(m.CurrentBorn);
    }

    [Theory]
    [InlineData(1, 0f)]   // thrown with no horizontal distance
    [InlineData(2, 0f)]   // walk-in of no time
    [InlineData(2, -1f)]
    public void Births_with_nothing_to_divide_by_arrive_at_once(int kind, float time)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        int over = 0;
        m.onBornOver.Add(() => over++);
        var to = kind == 1 ? new Vector3(0f, 0f, 0f) : new Vector3(4f, 0f, 0f);
        m.Born(kind, new Vector3(0f, kind == 1 ? 3f : 0f, 0f), to, time);
        Frames(1);
        var p = m.Transform.Position;
        // Zero distance or zero time would give infinity or NaN if used as a divisor, so this is
        // tested before the exact position.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        Assert.Equal(to, p);
        Assert.Equal(1, over);
    }

    [Fact]
    public void Walking_birth_keeps_its_speed_and_ends_early_at_a_refused_step()
    {
        Reset();
        var free = Monster(Vector3.Zero, name: "free");
        // The speed is distance over time, 10 / 2 = 5; 110 frames are 2.2 s, enough to arrive.
        free.Born(2, Vector3.Zero, new Vector3(10f, 0f, 0f), 2f);
        Assert.Equal(5f, Assert.IsType<MonsterBornWalk>(free.CurrentBorn).Speed);
        Frames(110);
        Assert.Null(free.CurrentBorn);
        Assert.Equal(10f, free.Transform.Position.X, 1);

        WallAtX(3f, Layer.TileWall);
        var blocked = Monster(new Vector3(0f, 0f, 3f), name: "blocked");
        blocked.Born(2, new Vector3(0f, 0f, 3f), new Vector3(10f, 0f, 3f), 2f);
        // 0.8 s is well short of the birth's 2 s, so it can have ended only through a refused
        // step. The wall at 3 less the radius 0.5 and the gap 0.2 puts the furthest position at
        // 2.3.
        Frames(40);
        Assert.Null(blocked.CurrentBorn);
        Assert.InRange(blocked.Transform.Position.X, 2.1f, 2.31f);
    }

    [Fact]
    public void Disposed_monster_ignores_commands_and_finishes_birth_and_knock_back_quietly()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        int moves = 0, over = 0;
        m.onMove.Add(_ => moves++);
        m.onBornOver.Add(() => over++);
        m.StartMoveEvent();
        m.Born(2, Vector3.Zero, new Vector3(0f, 0f, 10f), 1f);
        Assert.True(m.BeRepulsed(Vector3.UnitX, 2f));
        // Birth and knock-back are both under way and distance events are on, so disposal meets
        // them all at once.
        m.Dispose();
        var errors = new List<string>();
        LogMessageHandler h = (msg, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(msg); };
        // The log event is static, so the handler is removed in a finally block; left in place, it
        // would go on collecting in later tests.
        EngineLog.MessageReceived += h;
        try { Frames(60); }
        finally { EngineLog.MessageReceived -= h; }
        Assert.Empty(errors);
        Assert.Equal(0, moves);
        // The birth still reports its end once after disposal, while distance events stay silent.
        Assert.Equal(1, over);

        var at = m.Transform.Position;
        // Commands given after disposal do nothing, and those that return a result give false.
        m.MoveToDir(1f, Vector3.UnitX, 5f, 0, false);
        m.Born(1, Vector3.Zero, new Vector3(5f, 0f, 0f), 1f);
        Assert.False(m.BeRepulsed(Vector3.UnitX, 1f));
        Assert.False(m.TryMoveStraightToPosition(1f, new Vector3(9f, 0f, 0f), 1f, 0));
        Assert.False(m.MonsterMovePushed(Vector3.UnitX));
        Frames(10);
        Assert.Equal(at, m.Transform.Position);
        Assert.Null(m.CurrentMove);
        Assert.Null(m.Anim);
    }

    [Fact]
    public void Monster_updated_before_init_does_nothing()
    {
        Reset();
        var go = new GameObject("raw");
        var m = go.AddComponent<MonsterScript>();
        // A walk works even before Init: 5 frames at speed 1 move it 0.1, with no wall test.
        m.MoveToDir(1f, Vector3.UnitX, 1f, WallMask, false);
        m.StartAim(new GameObject("t"));
        Frames(5);
        Assert.False(m.MeleeAttack(1f, out _, out _));
        Assert.Equal(5f * Dt, go.Transform.Position.X, 4); // no capsule to test: a plain move
    }

    [Fact]
    public void Melee_probe_finds_the_tank_ahead_only()
    {
        Reset();
        var tank = Tank(new Vector3(0f, 0f, 2f));
        var m = Monster(Vector3.Zero);
        // The tank's near surface is at 2 − 0.5 = 1.5, and its normal points back at the monster.
        Assert.True(m.MeleeAttack(1.5f, out var pos, out var normal));
        Assert.Equal(1.5f, pos.Z, 2);
        Assert.Equal(-1f, normal.Z, 2);
        // Turned round, the monster has the tank behind it; a miss sets both out values to zero.
        m.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        Assert.False(m.MeleeAttack(1.5f, out pos, out normal));
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(Vector3.Zero, normal);
        Assert.NotNull(tank);
    }
}
