/*
 * Compares a tilted square drawn with and without edge smoothing by counting the in-between grey
 * pixels. TiltedSquare builds the scene inside DesktopScene.Render and smooths it either with a
 * separate FxaaEffect or within the colour grading pass; Blended does the counting. The quality
 * level is static state shared between tests, so it is put back to 2 afterwards.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>The edge smoothing pass on a fixed scene: a white square turned by 20 degrees on black, drawn unlit.</summary>
public class FxaaPictureTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test case, so the level is restored even when an assertion
    /// throws.
    /// </summary>
    public void Dispose() => QualitySettings.SetQualityLevel(2);

    private static void TiltedSquare(bool fxaa, bool inGrading = false)
    {
        var camGo = new GameObject("cam");
        // The camera object stays inactive until its components and their fields are set, and is
        // switched on at the end.
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.Orthographic = true;
        // 160 pixels show 2 units, so the 1.2 unit sides are 96 pixels long.
        cam.OrthographicSize = 1f;
        camGo.Transform.Position = new Vector3(0, 0, -2);
        var square = Primitive.Create(PrimitiveType.Quad);
        square.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        square.Transform.Rotation = Quat.Euler(0f, 0f, 20f);
        square.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White };
        if (fxaa && !inGrading)
        {
            PostEffectGoldenTests.RegisterContentShaders();
            camGo.AddComponent<FxaaEffect>();
        }
        if (inGrading)
        {
            // The battle's way: an identity grade whose pass also smooths the edges.
            PostEffectGoldenTests.RegisterContentShaders();
            // This camera draws no objects and clears only depth, so it leaves the main camera's
            // colours in place.
            var ui = new GameObject("UICamera") { Tag = Game.Tag.GuiCamera }.AddComponent<Camera>();
            ui.ClearFlags = CameraClearFlags.Depth;
            ui.CullingMask = 0;
            ui.Depth = 10;
            var grading = camGo.AddComponent<MLPEColorGrading3DLUT>();
            grading.lutTex = IdentityStrip();
            grading.mainShader = Shader.Find(MLPEColorGrading3DLUT.DefaultShaderName);
            grading.mainMaterial = new Material(grading.mainShader!);
            // A span of 0 leaves the grading pass without smoothing, which the second test relies
            // on for its unsmoothed case.
            grading.mainMaterial.SetFloat(FxaaEffect.SpanId, fxaa ? 8f : 0f);
        }
        camGo.SetActive(true);
    }

    /// <summary>
    /// Builds 16 tiles of 16 by 16 side by side: red rises within a tile, blue from tile to tile,
    /// and green falls as the row number rises. Column 37, row 0 gives red 5/15, green 15/15 and
    /// blue 2/15.
    /// </summary>
    private static Texture2D IdentityStrip()
    {
        const int n = 16;
        var strip = new Texture2D(n * n, n) { Name = "identity" };
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n * n; col++)
                strip.SetPixel(col, row, new Color(col % n / (n - 1f), (n - 1 - row) / (n - 1f), col / n / (n - 1f)));
        strip.Apply();
        return strip;
    }

    /// <summary>Pixels that are neither black nor white: the steps an edge is drawn with.</summary>
    private static int Blended(Texture2D frame)
    {
        // Reading red alone is enough because the scene is only black, white and greys.
        int n = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                float r = frame.GetPixel(x, y).R;
                if (r > 0.08f && r < 0.92f) n++;
            }
        return n;
    }

    [DisplayTheory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_edges_of_a_tilted_square_are_smoothed_above_the_lowest_level(int level, bool smoothed)
    {
        var jagged = DesktopScene.Render(160, 160, () => TiltedSquare(fxaa: false));
        QualitySettings.SetQualityLevel(level);
        var frame = DesktopScene.Render(160, 160, () =>
        {
            // Set again here because Render resets the engine before it calls this callback.
            QualitySettings.SetQualityLevel(level);
            TiltedSquare(fxaa: true);
        });
        QualitySettings.SetQualityLevel(2);
        Golden.Save(jagged, "fxaa_off");
        // Levels 1 and 2 are matched against the same stored picture, so they must look alike.
        if (level >= 1) Golden.Match(frame, "fxaa_square_160");

        // Drawn without smoothing, the square's four edges (about 380 pixels long) are hard steps.
        int before = Blended(jagged), after = Blended(frame);
        Assert.True(before < 20, $"the unsmoothed edge already has {before} blended pixels");
        if (!smoothed)
        {
            // At level 0 the effect is still added to the camera but must not change the count at
            // all.
            Assert.Equal(before, after);
            return;
        }
        Assert.True(after > 250, $"only {after} pixels along the edges are blended");
        // The smoothing stays on the edges: the middle of the square and the far corner keep their colours.
        Assert.True(frame.GetPixel(80, 80).R > 0.98f);
        Assert.True(frame.GetPixel(4, 4).R < 0.02f);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_graded_camera_smooths_its_edges_in_the_grading_pass(bool fxaa)
    {
        var frame = DesktopScene.Render(160, 160, () => TiltedSquare(fxaa, inGrading: true), frames: 4);
        Golden.Save(frame, fxaa ? "fxaa_in_grading" : "grading_without_fxaa");
        int blended = Blended(frame);
        if (fxaa) Assert.True(blended > 250, $"only {blended} pixels along the edges are blended");
        else Assert.True(blended < 20, $"the unsmoothed graded edge has {blended} blended pixels");
        Assert.True(frame.GetPixel(80, 80).R > 0.97f);
        Assert.True(frame.GetPixel(4, 4).R < 0.03f);
    }
}
