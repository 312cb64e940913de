/*
 * Runs the monster's movement commands through one common check of their onMoveEnd reports. A
 * report of false stands for a blocked frame and true for the end of the command. The theory boxes
 * a monster in, starts one command, lets its time run out and counts both kinds. A second test
 * covers facing and direction when backing away.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class MonsterCommandEventTests
{
    /// <summary>
    /// Public because it is a parameter type of a public test method; the switch below turns each
    /// value into a call.
    /// </summary>
    public enum Command { ToDir, ToDirBounce, BackToDir, ToTarget, ByPath, Sine, Vertical, Jump, Split }

    // a monster boxed in by walls 0.25 from its surface: every walking step is refused
    [Theory]
    [InlineData(Command.ToDir, true, 1)]
    [InlineData(Command.ToDirBounce, false, 1)]
    [InlineData(Command.BackToDir, true, 1)]
    [InlineData(Command.ToTarget, true, 1)]
    [InlineData(Command.ByPath, false, 1)]     // walls never stop a path move
    [InlineData(Command.Sine, true, 1)]
    [InlineData(Command.Vertical, false, 1)]   // the time-out, and its own arrival if that comes first
    [InlineData(Command.Jump, false, 1)]       // no collision test
    [InlineData(Command.Split, false, 1)]
    public void Each_command_reports_blocked_frames_and_its_end(Command command, bool blockedEvents, int ends)
    {
        Reset();
        // Each wall is 1 thick and centred 1.25 away, so its near face is at 0.75, 0.25 from the
        // monster's surface. A step of 0.1 would leave 0.15, under the required 0.2, and is
        // refused.
        foreach (var (c, s) in new[]
        {
            (new Vector3(1.25f, 1f, 0f), new Vector3(1f, 2f, 4f)),
            (new Vector3(-1.25f, 1f, 0f), new Vector3(1f, 2f, 4f)),
            (new Vector3(0f, 1f, 1.25f), new Vector3(4f, 2f, 1f)),
            (new Vector3(0f, 1f, -1.25f), new Vector3(4f, 2f, 1f)),
        }) Wall(c, s);
        var m = Monster(Vector3.Zero);
        var events = new List<bool>();
        m.onMoveEnd.Add(events.Add);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 5f);
        // 0.2 s is 10 frames, hence 8 to 11 blocked reports; the 20 frames run below leave time
        // for the end.
        const float time = 0.2f;
        switch (command)
        {
            case Command.ToDir: m.MoveToDir(time, Vector3.UnitX, 5f, WallMask, false); break;
            case Command.ToDirBounce: m.MoveToDir(time, Vector3.UnitX, 5f, WallMask, true); break;
            case Command.BackToDir: m.MoveBackToDir(time, Vector3.UnitX, 5f, WallMask); break;
            case Command.ToTarget: m.MoveToTarget(time, target, 5f, WallMask); break;
            // At speed 5 the monster covers 1 unit of the 3 to the first point, so the end comes
            // from the time-out and not from arrival.
            case Command.ByPath: m.MoveByPath2(time, 5f, new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 3f), WallMask); break;
            case Command.Sine: m.MoveSineToDir(time, Vector3.UnitX, 5f, 2f, 1f, WallMask); break;
            case Command.Vertical: m.MoveVertical(time, 0.1f); break;
            case Command.Jump: m.JumpToDir(time, Vector3.UnitX, 5f); break;
            case Command.Split: m.SplitMove(time, Vector3.UnitX, 5f, 0f, WallMask); break;
        }
        Frames(20);
        int blocked = events.Count(e => !e);
        if (blockedEvents) Assert.InRange(blocked, 8, 11); else Assert.Equal(0, blocked);
        Assert.InRange(events.Count(e => e), ends, command == Command.Vertical ? 2 : ends);
        // The end must be the last report: no blocked frame may follow it.
        Assert.True(events[^1]);
        Assert.Null(m.CurrentMove);
    }

    [Fact]
    public void Backing_away_faces_the_direction_and_walks_the_other_way()
    {
        Reset();
        var m = Monster(Vector3.Zero);
        // The height in the direction is ignored: (0, 3, 1) faces +Z and walks toward −Z, 30
        // frames of 0.04 making −1.2 with Y still 0.
        m.MoveBackToDir(1f, new Vector3(0f, 3f, 1f), 2f, 0);
        Frames(30);
        Assert.Equal(-1.2f, m.Transform.Position.Z, 3);
        Assert.Equal(0f, m.Transform.Position.Y);
        Assert.Equal(1f, m.Transform.Forward.Z, 3);
    }
}
