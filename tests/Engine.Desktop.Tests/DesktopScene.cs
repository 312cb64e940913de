namespace GearHawks.Engine.Desktop.Tests;

/// <summary>Opens a window of a given size, builds a scene, runs a few frames and returns the last frame's pixels.</summary>
internal static class DesktopScene
{
    public static Texture2D Render(int width, int height, Action build, int frames = 3)
    {
        using var window = DesktopWindow.Open(width, height, "test", 0, resizable: false) ?? throw new InvalidOperationException("no window");
        EngineRuntime.Reset(new ManualClock());
        window.Attach();
        build();
        Texture2D? frame = null;
        for (int i = 0; i < frames; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(1f / 60f);
            if (i == frames - 1) frame = window.CaptureFrame();
            window.EndFrame();
        }
        window.Detach();
        EngineRuntime.Reset(new ManualClock());
        return frame!;
    }
}
