using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using GearHawks.Engine;

namespace GearHawks.Render.Bench;

/// <summary>
/// One engine frame of the battle picture without a window: the scene update, the canvas layout of 600 health-bar
/// images and the camera pipeline. The allocation column is the garbage the render and UI walk makes per frame.
/// </summary>
[MemoryDiagnoser]
[InProcess]
[WarmupCount(3)]
[IterationCount(5)]
public class HeadlessFrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        Graphics.Backend = HeadlessRenderBackend.Instance;
        Screen.SetSize(BattleScene.Width, BattleScene.Height);
        EngineRuntime.AddSystem(FramePhase.Render, RenderFrameSystem.Instance);
        EngineScene.Build();
        for (int i = 0; i < 30; i++) EngineRuntime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => EngineRuntime.Step(1f / 60f);
}
