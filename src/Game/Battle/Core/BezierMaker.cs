using System.Numerics;

namespace GearHawks.Game;

/// <summary>A Bezier curve of any degree through control nodes given in curve order (held, not copied).</summary>
public sealed class BezierMaker
{
    private readonly Vector3[] _nodes;

    /// <summary>Makes the curve of <paramref name="nodes"/>; at least one node is needed.</summary>
    public BezierMaker(Vector3[] nodes)
    {
        if (nodes is null || nodes.Length == 0)
        {
            Logger.LogError("BezierMaker: a curve needs at least one control node");
            _nodes = [Vector3.Zero];
            return;
        }
        _nodes = nodes;
    }

    /// <summary>
    /// The point at <paramref name="progress"/>: the first node at 0 or less, the last at 1 or more, otherwise the
    /// Bernstein sum with binomial weights from single-precision factorials.
    /// </summary>
    public Vector3 Bezier(float progress)
    {
        int n = _nodes.Length;
        if (progress <= 0f) return _nodes[0];
        if (progress >= 1f) return _nodes[n - 1];
        int deg = n - 1;
        float rest = 1f - progress;
        var sum = MathF.Pow(rest, deg) * _nodes[0];
        float degFact = Factorial(deg);
        for (int i = 1; i < n; i++)
        {
            float w = degFact / Factorial(i) / Factorial(deg - i) * MathF.Pow(rest, deg - i) * MathF.Pow(progress, i);
            sum += w * _nodes[i];
        }
        return sum;
    }

    private static float Factorial(int k)
    {
        float f = 1f;
        for (int i = 2; i <= k; i++) f *= i;
        return f;
    }
}
