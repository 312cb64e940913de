namespace GearHawks.Engine;

/// <summary>
/// The render step of the frame: lays out the canvases and has the backend draw the frame. Hosts add it with
/// <c>EngineRuntime.AddSystem(FramePhase.Render, RenderFrameSystem.Instance)</c> after each reset.
/// </summary>
public sealed class RenderFrameSystem : IFrameSystem
{
    public static readonly RenderFrameSystem Instance = new();

    public void Tick()
    {
        Canvas.RefreshAll();
        Graphics.Backend.RenderFrame();
    }
}
