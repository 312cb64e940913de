/*
 * Pins the sign, axis and range conventions of the engine's math helpers with small cases whose
 * answers can be worked out by hand. Theories take their rows from the static tables or inline
 * data, call a helper on Quat, Vec3 or Maths, and compare vectors through Near. Rotations are
 * mostly judged by where they send a vector, which avoids depending on the sign of a quaternion.
 * The seeded random test walks two generators in step instead.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Engine.Tests.Mathematics;

public sealed class MathConventionTests
{
    /// <summary>
    /// The tolerance is an absolute distance, not scaled to the inputs, so it suits the roughly
    /// unit-sized vectors used here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The single-axis rows fix the sense of each turn; the last row fixes their order. For (90,
    /// 90, 0) on +y, the z turn does nothing, the x turn takes +y to +z, and the y turn takes +z to
    /// +x. With y before x the result would stay at +z and the row would fail.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Rotations => new()
    {
        // name, euler angles, vector rotated, expected result
        { "+90 about up turns +z to +x", new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { "+90 about up turns +x to -z", new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { "+90 about x turns +z to -y", new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { "+90 about z turns +x to +y", new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { "z then x then y", new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_rotations_follow_the_engine_conventions(string name, Vector3 euler, Vector3 v, Vector3 expected)
    {
        // The name only labels the row in the test output; it takes no part in the check.
        Assert.NotNull(name);
        Near(expected, Vector3.Transform(v, Quat.Euler(euler)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    [InlineData(45, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        // Different angle triples can describe one rotation, so the angles read back are rebuilt
        // and compared as a rotation, to within 0.01 degrees, not number by number.
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.01f, $"{e} does not rebuild {x},{y},{z}");
        // InRange includes both ends, so an angle of exactly 360 passes too.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// Each row is a forward direction, an up hint and the up axis expected after the turn. Forward
    /// need not be unit length, as (1, 0, 1) shows.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitX, Vector3.UnitY, Vector3.UnitY },
        { new(1, 0, 1), Vector3.UnitY, Vector3.UnitY },
        { new(0, 1, 0), Vector3.UnitY, -Vector3.UnitZ }, // forward along up: up falls back to -z
        { -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_the_direction(Vector3 forward, Vector3 up, Vector3 expectedUp)
    {
        var q = Quat.LookRotation(forward, up);
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        Near(expectedUp, Vector3.Transform(Vector3.UnitY, q));
        // A zero direction has no heading, so the result is the identity whatever the up hint.
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero, up));
    }

    /// <summary>
    /// The last two rows are opposite directions, where the cross product is zero and no single
    /// axis is given. Only the final direction is checked for them, so a half turn about any
    /// perpendicular axis passes.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vector3.UnitX, Vector3.UnitZ },
        { Vector3.UnitZ, new(1, 1, 0) },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(FromTo))]
    public void FromToRotation_turns_one_direction_onto_the_other(Vector3 from, Vector3 to)
    {
        Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), Quat.FromToRotation(from, to)));
    }

    [Fact]
    public void FromToRotation_of_opposite_horizontal_vectors_is_a_half_turn_about_up()
    {
        // Here the axis is pinned as well: +y must stay where it is, which only a turn about up
        // allows.
        var q = Quat.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(180f, Quat.Angle(Quaternion.Identity, q), 2);
    }

    /// <summary>
    /// The first row agrees with the Euler convention, +z to +x being +90 about up. Opposite
    /// directions must give +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(0, 0, 1, 0, 0, 1, 0)]
    public void SignedAngle_about_up_is_in_minus_180_to_180(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        Assert.Equal(expected, Vec3.SignedAngle(new(fx, fy, fz), new(tx, ty, tz), Vector3.UnitY), 3);
    }

    /// <summary>
    /// In the second row the normal has length 2: 1 - 2 * (-2 * -2) / 4 = -1. Without the division
    /// by the squared length it would be -7.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 0, 0, 1, 0, 1, 1, 0)]
    [InlineData(1, 0, 0, -2, 0, 0, -1, 0, 0)] // the normal need not be unit length
    public void Reflect_mirrors_off_the_plane(float dx, float dy, float dz, float nx, float ny, float nz, float ex, float ey, float ez)
    {
        Near(new(ex, ey, ez), Vec3.Reflect(new(dx, dy, dz), new(nx, ny, nz)));
    }

    /// <summary>
    /// The threshold itself counts as too short: 1e-5 gives the zero vector, while 2e-5 is already
    /// scaled up to length 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1e-5f, 0f)]
    [InlineData(2e-5f, 1f)]
    [InlineData(3f, 1f)]
    public void SafeNormalize_gives_zero_at_or_below_the_threshold(float length, float expectedLength)
    {
        Assert.Equal(expectedLength, Vec3.SafeNormalize(new Vector3(length, 0, 0)).Length(), 5);
    }

    [Fact]
    public void Slerp_and_lerp_clamp_t()
    {
        // A t of 2 acts as 1 and a t of -1 as 0, so neither function extrapolates. MoveTowards
        // likewise stops at its target when the step, 10, is longer than the distance, 5.
        var a = Quaternion.Identity;
        var b = Quat.Euler(0, 90, 0);
        Assert.True(Quat.Angle(b, Quat.Slerp(a, b, 2f)) < 0.01f);
        Assert.True(Quat.Angle(a, Quat.Slerp(a, b, -1f)) < 0.01f);
        Assert.Equal(10f, Maths.Lerp(0, 10, 3f));
        Near(new(1, 0, 0), Vec3.MoveTowards(Vector3.Zero, new(5, 0, 0), 1f));
        Near(new(5, 0, 0), Vec3.MoveTowards(Vector3.Zero, new(5, 0, 0), 10f));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    public void Rounding_goes_half_to_even(float v, int expected) => Assert.Equal(expected, Maths.RoundToInt(v));

    [Fact]
    public void Seeded_random_repeats_and_keeps_its_bounds()
    {
        // Both generators must receive the same calls in the same order. Each draw from one is
        // therefore repeated on the other, even where the result is dropped; a skipped call would
        // put the sequences out of step and break the next comparison.
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.Range(-2f, 3f), b.Range(-2f, 3f));
            // The whole-number range leaves out its upper bound, so 0 to 3 yields 0, 1 or 2.
            int n = a.Range(0, 3);
            b.Range(0, 3);
            Assert.InRange(n, 0, 2);
            Assert.Equal(1f, a.OnUnitSphere().Length(), 4);
            b.OnUnitSphere();
            Assert.InRange(a.InsideUnitCircle().Length(), 0f, 1f);
            b.InsideUnitCircle();
        }
        // An empty range returns its lower bound.
        Assert.Equal(5, a.Range(5, 5));
    }
}
