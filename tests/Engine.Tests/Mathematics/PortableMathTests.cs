using System.Numerics;

namespace GearHawks.Engine.Tests;

/// <summary>The written-out operations agree with System.Numerics to rounding, so swapping them changes no behaviour.</summary>
public sealed class PortableMathTests
{
    public static TheoryData<int> Seeds => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_portable_forms_match_the_library_to_rounding(int seed)
    {
        var r = new Random(seed);
        float F() => (float)(r.NextDouble() * 20 - 10);
        for (int i = 0; i < 200; i++)
        {
            var a = new Vector3(F(), F(), F());
            var b = new Vector3(F(), F(), F());
            float t = (float)r.NextDouble();
            var q = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var q2 = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var m = Matrix4x4.CreateScale(1 + t) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(a);
            var n = Matrix4x4.CreateFromQuaternion(q2) * Matrix4x4.CreateTranslation(b);

            Near(Vector3.Lerp(a, b, t), PortableMath.Lerp(a, b, t));
            Near(Vector3.Transform(a, m), PortableMath.TransformPoint(a, m));
            Near(Vector3.TransformNormal(a, m), PortableMath.TransformNormal(a, m));
            Near(Vector3.Reflect(a, Vector3.Normalize(b)), PortableMath.Reflect(a, Vector3.Normalize(b)));
            Near(Quaternion.Lerp(q, q2, t), PortableMath.Lerp(q, q2, t));
            Near(Quaternion.CreateFromYawPitchRoll(a.X, a.Y, a.Z), PortableMath.FromYawPitchRoll(a.X, a.Y, a.Z));
            Near(m * n, PortableMath.Multiply(m, n));
            Assert.True(Matrix4x4.Invert(m, out var inv) & PortableMath.Invert(m, out var mine));
            Near(inv, mine);
        }
        Assert.False(PortableMath.Invert(new Matrix4x4(), out var none));
        Assert.True(float.IsNaN(none.M11));
    }

    private static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) <= 1e-4f * (1 + a.Length()), $"{a} vs {b}");

    private static void Near(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z) + MathF.Abs(a.W - b.W) <= 1e-5f, $"{a} vs {b}");

    private static void Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.True(MathF.Abs(a[row, col] - b[row, col]) <= 1e-3f * (1 + MathF.Abs(a[row, col])), $"[{row},{col}] {a} vs {b}");
    }
}
