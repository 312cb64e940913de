/*
 * Draws a quad with the glow shader over black and checks that the pixel at its middle equals the
 * glow colour times an expected brightness. Each case goes through Glow, which builds the scene
 * afresh and returns the frame; Golden.Save only leaves the picture for a look, so the pass or
 * fail rests on the three channel checks.
 */
using System.Numerics;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>The glow rate of glow materials ("_Rate"): the glow's colour fades with it.</summary>
public class GlowRateLookTests
{
    private static Texture2D Glow(float? rate)
        => DesktopScene.Render(100, 100, () =>
        {
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            cam.Orthographic = true;
            cam.OrthographicSize = 0.5f;
            camGo.Transform.Position = new Vector3(0, 0, -2);
            var quad = Primitive.Create(PrimitiveType.Quad);
            var mat = new Material(Shader.Find("VFX/FX_Glow")!) { Color = new Color(1f, 0.8f, 0.2f) };
            // A null rate leaves the property untouched, so that case tests the shader's own
            // default, which must look like a rate of 1.
            if (rate is float r) mat.SetFloat("_Rate", r);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        });

    [DisplayTheory]
    [InlineData(null, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)] // beyond the range: full glow, never brighter
    public void The_glow_fades_with_its_rate(float? rate, float brightness)
    {
        var frame = Glow(rate);
        Golden.Save(frame, "glow_rate_" + (rate?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));
        var c = frame.GetPixel(50, 50);
        // At rate 0.5 the expected pixel is (0.5, 0.4, 0.1), half of (1, 0.8, 0.2), with 0.06
        // allowed per channel.
        Assert.Equal(1f * brightness, c.R, 0.06f);
        Assert.Equal(0.8f * brightness, c.G, 0.06f);
        Assert.Equal(0.2f * brightness, c.B, 0.06f);
    }
}
