using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// A material's texture that is a render target no camera has drawn yet: its framebuffer is made in the middle of
/// the pass that reads it, and the pass must still land in its own destination, not in the window.
/// </summary>
public class FirstUseTargetTests
{
    [DisplayFact]
    public void A_pass_whose_material_reads_a_new_target_still_draws_into_its_destination()
    {
        var window = DesktopScene.Window(64, 64);
        try
        {
            var shader = Shader.Register("Test/ReadsANewTarget", RenderQueues.Overlay, lit: false, fragmentSource: """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform sampler2D _Extra;
                out vec4 finalColor;
                void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0) + vec4(texture(_Extra, fragTexCoord).rgb * 0.001, 0.0); }
                """);
            var material = new Material(shader);
            material.SetTexture("_Extra", new RenderTexture(16, 16, 0)); // never drawn: its framebuffer is made here
            var target = new RenderTexture(40, 30, 0);
            var black = new Texture2D(1, 1);
            black.SetPixel(0, 0, Color.Black);
            black.Apply();
            var effect = new GameObject("effect").AddComponent<MLPEColorGrading3DLUT>();
            var read = new Texture2D(40, 30);
            window.BeginFrame();
            Graphics.Blit(black, target);
            effect.DrawBorder(target, material);
            Graphics.Backend.ReadPixels(target, new RectInt(0, 0, 40, 30), read, 0, 0);
            window.EndFrame();

            foreach (var (x, y) in new[] { (0, 0), (39, 29), (20, 0), (0, 15) })
                Assert.True(read.GetPixel(x, y) is { R: > 0.95f, G: < 0.05f, B: > 0.95f }, $"edge pixel ({x}, {y}) is {read.GetPixel(x, y)}");
        }
        finally
        {
            window.Detach();
            EngineRuntime.Reset(new ManualClock());
        }
    }
}
