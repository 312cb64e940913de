/*
 * Puts the huge boss through its walks, its anchor lookup, the carrying of riders and the case of
 * a missing collider, in an engine world stepped by hand. Boss() builds a ready boss; a test then
 * places walls, gives a MoveX, runs Frames and reads the position, CurrentMove and the number of
 * onMoveEnd reports. Reset comes first in a test, before any wall or boss is made. The expected
 * distances follow from a frame of 0.02 s: speed 5 gives 0.1 unit per frame.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Core;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class HugeBossTests
{
    /// <summary>A 4 × 4 × 2 boss at <paramref name="x"/>, with <paramref name="anchors"/> anchor children along its front.</summary>
    internal static HugeBossScript Boss(float x, int anchors = 0)
    {
        var go = new GameObject("boss") { Layer = Layer.Monster };
        go.Transform.Position = new Vector3(x, 0f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 2f);
        // Half the height of 4, so the box stands on y = 0; in x it reaches 2 units to either side
        // of the boss.
        box.Center = new Vector3(0f, 2f, 0f);
        var boss = go.AddComponent<HugeBossScript>();
        if (anchors > 0)
        {
            boss.monster = new GameObject?[anchors];
            // Anchors sit level with the top of the box, 0.2 in front of its face at z = −1, one
            // unit apart from x − 1.5 on.
            for (int i = 0; i < anchors; i++)
                boss.monster[i] = PawnScriptTests.Child(go, "anchor" + i, new Vector3(x - 1.5f + i, 4f, -1.2f));
        }
        // Init comes after the box is added, because it logs an error when it finds no box
        // collider.
        boss.Init();
        return boss;
    }

    [Fact]
    public void A_bouncing_boss_turns_in_the_frame_it_meets_a_wall_and_meets_the_next_one_there()
    {
        Reset();
        WallAtX(5f, Layer.Scene);   // the boss's right face starts at 2: 3 units to go
        WallAtX(-6f, Layer.TileWall); // this wall's near face is at −6, its far face at −5
        var boss = Boss(0f);
        // The 100 s outlast the 200 frames (4 s), so CurrentMove stays a HugeBossMoveX for the
        // whole loop. At 0.2 per frame the first wall is about 15 frames away.
        boss.MoveX(100f, 10f, bounce: true);
        var dirs = new List<float>();
        float lastX = 0f;
        int turnFrame = -1, stillFrames = 0;
        for (int i = 0; i < 200; i++)
        {
            Frames(1);
            var move = Assert.IsType<HugeBossMoveX>(boss.CurrentMove);
            float x = boss.Transform.Position.X;
            // A turn shows as a change from the direction stored one frame earlier; the first
            // frame has nothing to compare with.
            if (dirs.Count > 0 && move.Direction.X != dirs[^1])
            {
                if (turnFrame < 0) turnFrame = i;
                Assert.Equal(lastX, x); // the turning frame does not move
                stillFrames++;
            }
            dirs.Add(move.Direction.X);
            lastX = x;
        }
        Assert.True(turnFrame > 0);
        Assert.True(stillFrames >= 2, "it met the second wall too");
        // With a half width of 2, the wall faces at 5 and −5 confine the centre to −3 to 3.
        Assert.InRange(boss.Transform.Position.X, -3.2f, 2.9f);
    }

    [Theory]
    [InlineData(1 << Layer.Scene, true)]
    [InlineData(1 << Layer.TileWall, true)]
    [InlineData(1 << Layer.TileWater, false)] // water does not stop the boss
    [InlineData(1 << Layer.Monster, false)]
    public void Move_x_walks_against_scene_and_wall_tiles_only(int wallLayerBit, bool stops)
    {
        Reset();
        // Turns the one-bit mask back into a layer number: 1 << n has n trailing zeros.
        int layer = System.Numerics.BitOperations.TrailingZeroCount(wallLayerBit);
        WallAtX(3f, layer);
        var boss = Boss(0f);
        int ends = 0;
        boss.onMoveEnd.Add(() => ends++);
        // The limit of 1 s is 50 frames and the test runs 30, so no time-out can add to ends.
        boss.MoveX(1f, 5f, bounce: false);
        Frames(30); // 3 units at 0.1 per frame
        if (stops)
        {
            Assert.InRange(boss.Transform.Position.X, 0.85f, 1f); // the box cast keeps no extra gap
            // The right face has 1 unit to go, 10 frames at 0.1, which leaves 20 blocked frames;
            // 19 allows for one rounding step.
            Assert.True(ends >= 19, "a blocked walk without bounce reports every blocked frame");
        }
        else
        {
            Assert.Equal(3f, boss.Transform.Position.X, 2);
            Assert.Equal(0, ends);
        }
    }

    [Fact]
    public void The_walk_times_out_with_one_report_and_keeps_walking_until_stopped()
    {
        Reset();
        var boss = Boss(0f);
        var c = new AnimatorController();
        c.AddParameter("Walk", AnimatorParameterType.Bool);
        c.AddState("Idle", 1f);
        // Boss() has already run Init, so the animator added here needs the second Init below
        // before the walk can set its flag.
        var animator = PawnScriptTests.Child(boss.GameObject, "model", Vector3.Zero).AddComponent<Animator>();
        animator.Controller = c;
        boss.Init();
        int ends = 0;
        boss.onMoveEnd.Add(() => ends++);
        // 0.5 s is 25 frames of 0.04, so the boss covers 1 unit and stands still for the rest of
        // the 40.
        boss.MoveX(0.5f, 2f, bounce: true);
        Assert.True(animator.GetBool("Walk"));
        Frames(40);
        Assert.Null(boss.CurrentMove);
        Assert.Equal(1, ends);
        Assert.Equal(1f, boss.Transform.Position.X, 1);
        // The time-out ends the movement but leaves the animation flag set; Stop is what clears
        // it.
        Assert.True(animator.GetBool("Walk"));
        boss.Stop();
        Assert.False(animator.GetBool("Walk"));
        boss.MoveX(5f, 2f, true);
        // Disposing in mid-walk drops the move without a report, so ends stays at 1.
        boss.Dispose();
        Frames(5);
        Assert.Null(boss.CurrentMove);
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]  // just beyond the array
    [InlineData(3, -1, false)]
    [InlineData(0, 0, false)]  // a boss without anchors
    public void Monster_anchors_exist_only_inside_the_array(int anchors, int index, bool found)
    {
        Reset();
        var boss = Boss(0f, anchors);
        var anchor = boss.GetMonsterAnchor(index);
        Assert.Equal(found, anchor is not null);
        // The name proves that the index picks its own slot and not just some anchor.
        if (found) Assert.Equal("anchor" + index, anchor!.Name);
    }

    [Fact]
    public void Riding_monsters_are_carried_by_the_walking_boss_and_drop_off_to_walk_on_their_own()
    {
        Reset();
        var boss = Boss(0f, anchors: 2);
        var riders = new[] { Monster(new Vector3(20f, 0f, 0f), name: "r0"), Monster(new Vector3(20f, 0f, 5f), name: "r1") };
        for (int i = 0; i < riders.Length; i++) riders[i].FollowAnchor(boss.GetMonsterAnchor(i));
        boss.MoveX(10f, 5f, bounce: true);
        Frames(20);
        // Exact equality needs the riders placed after the boss has moved in the same frame; a
        // rider one frame late would be 0.1 behind.
        for (int i = 0; i < riders.Length; i++)
            Assert.Equal(boss.GetMonsterAnchor(i)!.Transform.Position, riders[i].Transform.Position);
        Assert.Equal(-1.5f + 2f, riders[0].Transform.Position.X, 1);

        // Off the anchor, the thrown birth brings the rider down and it walks from there.
        riders[0].FollowAnchor(null);
        var from = riders[0].Transform.Position;
        riders[0].Born(1, from, new Vector3(from.X, 0f, -6f), 0f);
        Frames(40);
        Assert.Null(riders[0].CurrentBorn);
        Assert.Equal(new Vector3(from.X, 0f, -6f), riders[0].Transform.Position);
        Assert.Equal(boss.GetMonsterAnchor(1)!.Transform.Position, riders[1].Transform.Position);
    }

    [Fact]
    public void A_boss_without_a_box_collider_logs_and_moves_untested()
    {
        Reset();
        WallAtX(1f, Layer.Scene);
        var go = new GameObject("bare");
        var boss = go.AddComponent<HugeBossScript>();
        Logger.ClearPending();
        boss.Init();
        Assert.Single(Logger.PendingErrors);
        // The wall at 1 is on a layer in the mask, yet the boss ends at 3, because without a box
        // there is nothing to cast.
        Assert.True(boss.Move(new Vector3(3f, 0f, 0f), HugeBossScript.MoveXLayerMask));
        // NaN is refused even with mask 0; adding it would turn the position into NaN for good.
        Assert.False(boss.Move(new Vector3(float.NaN, 0f, 0f), 0));
        Assert.Equal(3f, go.Transform.Position.X);
    }
}
