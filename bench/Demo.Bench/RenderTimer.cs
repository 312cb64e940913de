using System.Diagnostics;
using GearHawks.Engine;

namespace GearHawks.Demo.Bench;

/// <summary>Two marks around the frame's render system: the time the engine spends issuing the draw calls.</summary>
internal sealed class RenderTimer
{
    private long _start;
    private long _allocStart;

    public long Ticks { get; private set; }

    /// <summary>Managed bytes allocated while rendering, summed over all frames.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Puts the marks before and after <see cref="RenderFrameSystem"/> in the render phase.</summary>
    public static RenderTimer Install()
    {
        var timer = new RenderTimer();
        EngineRuntime.RemoveSystem(FramePhase.Render, RenderFrameSystem.Instance);
        EngineRuntime.AddSystem(FramePhase.Render, new Mark(() =>
        {
            timer._allocStart = GC.GetAllocatedBytesForCurrentThread();
            timer._start = Stopwatch.GetTimestamp();
        }));
        EngineRuntime.AddSystem(FramePhase.Render, RenderFrameSystem.Instance);
        EngineRuntime.AddSystem(FramePhase.Render, new Mark(() =>
        {
            timer.Ticks = Stopwatch.GetTimestamp() - timer._start;
            timer.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - timer._allocStart;
        }));
        return timer;
    }

    private sealed class Mark(Action action) : IFrameSystem
    {
        public void Tick() => action();
    }
}
