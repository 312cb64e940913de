/*
 * Checks the polygon an Image builds in filled mode, by its area and by which side it keeps. Fill
 * sets up a 100 × 100 image around its own centre, so points run from -50 to 50 and a full square
 * measures 10000. Area turns the returned points into one number that the theory rows can state.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Shoelace formula: half the absolute sum of cross products, so either winding order gives the
    /// same area.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            // The modulo joins the last point back to the first, which closes the polygon.
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    private static (float Area, Vector2[] Points) Fill(FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        var canvas = UiTestScene.Overlay(400, 400);
        var rt = UiTestScene.Child(canvas.Transform, "img", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        Span<Vector2> pos = stackalloc Vector2[12];
        Span<Vector2> uv = stackalloc Vector2[12];
        // Only the first n entries are written, and n is 0 for an empty fill, so both results are
        // cut to that length.
        int n = img.BuildPolygon(pos, uv);
        return (n == 0 ? 0 : Area(pos[..n]), pos[..n].ToArray());
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, 0, 3000f)]
    [InlineData(FillMethod.Vertical, 0.75f, 1, 7500f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0, 2500f)]
    [InlineData(FillMethod.Radial360, 0.125f, 2, 1250f)]
    // The 36 degree gap beside the right edge midpoint is a triangle of 1250 × tan 36°.
    [InlineData(FillMethod.Radial360, 0.9f, 1, 9092f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0, 5000f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0, 5000f)]
    [InlineData(FillMethod.Radial360, 0f, 0, 0f)]
    [InlineData(FillMethod.Radial360, 1f, 0, 10000f)]
    public void Fills_cover_their_share_of_a_square(FillMethod method, float amount, int origin, float area)
        => Assert.Equal(area, Fill(method, amount, origin).Area, 0);

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_edge()
    {
        var (_, pts) = Fill(FillMethod.Horizontal, 0.25f, origin: 1);
        // A quarter of the width measured from the right leaves x between 50 - 25 = 25 and 50.
        Assert.All(pts, p => Assert.InRange(p.X, 25f - 0.01f, 50.01f));
    }

    [Fact]
    public void Radial_fill_from_the_bottom_sweeps_clockwise_into_the_left_half()
    {
        // Seen from the front, clockwise from the bottom goes up the left side first.
        var (_, cw) = Fill(FillMethod.Radial360, 0.25f, origin: 0, clockwise: true);
        Assert.All(cw, p => Assert.True(p.X <= 0.01f));
        var (_, ccw) = Fill(FillMethod.Radial360, 0.25f, origin: 0, clockwise: false);
        Assert.All(ccw, p => Assert.True(p.X >= -0.01f));
    }

    /// <summary>
    /// NaN has its own row because a plain Math.Clamp would hand it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        EngineRuntime.Reset(new ManualClock());
        var img = new GameObject("i").AddComponent<Image>();
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }
}
