using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GearHawks.Game.Bench;

/// <summary>
/// A short run inside the benchmark process. The generated out-of-process project cannot locate this project, whose
/// assembly name differs from its file name, so these benchmarks run in-process.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Assembly)]
public sealed class ShortInProcessJobAttribute : JobConfigBaseAttribute
{
    public ShortInProcessJobAttribute() : base(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance)) { }

    /// <summary>A run of <paramref name="iterations"/> measured iterations, for noisy measurements such as socket round trips.</summary>
    public ShortInProcessJobAttribute(int iterations)
        : base(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithIterationCount(iterations).WithWarmupCount(5)) { }
}
