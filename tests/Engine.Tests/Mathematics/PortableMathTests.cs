/*
 * Compares PortableMath with the library at two levels of strictness. General operations run on
 * seeded random input and must agree within the tolerances of the Near overloads. The local matrix
 * built from scale, rotation and position must instead match the chained portable products bit for
 * bit, first on chosen poses and then on random ones that go through the same comparison method.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests;

/// <summary>The written-out operations agree with System.Numerics to rounding, so swapping them changes no behaviour.</summary>
public sealed class PortableMathTests
{
    /// <summary>
    /// Fixed seeds make a failing sequence repeat exactly on the next run.
    /// </summary>
    public static TheoryData<int> Seeds => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_portable_forms_match_the_library_to_rounding(int seed)
    {
        var r = new Random(seed);
        // Values run from -10 to 10, so the yaw, pitch and roll below, read as radians, go past a
        // full turn in both directions.
        float F() => (float)(r.NextDouble() * 20 - 10);
        for (int i = 0; i < 200; i++)
        {
            var a = new Vector3(F(), F(), F());
            var b = new Vector3(F(), F(), F());
            float t = (float)r.NextDouble();
            var q = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var q2 = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            // The scale lies between 1 and 2, so the matrix stays well away from singular and the
            // inverse can be compared. With row vectors the product applies scale first, then
            // rotation, then translation.
            var m = Matrix4x4.CreateScale(1 + t) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(a);
            var n = Matrix4x4.CreateFromQuaternion(q2) * Matrix4x4.CreateTranslation(b);

            Near(Vector3.Lerp(a, b, t), PortableMath.Lerp(a, b, t));
            Near(Vector3.Transform(a, m), PortableMath.TransformPoint(a, m));
            Near(Vector3.TransformNormal(a, m), PortableMath.TransformNormal(a, m));
            // The library formula expects a unit normal, so it is normalized for both sides.
            Near(Vector3.Reflect(a, Vector3.Normalize(b)), PortableMath.Reflect(a, Vector3.Normalize(b)));
            Near(Quaternion.Lerp(q, q2, t), PortableMath.Lerp(q, q2, t));
            Near(Quaternion.CreateFromYawPitchRoll(a.X, a.Y, a.Z), PortableMath.FromYawPitchRoll(a.X, a.Y, a.Z));
            Near(m * n, PortableMath.Multiply(m, n));
            // The single & makes both inversions run whatever the first returns; with && the
            // second out variable might never be assigned and the code would not compile.
            Assert.True(Matrix4x4.Invert(m, out var inv) & PortableMath.Invert(m, out var mine));
            Near(inv, mine);
        }
        // An all-zero matrix has no inverse: the call returns false and its output holds NaN.
        Assert.False(PortableMath.Invert(new Matrix4x4(), out var none));
        Assert.True(float.IsNaN(none.M11));
    }

    /// <summary>
    /// The rows aim at values where a rearranged sum or product would show: negative zeros, 1e-30
    /// beside ordinary numbers, magnitudes up to 1e30, infinity and NaN.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3> Poses => new()
    {
        { Vector3.One, Quaternion.Identity, Vector3.Zero },
        { new Vector3(-0f, 0f, 2f), new Quaternion(-0f, 0f, -0f, 1f), new Vector3(-0f, -0f, 0f) },
        { new Vector3(-1f, 2f, -3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(1e-30f, -5f, -0f) },
        { new Vector3(0.5f, 0.5f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), new Vector3(3f, 0f, -7f) },
        { new Vector3(1e20f, 1f, 1f), Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.9f, 0.1f)), new Vector3(1e30f, 2f, 0f) },
        { new Vector3(float.PositiveInfinity, 1f, 1f), Quaternion.Identity, new Vector3(1f, 2f, 3f) },
        { Vector3.One, Quaternion.Identity, new Vector3(float.NaN, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_written_out_local_matrix_has_the_bits_of_the_three_products(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        // The reference chains the portable Multiply and not the library operator, which is only
        // held to a tolerance in the test above.
        var full = PortableMath.Multiply(PortableMath.Multiply(Matrix4x4.CreateScale(scale), Matrix4x4.CreateFromQuaternion(rotation)),
            Matrix4x4.CreateTranslation(position));
        var mine = PortableMath.ScaleRotationTranslation(scale, rotation, position);
        // Comparing bits tells -0 from 0 and one NaN pattern from another, differences that a
        // comparison by value can hide.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.Equal(BitConverter.SingleToInt32Bits(full[row, col]), BitConverter.SingleToInt32Bits(mine[row, col]));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_written_out_local_matrix_has_the_bits_of_the_three_products_for_any_pose(int seed)
    {
        // About a quarter of the draws are a signed zero, another quarter a whole number from -2
        // to 2, and the rest fractions from -10 to 10.
        var r = new Random(seed);
        // Whole numbers and their negatives often, so exact zeros and negative zeros turn up in the products.
        float F() => r.Next(4) == 0 ? (r.Next(2) == 0 ? -0f : 0f) : r.Next(3) == 0 ? r.Next(-2, 3) : (float)(r.NextDouble() * 20 - 10);
        for (int i = 0; i < 500; i++)
        {
            var q = new Quaternion(F(), F(), F(), F());
            // All four parts come out zero in roughly 0.8 percent of draws, about four times in
            // 500. Normalizing that would divide by zero and fill the rotation with NaN, so it is
            // passed on as it is.
            if (q.LengthSquared() > 0f) q = Quaternion.Normalize(q);
            The_written_out_local_matrix_has_the_bits_of_the_three_products(new Vector3(F(), F(), F()), q, new Vector3(F(), F(), F()));
        }
    }

    /// <summary>
    /// The allowance grows with the length of the first argument; the added 1 keeps it from
    /// shrinking to nothing near the origin.
    /// </summary>
    private static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) <= 1e-4f * (1 + a.Length()), $"{a} vs {b}");

    /// <summary>
    /// The components are compared directly, so q and -q count as different although they are the
    /// same rotation. This also holds the portable form to the library's choice of sign.
    /// </summary>
    private static void Near(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z) + MathF.Abs(a.W - b.W) <= 1e-5f, $"{a} vs {b}");

    /// <summary>
    /// Each element has its own allowance, scaled by the first matrix: 0.001 for an element of 0,
    /// and 0.01 for an element of 9.
    /// </summary>
    private static void Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.True(MathF.Abs(a[row, col] - b[row, col]) <= 1e-3f * (1 + MathF.Abs(a[row, col])), $"[{row},{col}] {a} vs {b}");
    }
}
