/*
 * Pins down the single capsule step that carries a monster, and the distance events counted along
 * it. Most tests call MonsterCapsuleMove directly, without running frames, and compare the
 * returned flag with the position. A step is made in full or refused, depending on the mask, the
 * walls and whether the motion is finite. Distance events start with StartMoveEvent, end with Stop
 * and use the static BattleData.MoveEventInterval, so a test that changes it has to put it back.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class MonsterCapsuleMoveTests
{
    // monster radius 0.5 at x = 0, so its surface is at 0.5; a move is refused when it would end within 0.2 of the wall
    [Theory]
    [InlineData(WallMask, 2.0f, 1.0f, true)]    // ends 0.5 from the wall
    [InlineData(WallMask, 2.0f, 1.29f, true)]   // ends 0.21 from the wall
    [InlineData(WallMask, 2.0f, 1.31f, false)]  // would end 0.19 from the wall
    [InlineData(0, 2.0f, 3.0f, true)]           // mask 0 skips every check, even through the wall
    [InlineData(1 << Layer.Scene, 2.0f, 3.0f, true)]  // the wall's layer is not in the mask
    [InlineData(unchecked((int)0x80001000), 2.0f, 3.0f, true)] // bit 31 makes the mask negative: no checks
    public void Capsule_move_is_whole_or_nothing_and_keeps_the_pawn_gap(int mask, float wallX, float motionX, bool moves)
    {
        Reset();
        WallAtX(wallX);
        var m = Monster(Vector3.Zero);
        bool moved = m.MonsterCapsuleMove(new Vector3(motionX, 0f, 0f), mask, out var hit);
        Assert.Equal(moves, moved);
        // A refused step leaves the monster where it was and does not slide it up to the wall.
        // From 1.5 units of free space, 1.31 would leave 0.19, so X stays 0.
        Assert.Equal(moves ? motionX : 0f, m.Transform.Position.X, 4);
        // The normal points from the wall back to the monster, against the motion.
        if (!moves) Assert.Equal(-1f, hit.Normal.X, 3);
    }

    [Theory]
    [InlineData(0.80f, true)]
    [InlineData(0.81f, false)]
    public void Large_monsters_also_probe_ahead_with_a_ray(float radius, bool moves)
    {
        Reset();
        // a post that the capsule already touches at the start (so its cast skips it) but the centre ray does not
        Wall(new Vector3(0.65f, 0.5f, 0f), new Vector3(0.1f, 1f, 0.1f));
        // The post spans x = 0.6 to 0.7, inside both radii. At 0.80 the capsule cast alone decides
        // and the step is made; just above that, the ray from the centre finds the post and
        // refuses it.
        var m = Monster(Vector3.Zero, radius);
        Assert.Equal(moves, m.MonsterCapsuleMove(new Vector3(0.1f, 0f, 0f), WallMask));
    }

    [Fact]
    public void Non_finite_motion_is_refused_and_the_monster_stays()
    {
        Reset();
        var m = Monster(new Vector3(1f, 0f, 1f));
        // Mask 0 skips the wall checks but not this one: motion that is not finite is refused
        // whatever the mask.
        Assert.False(m.MonsterCapsuleMove(new Vector3(float.NaN, 0f, 0f), 0));
        Assert.False(m.MonsterCapsuleMove(new Vector3(float.PositiveInfinity, 0f, 0f), WallMask));
        Assert.Equal(new Vector3(1f, 0f, 1f), m.Transform.Position);
    }

    [Fact]
    public void Commands_with_heights_that_are_not_numbers_are_refused_with_an_error()
    {
        Reset();
        Logger.ClearPending();
        var m = Monster(new Vector3(1f, 0.5f, 1f));
        // Four commands with NaN or infinite input must leave a finite position, and two of them
        // must log the message counted below.
        m.MoveVertical(1f, float.NaN);
        m.SplitMove(0.1f, Vector3.UnitX, 1f, float.PositiveInfinity, 0);
        m.JumpToDir(0.1f, new Vector3(float.NaN, 0f, 0f), 1f);
        m.MoveByPath2(0.1f, 1f, new Vector3(float.NaN, 0f, 0f), Vector3.Zero, 0);
        Frames(10);
        var p = m.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        Assert.Equal(2, Logger.PendingErrors.Count(e => e.Contains("is not a number", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Layer.StaticBlockLayer, true)]
    [InlineData((1 << Layer.Scene) | (1 << Layer.TileWater), false)]
    [InlineData(1 << Layer.TileWall, true)]
    [InlineData(0, false)]
    public void Only_monsters_blocked_by_wall_tiles_count_as_blocking(int blockMask, bool isBlock)
    {
        Reset();
        // What counts is the wall-tile bit: Scene together with water does not make a monster
        // blocking, while TileWall alone does.
        Assert.Equal(isBlock, Monster(Vector3.Zero, blockMask: blockMask).IsBlock());
    }

    // distances travelled in one or several capsule moves -> onMove values
    [Theory]
    [InlineData(new[] { 0.5f }, new float[0])]
    [InlineData(new[] { 0.51f }, new[] { 0.5f })]
    [InlineData(new[] { 1.6f }, new[] { 0.5f, 1.0f, 1.5f })]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f, 0.3f }, new[] { 0.5f, 1.0f })]
    public void Move_events_count_whole_intervals_strictly_passed(float[] moves, float[] events)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var seen = new List<float>();
        m.onMove.Add(seen.Add);
        m.StartMoveEvent();
        // With an interval of 0.5, a distance of exactly 0.5 raises nothing and 1.6 in one step
        // raises three events in order. Four steps of 0.3 add up across calls: 0.6 passes 0.5, and
        // 1.2 passes 1.0.
        foreach (var d in moves) Assert.True(m.MonsterCapsuleMove(new Vector3(0f, 0f, d), 0));
        Assert.Equal(events, seen);
    }

    [Fact]
    public void Move_events_are_off_until_started_and_after_stop()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        var seen = new List<float>();
        m.onMove.Add(seen.Add);
        // These 2 units come before the start and must not count; otherwise the next step would
        // report 2.5 and not 0.5.
        m.MonsterCapsuleMove(new Vector3(0f, 0f, 2f), 0);
        m.StartMoveEvent();
        m.MonsterCapsuleMove(new Vector3(0f, 0f, 0.6f), 0);
        // Stop also ends the distance events, so the 2 units that follow stay silent.
        m.Stop();
        m.MonsterCapsuleMove(new Vector3(0f, 0f, 2f), 0);
        Assert.Equal([0.5f], seen);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_non_positive_event_interval_raises_nothing(float interval)
    {
        Reset();
        var m = Monster(Vector3.Zero);
        int n = 0;
        m.onMove.Add(_ => n++);
        m.StartMoveEvent();
        BattleData.MoveEventInterval = interval;
        // At the usual 0.5, these 5 units would raise nine events. The finally block restores the
        // shared interval even if the move throws, since other tests count on 0.5.
        try { m.MonsterCapsuleMove(new Vector3(0f, 0f, 5f), 0); }
        finally { BattleData.MoveEventInterval = 0.5f; }
        Assert.Equal(0, n);
    }
}
