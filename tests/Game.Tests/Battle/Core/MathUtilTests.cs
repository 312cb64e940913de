using System.Numerics;

namespace GearHawks.Game.Tests.Battle.Core;

public class MathUtilTests
{
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 1f, -1f, 1f, 1f, true, 1f, 0f)]      // a plain crossing
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 3f, 0f, false, 0f, 0f)]      // collinear, overlapping
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f, 2f, 1f, false, 0f, 0f)]      // parallel
    [InlineData(0f, 0f, 1f, 0f, 2f, -1f, 2f, 1f, false, 0f, 0f)]     // the lines cross beyond the first segment
    [InlineData(0f, 0f, 2f, 0f, 1f, 0.5f, 1f, 2f, false, 0f, 0f)]    // ... and beyond the second
    [InlineData(0f, 0f, 2f, 0f, 2f, -1f, 2f, 1f, true, 2f, 0f)]      // end point of the first, positive denominator
    [InlineData(0f, 0f, 2f, 0f, 0f, -1f, 0f, 1f, true, 0f, 0f)]      // at p1, positive denominator
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f, 0f, -1f, false, 0f, 0f)]     // at p1, negative denominator
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 2f, 2f, false, 0f, 0f)]      // degenerate first segment
    public void GetCrossPoint_meets_segments_as_the_denominator_signs_say(
        float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4, bool meets, float rx, float ry)
    {
        var result = new Vector2(9, 9);
        Assert.Equal(meets, MathUtil.getCrossPoint(new(x1, y1), new(x2, y2), new(x3, y3), new(x4, y4), out result));
        Assert.Equal(new Vector2(rx, ry), result);
    }
}
