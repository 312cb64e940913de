/*
 * Draws a border with a two-pass material into a 40 by 30 render target, reads the target back and
 * checks that the outermost pixels, and none of the sampled inner ones, were painted.
 */
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>Rectangles drawn through a material pass into a texture, as the effects' border helper draws them.</summary>
public class DrawQuadTests
{
    [DisplayFact]
    public void The_border_helper_draws_a_one_pixel_frame_with_each_pass_of_the_material()
    {
        // Window is used directly instead of Render, so this test runs its own frame and does its
        // own clean-up in the finally block.
        var window = DesktopScene.Window(64, 64);
        try
        {
            // Pass 0 paints red, pass 1 adds blue: the frame comes out magenta where both passes drew.
            var shader = Shader.Register("Test/BorderPasses", RenderQueues.Overlay, lit: false, fragmentSource: """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform int passIndex;
                out vec4 finalColor;
                void main() { finalColor = passIndex == 0 ? vec4(1.0, 0.0, 0.0, 1.0) : vec4(1.0, 0.0, 1.0, 1.0); }
                """, passCount: 2);
            var material = new Material(shader);
            var target = new RenderTexture(40, 30, 0);
            var black = new Texture2D(1, 1);
            black.SetPixel(0, 0, Color.Black);
            black.Apply();
            var effect = new GameObject("effect").AddComponent<MLPEColorGrading3DLUT>();
            var read = new Texture2D(40, 30);
            window.BeginFrame();
            // Fills the target with black first, so that the inner pixels have a known colour to
            // be checked against.
            Graphics.Blit(black, target);
            effect.DrawBorder(target, material);
            // The read-back comes after both draws and before the frame ends.
            Graphics.Backend.ReadPixels(target, new RectInt(0, 0, 40, 30), read, 0, 0);
            window.EndFrame();
            Golden.Save(read, "draw_border_40x30");

            foreach (var (x, y) in new[] { (0, 0), (39, 0), (0, 29), (39, 29), (20, 0), (20, 29), (0, 15), (39, 15) })
                Assert.True(read.GetPixel(x, y) is { R: > 0.95f, G: < 0.05f, B: > 0.95f }, $"edge pixel ({x}, {y}) is {read.GetPixel(x, y)}");
            // (1, 1) and (38, 28) touch the corners diagonally, so a border two pixels thick would
            // fail here.
            foreach (var (x, y) in new[] { (1, 1), (20, 15), (38, 28), (1, 15), (20, 1) })
                Assert.True(read.GetPixel(x, y) is { R: < 0.05f, G: < 0.05f, B: < 0.05f }, $"inner pixel ({x}, {y}) is {read.GetPixel(x, y)}");
        }
        finally
        {
            // Runs after a failed assertion too, so the shared window is not left attached for the
            // next test.
            window.Detach();
            EngineRuntime.Reset(new ManualClock());
        }
    }
}
