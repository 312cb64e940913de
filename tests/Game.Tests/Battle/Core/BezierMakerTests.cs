/*
 * Checks BezierMaker for no nodes, one, two and four, comparing points with values worked out
 * independently. Distances are compared with a small tolerance, because the float arithmetic may
 * round differently.
 */
using System.Numerics;

namespace GearHawks.Game.Tests.Battle.Core;

public class BezierMakerTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(4, 8, 0), C = new(8, 8, 4), D = new(12, 0, 8);

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    public void One_node_is_the_whole_curve(float progress)
        => Assert.Equal(B, new BezierMaker([B]).Bezier(progress));

    /// <summary>
    /// Progress -1 gives A and 1.5 gives B, so the curve does not run on past its ends.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void Two_nodes_interpolate_straight_and_clamp_outside_0_to_1(float progress, float along)
    {
        var p = new BezierMaker([A, B]).Bezier(progress);
        Assert.True(Vector3.Distance(Vector3.Lerp(A, B, along), p) < 1e-5f, $"{p}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    [InlineData(0.9f)]
    public void Four_nodes_follow_the_cubic(float t)
    {
        float u = 1 - t;
        // The cubic Bernstein form: at t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, giving (6,
        // 6, 2.5).
        var expected = u * u * u * A + 3 * u * u * t * B + 3 * u * t * t * C + t * t * t * D;
        Assert.True(Vector3.Distance(expected, new BezierMaker([A, B, C, D]).Bezier(t)) < 1e-4f);
    }

    [Fact]
    public void The_nodes_are_held_not_copied()
    {
        var nodes = new[] { A, B };
        var curve = new BezierMaker(nodes);
        nodes[1] = D;
        Assert.Equal(D, curve.Bezier(1f));
    }

    [Fact]
    public void No_nodes_is_an_error_and_the_curve_stays_at_the_origin()
    {
        // Cleared first so that Assert.Single counts this curve's error alone, and again at the
        // end so it doesn't reach a later test.
        Logger.ClearPending();
        var curve = new BezierMaker([]);
        Assert.Equal(Vector3.Zero, curve.Bezier(0.5f));
        Assert.Single(Logger.PendingErrors);
        Logger.ClearPending();
    }
}
