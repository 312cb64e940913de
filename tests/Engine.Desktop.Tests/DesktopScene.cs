using Rl = Raylib_cs.Raylib;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// One window for the whole test run, resized per test. Opening and closing a window per test tears the GL
/// context down and up again many times a second, which the software rasteriser does not always survive under load.
/// </summary>
internal static class DesktopScene
{
    private static DesktopWindow? _window;

    /// <summary>The shared window at the given size, attached to a fresh engine.</summary>
    public static DesktopWindow Window(int width, int height)
    {
        _window ??= DesktopWindow.Open(width, height, "test", 0) ?? throw new InvalidOperationException("no window");
        EngineRuntime.Reset(new ManualClock());
        FreshWindowState();
        _window.Attach();
        if (Rl.GetRenderWidth() != width || Rl.GetRenderHeight() != height)
        {
            Rl.SetWindowSize(width, height);
            for (int i = 0; i < 50 && (Rl.GetRenderWidth() != width || Rl.GetRenderHeight() != height); i++)
            {
                _window.BeginFrame();
                _window.EndFrame();
                Thread.Sleep(2);
            }
        }
        Screen.SetSize(width, height);
        return _window;
    }

    /// <summary>
    /// Puts back the GL state a newly opened window has, so a test sees what the game's first frame sees and not what
    /// the test before it left (an earlier camera had turned back-face culling off, which hid a pass that drew
    /// nothing in a new window).
    /// </summary>
    private static void FreshWindowState()
    {
        RlGl.DrawRenderBatchActive();
        RlGl.DisableFramebuffer();
        RlGl.EnableBackfaceCulling();
        RlGl.DisableDepthTest();
        RlGl.EnableDepthMask();
        RlGl.DisableScissorTest();
        RlGl.ColorMask(true, true, true, true);
        RlGl.EnableColorBlend();
        RlGl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    public static Texture2D Render(int width, int height, Action build, int frames = 3)
    {
        var window = Window(width, height);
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
