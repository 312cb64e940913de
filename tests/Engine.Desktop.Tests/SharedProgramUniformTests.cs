namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// Two materials of one full-screen shader share its GL program: a value the second material does not carry must be
/// the shader's own default in its pass, not what the first material set before it.
/// </summary>
public class SharedProgramUniformTests
{
    // Red shows a float, green a vector's y, blue a matrix's first entry; each has a default in the source or none (0).
    private const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float _Amount;
        uniform vec4 _Tint = vec4(0.0, 0.25, 0.0, 0.0);
        uniform mat4 _Grid;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Amount, _Tint.y, _Grid[0][0], 1.0); }
        """;

    // The first material sets one value; the second, without it, must draw the defaults (0, 0.25, 0).
    [DisplayTheory]
    [InlineData("_Amount")]
    [InlineData("_Tint")]
    [InlineData("_Grid")]
    public void A_material_without_a_value_draws_with_the_shaders_default(string property)
    {
        var window = DesktopScene.Window(64, 64);
        try
        {
            var shader = Shader.Register("Test/SharedProgram", RenderQueues.Overlay, lit: false, fragmentSource: Source);
            var first = new Material(shader);
            switch (property)
            {
                case "_Amount": first.SetFloat(property, 1f); break;
                case "_Tint": first.SetVector(property, new System.Numerics.Vector4(1f, 1f, 1f, 1f)); break;
                default: first.SetMatrix(property, System.Numerics.Matrix4x4.Identity); break;
            }
            var second = new Material(shader);
            var target = new RenderTexture(40, 30, 0);
            var read = new Texture2D(40, 30);
            var black = new Texture2D(1, 1);
            black.SetPixel(0, 0, Color.Black);
            black.Apply();
            window.BeginFrame();
            Graphics.Blit(black, target);
            Graphics.Backend.DrawQuad(target, new Rect(0f, 0f, 1f, 1f), first, 0);
            Graphics.Backend.DrawQuad(target, new Rect(0f, 0f, 1f, 1f), second, 0);
            Graphics.Backend.ReadPixels(target, new RectInt(0, 0, 40, 30), read, 0, 0);
            window.EndFrame();

            var c = read.GetPixel(20, 15);
            Assert.True(MathF.Abs(c.R) < 0.02f && MathF.Abs(c.G - 0.25f) < 0.02f && MathF.Abs(c.B) < 0.02f, $"{property}: the second pass drew {c}, expected the defaults (0, 0.25, 0)");
        }
        finally
        {
            window.Detach();
            EngineRuntime.Reset(new ManualClock());
        }
    }
}
