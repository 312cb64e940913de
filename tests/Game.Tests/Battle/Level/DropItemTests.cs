/*
 * Checks how a dropped item moves: thrown, it bounces in shrinking arcs until it rests; collected,
 * it accelerates towards a collector. Item builds the object, and MoveThrow or MoveStraightTo then
 * puts a movement model in CurrentMove, which goes back to null when the movement ends. RunThrow
 * wraps a whole throw and returns its measurements, while the other tests step frames themselves
 * and count onMoveEnd calls. The throw time comes from the shared BattleData.DropItemThrowTime, so
 * tests that change it put the old value back in a finally block.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Level;

public class DropItemTests
{
    /// <summary>
    /// LandingSpeeds starts with the launch speed and gains one entry per bounce. Ends counts the
    /// onMoveEnd calls, Seconds is the time from throw to rest, and Rest is the final position.
    /// </summary>
    private sealed record Throw(List<float> LandingSpeeds, int Ends, float Seconds, Vector3 Rest);

    private static DropItemScript Item(Vector3 position)
    {
        var go = new GameObject("coin");
        go.Transform.Position = position;
        var item = go.AddComponent<DropItemScript>();
        item.Init();
        return item;
    }

    /// <summary>Throws with a fixed first-arc time and steps in fine frames until the item rests.</summary>
    private static Throw RunThrow(float moveTime, Vector3 from, Vector3 target, float dt = 0.001f)
    {
        Reset();
        var saved = BattleData.DropItemThrowTime;
        // Equal lower and upper bounds leave the random draw only one possible result, so the arcs
        // can be calculated in advance.
        BattleData.DropItemThrowTime = [moveTime, moveTime];
        try
        {
            var item = Item(from);
            int ends = 0;
            item.onMoveEnd.Add(() => ends++);
            item.MoveThrow(target);
            // The model is kept in a local because CurrentMove is null once the throw ends, while
            // its speeds are still compared frame by frame.
            var model = Assert.IsType<DropItemMoveParabolic>(item.CurrentMove);
            Assert.Equal(moveTime, model.MoveTime);
            var speeds = new List<float> { model.YSpeed };
            float start = Time.TimeSinceStart;
            int frames = LevelFixture.FramesUntil(() =>
            {
                if (item.CurrentMove is null) return true;
                // YSpeed holds the upward speed at the start of the current arc, so it changes
                // only at a landing. With 0.5 s the list becomes 24.5, 12.25, 6.125.
                if (model.YSpeed != speeds[^1]) speeds.Add(model.YSpeed);
                return false;
            }, dt, 100000);
            Assert.True(frames > 0, "the throw never ended");
            // Ten more frames after the end would reveal a second onMoveEnd or a drifting item.
            // Their 10 × dt is taken off Seconds again below.
            LevelFixture.FramesUntil(() => false, dt, 10);
            return new Throw(speeds, ends, Time.TimeSinceStart - start - 10 * dt, item.Transform.Position);
        }
        finally { BattleData.DropItemThrowTime = saved; }
    }

    /// <summary>
    /// The launch speed is 49 × the arc time, and a landing halves both the upward and the
    /// horizontal speed. Half the speed for half the time covers a quarter of the distance, hence 1
    /// + 1/4 + 1/16. The rows at 0.79 and 0.8 bracket the minimum: half of 9.6775 is 4.83875, which
    /// ends the throw, whereas 4.9 is still flown.
    /// </summary>
    public static TheoryData<float, float[], float> Landings => new()
    {
        // first-arc time, upward speed of each arc (the last lands and ends the throw), share of the target distance covered
        { 0.5f, [24.5f, 12.25f, 6.125f], 1f + 1f / 4 + 1f / 16 },
        { 0.79f, [38.71f, 19.355f, 9.6775f], 1f + 1f / 4 + 1f / 16 },
        { 0.8f, [39.2f, 19.6f, 9.8f, 4.9f], 1f + 1f / 4 + 1f / 16 + 1f / 64 },
        { 1.0f, [49f, 24.5f, 12.25f, 6.125f], 1f + 1f / 4 + 1f / 16 + 1f / 64 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_throw_bounces_with_halved_speeds_until_the_upward_speed_is_below_the_minimum(float moveTime, float[] speeds, float reach)
    {
        // The flat offset (3, 4) has length 5, which makes the reach easy to check, and 3 / 4
        // gives the 0.75 direction ratio below.
        var result = RunThrow(moveTime, Vector3.Zero, new Vector3(3f, 7f, 4f));
        Assert.Equal(speeds.Length, result.LandingSpeeds.Count);
        for (int i = 0; i < speeds.Length; i++) Assert.Equal(speeds[i], result.LandingSpeeds[i], 0.001f);
        Assert.Equal(1, result.Ends);
        // Each arc takes half as long as the one before: moveTime × (1 + 1/2 + 1/4 ...).
        float expectSeconds = 0f;
        // 1 << i gives 1, 2, 4, so a 0.5 s throw is expected to last 0.5 + 0.25 + 0.125 = 0.875 s.
        for (int i = 0; i < speeds.Length; i++) expectSeconds += moveTime / (1 << i);
        Assert.Equal(expectSeconds, result.Seconds, 1);
        Assert.Equal(0f, result.Rest.Y);
        var flat = new Vector2(result.Rest.X, result.Rest.Z);
        Assert.Equal(5f * reach, flat.Length(), 1); // the target's height is not used
        Assert.Equal(0.75f, flat.X / flat.Y, 3);
    }

    [Fact]
    public void A_throw_in_place_bounces_where_it_is()
    {
        var result = RunThrow(0.5f, new Vector3(2f, 0f, -1f), new Vector3(2f, 3f, -1f));
        // The upward speeds depend on the arc time alone, so a throw with no horizontal distance
        // still makes its three arcs.
        Assert.Equal(3, result.LandingSpeeds.Count);
        Assert.Equal(new Vector3(2f, 0f, -1f), result.Rest);
    }

    [Fact]
    public void A_step_at_elapsed_time_zero_from_the_ground_is_a_landing()
    {
        Reset();
        var saved = BattleData.DropItemThrowTime;
        BattleData.DropItemThrowTime = [1f, 1f];
        try
        {
            var item = Item(Vector3.Zero);
            item.MoveThrow(new Vector3(4f, 0f, 0f));
            var model = (DropItemMoveParabolic)item.CurrentMove!;
            // Update is called by hand without moving the clock, so no time has elapsed and the
            // height is still 0. That counts as a landing: the upward speed goes from 49 to 24.5
            // and the horizontal speed from 4 to 2, yet the movement goes on.
            item.Update(); // same frame time as the throw
            Assert.Equal(24.5f, model.YSpeed, 4);
            Assert.Equal(2f, model.XSpeed, 4);
            Assert.Same(model, item.CurrentMove);
            Assert.Equal(Vector3.Zero, item.Transform.Position);
        }
        finally { BattleData.DropItemThrowTime = saved; }
    }

    [Fact]
    public void A_throw_from_height_lands_later_and_further_than_the_target()
    {
        var ground = RunThrow(0.5f, Vector3.Zero, new Vector3(4f, 0f, 0f));
        var high = RunThrow(0.5f, new Vector3(0f, 2f, 0f), new Vector3(4f, 0f, 0f));
        // From 2 units up, the first arc has further to fall. Horizontal travel continues during
        // the extra time, so the item comes to rest later and further out.
        Assert.True(high.Rest.X > ground.Rest.X + 0.1f, $"{high.Rest.X} vs {ground.Rest.X}");
        Assert.True(high.Seconds > ground.Seconds + 0.02f);
        Assert.Equal(0f, high.Rest.Y);
    }

    [Fact]
    public void The_throw_time_is_drawn_between_the_bounds()
    {
        Reset();
        var item = Item(Vector3.Zero);
        for (int i = 0; i < 200; i++)
        {
            // Each call replaces the movement before it and draws a new time. The configured
            // bounds are used here, not the equal pair that RunThrow sets.
            item.MoveThrow(new Vector3(1f, 0f, 0f));
            float t = ((DropItemMoveParabolic)item.CurrentMove!).MoveTime;
            Assert.InRange(t, BattleData.DropItemThrowTime[0], BattleData.DropItemThrowTime[1]);
        }
    }

    // start distance, frame step, whether the first step ends the collection
    [Theory]
    [InlineData(0.2f, 1f / 30, true)]
    [InlineData(0.99f, 1f / 30, true)]
    [InlineData(1.5f, 0.1f, true)]   // the step (1.8) is longer than the distance
    [InlineData(1.5f, 1f / 30, false)]
    [InlineData(6f, 1f / 30, false)]
    public void Collecting_ends_within_one_unit_or_one_step(float distance, float dt, bool endsAtOnce)
    {
        Reset();
        var tank = new GameObject("tank");
        tank.Transform.Position = new Vector3(10f, 0f, 0f);
        var offset = new Vector3(0f, 1f, 0f);
        // The item sits at the height of the collector plus offset, so the gap between them is
        // exactly the distance along x.
        var item = Item(new Vector3(10f - distance, 1f, 0f));
        int ends = 0;
        item.onMoveEnd.Add(() => ends++);
        item.MoveStraightTo(tank, offset);
        EngineRuntime.Step(dt);
        // The one-unit test looks at the gap before the step. From 1.5 at 1/30 s the item moves 16
        // / 30, about 0.53, which leaves 0.97, and still the collection has not ended. From 0.99
        // it ends at once.
        Assert.Equal(endsAtOnce ? 1 : 0, ends);
        if (endsAtOnce)
        {
            // Ending places the item exactly on the collector plus offset, even when the step
            // would have overshot it.
            Assert.Equal(new Vector3(10f, 1f, 0f), item.Transform.Position);
            Assert.Null(item.CurrentMove);
        }
    }

    [Fact]
    public void A_collect_step_at_thirty_frames_a_second_accelerates_from_the_start_speed()
    {
        Reset();
        var tank = new GameObject("tank");
        tank.Transform.Position = new Vector3(0f, 0f, 10f);
        var item = Item(Vector3.Zero);
        item.MoveStraightTo(tank, Vector3.Zero);
        var model = (DropItemMoveStraight)item.CurrentMove!;
        Assert.Equal(BattleData.DropItemCollectSpeed, model.Speed);
        EngineRuntime.Step(1f / 30);
        Assert.Equal(16f, model.Speed, 4);
        // The speed is raised before the item moves, so the first step already covers 16 / 30 and
        // not the start speed's distance.
        Assert.Equal(16f / 30, item.Transform.Position.Z, 4);
    }

    [Fact]
    public void Collecting_homes_in_on_a_moving_collector()
    {
        Reset();
        var tank = new GameObject("tank");
        tank.Transform.Position = new Vector3(0f, 0f, 20f);
        var item = Item(Vector3.Zero);
        int ends = 0;
        item.onMoveEnd.Add(() => ends++);
        item.MoveStraightTo(tank, Vector3.Zero);
        Frames(10);
        // The collector jumps while the item is under way. Arriving at the new place shows that
        // the target is read again during the flight, not fixed at the call.
        tank.Transform.Position = new Vector3(-15f, 0f, 0f);
        int frames = LevelFixture.FramesUntil(() => ends > 0, Dt);
        Assert.True(frames > 0);
        Assert.Equal(new Vector3(-15f, 0f, 0f), item.Transform.Position);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Replacing_stopping_or_disposing_a_movement_raises_nothing()
    {
        Reset();
        var tank = new GameObject("tank");
        var item = Item(new Vector3(0f, 0f, 5f));
        int ends = 0;
        item.onMoveEnd.Add(() => ends++);
        item.MoveThrow(new Vector3(3f, 0f, 5f));
        Frames(3);
        // Starting a collection in mid-throw drops the throw without raising onMoveEnd, so ends
        // stays 0 through the replacement, the stop and the disposal.
        item.MoveStraightTo(tank, Vector3.Zero);
        Assert.IsType<DropItemMoveStraight>(item.CurrentMove);
        Frames(3);
        item.Stop();
        var p = item.Transform.Position;
        Frames(5);
        Assert.Equal(p, item.Transform.Position);
        item.MoveThrow(Vector3.Zero);
        item.Dispose();
        Frames(5);
        Assert.Equal(0, ends);
        Assert.Null(item.CurrentMove);
    }

    [Fact]
    public void Collecting_towards_none_is_refused_and_a_destroyed_collector_leaves_the_item_in_place()
    {
        Reset();
        var item = Item(Vector3.Zero);
        using (var log = new LogCapture())
        {
            // A null collector starts no movement and logs one message naming the method. The
            // capture has its own block, so it counts this call only.
            item.MoveStraightTo(null, Vector3.Zero);
            Assert.Null(item.CurrentMove);
            Assert.Equal(1, log.Containing("MoveStraightTo"));
        }
        var tank = new GameObject("tank");
        tank.Transform.Position = new Vector3(0f, 0f, 30f);
        item.MoveStraightTo(tank, Vector3.Zero);
        Frames(2);
        EngineObject.Destroy(tank);
        // The position is taken after the collector is destroyed. The item has to stay there in
        // the following frames, and no exception may be logged.
        var p = item.Transform.Position;
        using var log2 = new LogCapture();
        Frames(5);
        Assert.Equal(p, item.Transform.Position);
        Assert.Equal(0, log2.Exceptions);
    }
}
