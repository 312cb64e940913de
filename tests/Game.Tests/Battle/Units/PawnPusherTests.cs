/*
 * Checks how a moving tank shoves monsters out of its way through PawnPusher.TryPush. The call
 * takes a start and a motion, moves the blocking monsters ahead by a third of that motion, returns
 * whether it met one, and reports through its out value whether one could not give way. Tests
 * place a tank and monsters after Reset, call TryPush directly and read the monsters' positions
 * without running frames.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class PawnPusherTests
{
    public enum Case { Ahead, Beside, Behind, NotBlocking, Immovable, Pinned }

    // the tank at the origin pushes +x by 0.6; one monster placed per case
    [Theory]
    [InlineData(Case.Ahead, true, false, 0.2f)]
    [InlineData(Case.Beside, false, false, 0f)]
    [InlineData(Case.Behind, false, false, 0f)]
    [InlineData(Case.NotBlocking, false, false, 0f)]
    [InlineData(Case.Immovable, true, true, 0f)]
    [InlineData(Case.Pinned, true, true, 0f)]  // movable, but a wall right behind it refuses its move
    public void Pusher_moves_blocking_monsters_ahead_by_a_third(Case c, bool pushed, bool blocked, float monsterMoved)
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        var start = c switch
        {
            Case.Beside => new Vector3(0f, 0f, 0.9f),
            Case.Behind => new Vector3(-1.1f, 0f, 0f),
            _ => new Vector3(1.1f, 0f, 0f),
        };
        // The monster's front is at 1.1 + 0.5 = 1.6, so the wall leaves 0.2, just the third of 0.6
        // it would have to move. That move is refused and the monster stays put.
        if (c == Case.Pinned) WallAtX(1.8f);
        var m = Monster(start, blockMask: c == Case.NotBlocking ? 1 << Layer.Scene : BlockMask, movable: c != Case.Immovable);
        var pusher = new PawnPusher(tank.GameObject);
        // The result and the out value are separate: an immovable or pinned monster still counts
        // as pushed against, so both are true while it has not moved.
        Assert.Equal(pushed, pusher.TryPush(Vector3.Zero, new Vector3(0.6f, 0f, 0f), out bool isBlocked));
        Assert.Equal(blocked, isBlocked);
        Assert.Equal(start.X + monsterMoved, m.Transform.Position.X, 4);
    }

    [Fact]
    public void Unit_without_controller_or_capsule_pushes_nothing()
    {
        Reset();
        Monster(new Vector3(1f, 0f, 0f));
        // A bare object has no shape to sweep, so the monster in its path is not found and blocked
        // is false too.
        var bare = new GameObject("bare");
        var pusher = new PawnPusher(bare);
        Assert.False(pusher.TryPush(Vector3.Zero, Vector3.UnitX, out bool blocked));
        Assert.False(blocked);
    }

    [Fact]
    public void Blocked_stays_set_whatever_later_monsters_do_and_only_ten_hits_count()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        Monster(new Vector3(1.2f, 0f, 0f), movable: false, name: "stuck"); // nearest: reported first
        var far = Monster(new Vector3(1.5f, 0f, 0.3f), name: "free");
        var pusher = new PawnPusher(tank.GameObject);
        Assert.True(pusher.TryPush(Vector3.Zero, new Vector3(0.9f, 0f, 0f), out bool blocked));
        Assert.True(blocked);
        // The stuck monster comes first but does not end the pass: the free one still gets 0.9 / 3
        // = 0.3 and goes from 1.5 to 1.8, without clearing blocked.
        Assert.Equal(1.8f, far.Transform.Position.X, 4);

        Reset();
        tank = Tank(Vector3.Zero);
        var crowd = new List<MonsterScript>();
        // The monsters stand from 1.2 to 1.75, all within the motion of 1.5, so the limit of ten
        // and not the distance decides who moves. They overlap, which must not keep them from
        // being pushed.
        for (int i = 0; i < 12; i++) crowd.Add(Monster(new Vector3(1.2f + 0.05f * i, 0f, 0f), name: $"m{i}"));
        pusher = new PawnPusher(tank.GameObject);
        pusher.TryPush(Vector3.Zero, new Vector3(1.5f, 0f, 0f), out _);
        // the ten nearest are pushed by 0.5, the two farthest are not
        for (int i = 0; i < 12; i++)
            Assert.Equal(1.2f + 0.05f * i + (i < 10 ? 0.5f : 0f), crowd[i].Transform.Position.X, 4);
    }

    [Fact]
    public void Zero_motion_pushes_nothing()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        var m = Monster(new Vector3(1.1f, 0f, 0f));
        var pusher = new PawnPusher(tank.GameObject);
        Assert.False(pusher.TryPush(Vector3.Zero, Vector3.Zero, out bool blocked));
        Assert.False(blocked);
        Assert.Equal(1.1f, m.Transform.Position.X);
    }

    [Fact]
    public void Disposed_pusher_pushes_nothing()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        Monster(new Vector3(1.1f, 0f, 0f));
        var pusher = new PawnPusher(tank.GameObject);
        pusher.Dispose();
        Assert.False(pusher.TryPush(Vector3.Zero, Vector3.UnitX, out _));
    }
}
