/*
 * Calls the same addition on a [Patchable] class and on a plain one, so the gap between the two
 * rows is the cost of weaving.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using GearHawks.Engine.Scripting;

namespace GearHawks.Scripting.Bench;

[Patchable]
public class WovenMath
{
    /// <summary>
    /// Inlined, the call itself would vanish from the measurement; PlainMath needs the same
    /// attribute for a fair comparison.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Add(int a, int b) => a + b;
}

public class PlainMath
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Add(int a, int b) => a + b;
}

/// <summary>What the slot check costs a method whose slot is empty.</summary>
[MemoryDiagnoser]
public class UnpatchedBenchmarks
{
    private readonly WovenMath _woven = new();
    private readonly PlainMath _plain = new();
    private int _x = 1;

    [Benchmark(Baseline = true, Description = "plain method")]
    public int Plain() => _plain.Add(_x, 2);

    [Benchmark(Description = "woven method, empty slot")]
    public int Woven() => _woven.Add(_x, 2);
}
