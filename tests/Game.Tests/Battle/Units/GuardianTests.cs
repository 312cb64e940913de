/*
 * Checks how guardians circle a holder and report the enemies they sweep over. A test resets the
 * engine, makes a holder and a guardian, adds an onHit listener, gives the layer mask through
 * StartFunc, starts the circling with Rotate and steps time with Frames. At 0.02 s a frame and 1.5
 * s a turn, a guardian moves 4.8 degrees a frame, and the tests derive their frame counts from
 * that. They also cover bad counts and masks, a lost holder and a throwing listener.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class GuardianTests
{
    /// <summary>
    /// The guardian is bound to its holder but stays still until the test calls Rotate.
    /// </summary>
    internal static GuardianScript Guardian(Transform holder, string name = "guardian")
    {
        var go = new GameObject(name) { Layer = Layer.Guardian };
        var g = go.AddComponent<GuardianScript>();
        g.Init(holder);
        return g;
    }

    private static float AngleAround(Vector3 holder, Vector3 p)
    {
        float degrees = MathF.Atan2(p.Z - holder.Z, p.X - holder.X) * 180f / MathF.PI;
        // Atan2 gives -180 to 180, so 240 degrees arrives as -120 and is lifted by 360. The small
        // margin keeps a rounding error just below 0 from turning into nearly 360.
        return degrees < -0.01f ? degrees + 360f : degrees;
    }

    [Theory]
    [InlineData(3, 1, 0f)]
    [InlineData(3, 2, 120f)]
    [InlineData(3, 3, 240f)]
    [InlineData(4, 2, 90f)]
    [InlineData(1, 1, 0f)]
    public void Guardians_start_evenly_spread_on_the_circle(int total, int index, float degrees)
    {
        Reset();
        var holder = new GameObject("holder").Transform;
        // Off the origin on every axis, so a guardian placed around the world's centre would fail.
        holder.Position = new Vector3(2f, 0.5f, -1f);
        var g = Guardian(holder);
        // The index counts from 1 and the start angle is (index - 1) * 360 / total: 2 of 3 gives
        // 120, 2 of 4 gives 90.
        g.Rotate(total, index);
        var p = g.Transform.Position;
        Assert.Equal(degrees, AngleAround(holder.Position, p), 2);
        Assert.Equal(BattleData.GuardianRotateRadius, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(2f, -1f)), 3);
        Assert.Equal(0.5f + BattleData.GuardianHeight, p.Y, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_count_of_0_or_below_changes_nothing(int total)
    {
        Reset();
        var holder = new GameObject("holder").Transform;
        var g = Guardian(holder);
        // A spot off the circle, so any placing or turning would show.
        g.Transform.Position = new Vector3(9f, 9f, 9f);
        g.Rotate(total, 1);
        Frames(5);
        Assert.False(g.IsRotating);
        Assert.Equal(new Vector3(9f, 9f, 9f), g.Transform.Position);
    }

    [Fact]
    public void A_guardian_turns_once_in_one_and_a_half_seconds_following_its_holder()
    {
        Reset();
        var holder = new GameObject("holder").Transform;
        var g = Guardian(holder);
        g.Rotate(1, 1);
        Frames(25); // 0.5 s: a third of a turn
        // 0.5 s of 1.5 s is 120 degrees, compared after rounding to whole degrees.
        Assert.Equal(120f, AngleAround(holder.Position, g.Transform.Position), 0);
        holder.Position = new Vector3(10f, 0f, 0f);
        Frames(75); // a whole turn later, around the moved holder
        Assert.Equal(120f, AngleAround(holder.Position, g.Transform.Position), 0);
    }

    [Fact]
    public void An_enemy_in_the_path_is_reported_once_per_pass()
    {
        Reset();
        var holder = new GameObject("holder").Transform;
        var enemy = Monster(new Vector3(0f, 0f, 5f), name: "enemy"); // on the circle at 90 degrees
        var g = Guardian(holder);
        var hits = new List<(GameObject Go, float Time)>();
        // Notes the physics time of each report, so the gaps between passes can be measured.
        g.onHit.Add((go, _, _) => hits.Add((go, Time.FixedTime)));
        g.StartFunc(1 << Layer.Monster);
        g.Rotate(1, 1);
        Frames(180); // 3.6 s: the guardian passes the enemy at 0.375 s, 1.875 s and 3.375 s
        // Each pass overlaps the enemy for several frames, yet it must give one report, and the
        // next pass must report again.
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Same(enemy.GameObject, h.Go));
        Assert.Equal(1.5f, hits[1].Time - hits[0].Time, 1);
        Assert.Equal(1.5f, hits[2].Time - hits[1].Time, 1);
    }

    [Fact]
    public void Each_of_several_enemies_in_one_sweep_is_reported_with_its_point()
    {
        Reset();
        var holder = new GameObject("holder").Transform;
        var a = Monster(new Vector3(0f, 0f, 5f), name: "a");
        // Lies about 4.2 from the holder at roughly 85 degrees, so the guardian touches it in the
        // same stretch of the circle as a.
        var b = Monster(new Vector3(0.4f, 0f, 4.2f), name: "b");
        var g = Guardian(holder);
        var seen = new List<(string Name, Vector3 Point)>();
        g.onHit.Add((go, point, _) => seen.Add((go.Name, point)));
        g.StartFunc(1 << Layer.Monster);
        g.Rotate(1, 1);
        // 120 degrees of turn, enough to go past both enemies once.
        Frames(25);
        Assert.Equal(2, seen.Count);
        Assert.Contains(seen, s => s.Name == "a");
        Assert.Contains(seen, s => s.Name == "b");
        // With a radius of 0.5 the two bodies span z from 3.7 to 5.5, so a point left at the
        // origin would fail.
        Assert.All(seen, s => Assert.InRange(s.Point.Z, 3f, 6f));
    }

    /// <summary>
    /// -1 has every bit set, the monster layer's included, and must still report nothing, just like
    /// 0. The last case is a valid mask for another layer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1 << Layer.Scene)]
    public void A_guardian_without_the_enemys_layer_reports_nothing(int mask)
    {
        Reset();
        var holder = new GameObject("holder").Transform;
        Monster(new Vector3(0f, 0f, 5f));
        var g = Guardian(holder);
        int hits = 0;
        g.onHit.Add((_, _, _) => hits++);
        g.StartFunc(mask);
        g.Rotate(1, 1);
        // 1.6 s is more than a full turn, so the guardian does pass the enemy.
        Frames(80);
        Assert.Equal(0, hits);
    }

    /// <summary>
    /// The two ways the guardian is cut off; public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Gone { HolderDestroyed, Disposed }

    [Theory]
    [InlineData(Gone.HolderDestroyed)]
    [InlineData(Gone.Disposed)]
    public void A_guardian_that_lost_its_holder_stops_and_reports_nothing(Gone gone)
    {
        Reset();
        var holder = new GameObject("holder");
        Monster(new Vector3(0f, 0f, 5f));
        var g = Guardian(holder.Transform);
        int hits = 0;
        g.onHit.Add((_, _, _) => hits++);
        g.StartFunc(1 << Layer.Monster);
        g.Rotate(1, 1);
        // About 10 degrees of turn: it is moving but still well short of the enemy at 90.
        Frames(2);
        if (gone == Gone.HolderDestroyed) EngineObject.Destroy(holder);
        else g.Dispose();
        var at = g.Transform.Position;
        // Taken after the cut-off, so the later comparison shows that no sweep buffer was taken
        // and kept, or added, in the 2 s that follow.
        int pool = RaycastHitPool.Count;
        Logger.ClearPending();
        Frames(100);
        Assert.Equal(0, hits);
        Assert.False(g.IsRotating);
        Assert.Equal(at, g.Transform.Position);
        Assert.Equal(pool, RaycastHitPool.Count);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void The_sweep_buffer_goes_back_to_the_pool_even_when_a_listener_throws()
    {
        Reset();
        // Starts the count from zero, so the 1 expected at the end can only be the buffer this
        // guardian gave back.
        RaycastHitPool.Clear();
        var holder = new GameObject("holder").Transform;
        Monster(new Vector3(0f, 0f, 5f));
        var g = Guardian(holder);
        g.onHit.Add((_, _, _) => throw new InvalidOperationException("listener fault"));
        g.StartFunc(1 << Layer.Monster);
        g.Rotate(1, 1);
        // Carries the guardian past the enemy, so the listener throws on the way. The exception
        // must not escape from the engine step, or the test would end here.
        Frames(25);
        Assert.Equal(1, RaycastHitPool.Count);
    }
}
