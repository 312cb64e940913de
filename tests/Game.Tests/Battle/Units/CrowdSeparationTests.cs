using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

/// <summary>The crowd's separation step: monsters end apart, walls hold, bosses and turrets stand, riders stay seated.</summary>
public class CrowdSeparationTests
{
    private static float Gap(MonsterScript a, MonsterScript b)
    {
        var d = a.Transform.Position - b.Transform.Position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    [Theory]
    [InlineData(0f)]      // on the very same point
    [InlineData(0.3f)]    // deep in each other
    [InlineData(0.95f)]   // just touching
    public void Two_monsters_on_one_spot_end_apart(float offset)
    {
        Reset();
        var a = Monster(new Vector3(0f, 0f, 0f));
        var b = Monster(new Vector3(offset, 0f, 0f));
        Frames(30);
        Assert.True(Gap(a, b) >= 1f - 1e-3f, $"gap {Gap(a, b)}");
        // Both gave way alike, along the ground only.
        Assert.Equal(0f, a.Transform.Position.Y, 5);
        var mid = (a.Transform.Position + b.Transform.Position) * 0.5f;
        Assert.Equal(offset * 0.5f, mid.X, 3);
    }

    [Fact]
    public void A_crowd_pressed_round_the_tank_does_not_overlap()
    {
        Reset();
        var tank = Tank(Vector3.Zero);
        var crowd = new List<MonsterScript>();
        int mask = Layer.StaticBlockLayer | (1 << Layer.Player);
        for (int i = 0; i < 40; i++)
        {
            float a = i * 0.7f, r = 1.2f + (i % 5) * 0.15f;
            crowd.Add(Monster(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), blockMask: mask));
        }
        foreach (var m in crowd) m.MoveToTarget(10f, tank.GameObject, 3f, mask);
        Frames(240);
        float closest = float.MaxValue;
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++) closest = MathF.Min(closest, Gap(crowd[i], crowd[j]));
        // They walk in at the tank every frame and those against it cannot give way into it, so a little overlap
        // comes back each frame; without the separation they end on top of one another.
        Assert.True(closest > 0.85f, $"closest pair {closest}");
    }

    [Fact]
    public void Nobody_is_pushed_through_a_wall()
    {
        Reset();
        WallAtX(0.6f);
        var a = Monster(new Vector3(0f, 0f, 0f));
        var b = Monster(new Vector3(-0.1f, 0f, 0f));
        Frames(60);
        Assert.True(a.Transform.Position.X < 0.6f - 0.5f + 1e-3f, $"a at {a.Transform.Position.X}");
        Assert.True(Gap(a, b) >= 1f - 1e-3f, $"gap {Gap(a, b)}");
    }

    [Theory]
    [InlineData(1.5f, true)]   // a boss
    [InlineData(0.5f, false)]  // a turret: it cannot move
    public void A_boss_or_a_turret_stands_and_the_small_one_gives_way(float radius, bool movable)
    {
        Reset();
        var big = Monster(Vector3.Zero, radius, movable: movable);
        var small = Monster(new Vector3(0.2f, 0f, 0f));
        Frames(60);
        Assert.Equal(Vector3.Zero, big.Transform.Position);
        Assert.True(Gap(big, small) >= radius + 0.5f - 1e-3f, $"gap {Gap(big, small)}");
    }

    [Fact]
    public void A_rider_stays_on_its_seat_and_the_dead_take_no_part()
    {
        Reset();
        var boss = Monster(Vector3.Zero, 1.5f);
        var rider = Monster(new Vector3(0.1f, 0f, 0f));
        rider.FollowAnchor(boss.GameObject);
        var dead = Monster(new Vector3(3f, 0f, 0f));
        var beside = Monster(new Vector3(3.1f, 0f, 0f));
        dead.EnableCollide(false);
        Frames(30);
        Assert.Equal(boss.Transform.Position, rider.Transform.Position);
        Assert.Equal(new Vector3(3f, 0f, 0f), dead.Transform.Position);
        Assert.Equal(new Vector3(3.1f, 0f, 0f), beside.Transform.Position);
    }

    [Fact]
    public void The_same_crowd_parts_the_same_way_every_time()
    {
        static Vector3[] Run()
        {
            Reset();
            var crowd = Enumerable.Range(0, 12).Select(i => Monster(new Vector3(i % 3 * 0.1f, 0f, i / 3 * 0.1f))).ToList();
            Frames(20);
            return [.. crowd.Select(m => m.Transform.Position)];
        }
        Assert.Equal(Run(), Run());
    }
}
