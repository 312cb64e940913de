/*
 * Checks the colour grading component, which turns a flat strip texture into a 3D table, renders
 * its camera into a target of its own and has the UI camera draw that target through the grading
 * material. Scene builds the two cameras and the component, and the conversion and attachment
 * happen in the steps that follow. Some tests call the table functions directly and need no frame.
 * Others go through disabling, destroying, a missing 3D texture support and a screen without a
 * size, where the cameras must be left or put back as they were.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public sealed class ColorGradingLutTests : IDisposable
{
    private readonly RecordingRenderBackend _backend;

    public ColorGradingLutTests()
    {
        EngineRuntime.Reset(new ManualClock());
        // The grading target takes the size of the screen, so this size comes back in the check of
        // the target.
        Screen.SetSize(450, 800);
        _backend = new RecordingRenderBackend();
        // The shader is registered under the default name before any component is made, so that
        // the component can build its material.
        Shader.Register(MLPEColorGrading3DLUT.DefaultShaderName, lit: false, fragmentSource: "void main() {}", passCount: 2);
    }

    public void Dispose()
    {
        // Later tests expect the default screen.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        _backend.Dispose();
        EngineRuntime.Reset(new ManualClock());
    }

    // Each strip pixel carries its own column in red and row in green (as bytes), so the table shows where it read.
    private static Texture2D CoordinateStrip(int n)
    {
        var strip = new Texture2D(n * n, n) { Name = $"strip{n}" };
        // A strip of 32 has 1024 columns, more than a byte can hold, so blue carries the multiples
        // of 256. Column 1023 is stored as red 255 and blue 3.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n * n; x++)
                strip.SetPixel(x, y, Color.FromBytes((byte)(x % 256), (byte)y, (byte)(x / 256)));
        strip.Apply();
        return strip;
    }

    /// <summary>
    /// Undoes the packing of CoordinateStrip: red 255 and blue 3 give 255 + 256 × 3 = 1023.
    /// </summary>
    private static (int Column, int Row) Source(Color c)
        => ((int)MathF.Round(c.R * 255f) + 256 * (int)MathF.Round(c.B * 255f), (int)MathF.Round(c.G * 255f));

    /// <summary>
    /// The column is k × n + i and the row is n - 1 - j. For n = 16 and the texel (3, 5, 7) that is
    /// 7 × 16 + 3 = 115 and 15 - 5 = 10.
    /// </summary>
    [Theory]
    [InlineData(16, 0, 0, 0, 0, 15)]
    [InlineData(16, 15, 0, 0, 15, 15)]
    [InlineData(16, 0, 15, 0, 0, 0)]
    [InlineData(16, 3, 5, 7, 7 * 16 + 3, 10)]
    [InlineData(16, 15, 15, 15, 255, 0)]
    [InlineData(32, 31, 0, 31, 31 * 32 + 31, 31)]
    [InlineData(32, 1, 30, 2, 65, 1)]
    public void Table_texel_reads_tile_blue_column_red_and_row_from_the_top_for_green(int n, int i, int j, int k, int column, int row)
    {
        var table = MLPEColorGrading3DLUT.BuildTable(CoordinateStrip(n));
        Assert.Equal((n, n, n), (table.Width, table.Height, table.Depth));
        Assert.Equal((column, row), Source(table.GetPixel(i, j, k)));
        Assert.Equal(TextureWrapMode.Clamp, table.WrapMode);
    }

    /// <summary>
    /// The width must be the square of the height: 16 × 16 = 256 passes, while 255 has no whole
    /// root and 17 is not the root of 256.
    /// </summary>
    [Theory]
    [InlineData(256, 16, true)]
    [InlineData(1024, 32, true)]
    [InlineData(256, 17, false)]
    [InlineData(255, 16, false)]
    [InlineData(64, 8, true)]
    public void Valid_dimensions_need_the_height_to_be_the_whole_root_of_the_width(int w, int h, bool valid)
    {
        var lut = new GameObject("cam").AddComponent<MLPEColorGrading3DLUT>();
        Assert.Equal(valid, lut.ValidDimensions(new Texture2D(w, h)));
        Assert.False(lut.ValidDimensions(null));
    }

    /// <summary>
    /// The object stays inactive until the camera, the component and the strip are all in place, so
    /// the component is first enabled with its strip set. The UI camera starts with depth-only
    /// clearing, which lets the tests see both the change and the return.
    /// </summary>
    private (Camera Scene, Camera Ui, MLPEColorGrading3DLUT Lut) Scene(Texture2D? strip)
    {
        var ui = new GameObject("UICamera") { Tag = Tag.GuiCamera }.AddComponent<Camera>();
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.Depth = 10;
        var go = new GameObject("Camera");
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        var lut = go.AddComponent<MLPEColorGrading3DLUT>();
        lut.lutTex = strip;
        go.SetActive(true);
        return (cam, ui, lut);
    }

    /// <summary>
    /// The scale is (n - 1) / n and the offset is 1 / (2n), which places the colours 0 and 1 on the
    /// centres of the first and last texel. For n = 16 that is 15 / 16 = 0.9375 and 1 / 32 =
    /// 0.03125.
    /// </summary>
    [Theory]
    [InlineData(16, 0.9375f, 0.03125f)]
    [InlineData(32, 0.96875f, 0.015625f)]
    public void A_valid_strip_converts_once_and_attaches_the_composite_to_the_ui_camera(int n, float scale, float offset)
    {
        var (cam, ui, lut) = Scene(CoordinateStrip(n));
        EngineRuntime.Step(0.016f);
        EngineRuntime.Step(0.016f);

        Assert.NotNull(lut.converted3DLut);
        Assert.Equal(n, lut.converted3DLut!.Width);
        var mat = lut.mainMaterial!;
        Assert.Same(lut.converted3DLut, mat.GetTexture("_LutTex"));
        Assert.Equal(1f, mat.GetFloat("_LutAmount"));
        Assert.Equal(scale, mat.GetFloat("_LutScale"), 6);
        Assert.Equal(offset, mat.GetFloat("_LutOffset"), 6);

        Assert.Same(lut.Target, cam.TargetTexture);
        Assert.Equal((450, 800, 24), (lut.Target!.Width, lut.Target.Height, lut.Target.DepthBits));
        var buffers = ui.GetCommandBuffers(CameraEvent.BeforeForwardOpaque);
        Assert.Single(buffers);
        Assert.Equal(MLPEColorGrading3DLUT.CommandBufferName, buffers[0].Name);
        var blit = buffers[0][0];
        Assert.Same(lut.Target, blit.Source);
        Assert.Equal(BuiltinRenderTextureType.CurrentActive, blit.DestinationType);
        Assert.Equal(0, blit.Pass);
        Assert.Equal(CameraClearFlags.SolidColor, ui.ClearFlags);
        Assert.Equal(new Color(0, 0, 0, 0), ui.BackgroundColor);

        // A later strip change has no effect while a table exists.
        var table = lut.converted3DLut;
        lut.lutTex = CoordinateStrip(8);
        EngineRuntime.Step(0.016f);
        Assert.Same(table, lut.converted3DLut);
    }

    [Fact]
    public void The_ui_camera_draws_the_graded_picture_before_its_opaque_pass()
    {
        var (_, ui, lut) = Scene(CoordinateStrip(16));
        EngineRuntime.Step(0.016f);
        // Forgets what the step has drawn, so the single blit below belongs to the UI camera's
        // render.
        _backend.Blits.Clear();
        ui.Render();
        var blit = Assert.Single(_backend.Blits);
        Assert.Same(lut.Target, blit.Source);
        Assert.Same(lut.mainMaterial, blit.Material);
    }

    [Fact]
    public void A_256_by_17_strip_is_refused_with_a_warning_every_frame_and_stays_detached()
    {
        using var log = new LogLines();
        // 256 would fit a height of 16, so one extra row is enough to make the strip unusable. No
        // table is made, so each frame tries again and warns again, and neither camera is touched.
        var (cam, ui, lut) = Scene(new Texture2D(256, 17) { Name = "bad" });
        EngineRuntime.Step(0.016f);
        EngineRuntime.Step(0.016f);
        Assert.Null(lut.converted3DLut);
        Assert.Empty(ui.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Null(cam.TargetTexture);
        Assert.Equal(CameraClearFlags.Depth, ui.ClearFlags);
        Assert.Equal(2, log.Count(LogType.Warning, "The given 2D texture bad cannot be used as a 3D LUT."));
    }

    [Fact]
    public void Convert_without_a_texture_is_an_error_and_keeps_the_table()
    {
        using var log = new LogLines();
        var lut = new GameObject("cam").AddComponent<MLPEColorGrading3DLUT>();
        // Gives the component a table first, so that the failed conversion has something it could
        // wrongly drop.
        lut.SetIdentityLut();
        var table = lut.converted3DLut;
        lut.Convert(null);
        Assert.Same(table, lut.converted3DLut);
        // A report line echoes on the engine log at debug level, under its label.
        Assert.Equal(1, log.Count(LogType.Debug, Logger.ErrorLabel + "Couldn't color correct with 3D LUT texture. MLPEColorGrading3DLUT will be disabled."));
    }

    [Fact]
    public void Identity_table_maps_every_texel_to_its_own_coordinates()
    {
        var lut = new GameObject("cam").AddComponent<MLPEColorGrading3DLUT>();
        lut.SetIdentityLut();
        var t = lut.converted3DLut!;
        Assert.Equal((16, 16, 16), (t.Width, t.Height, t.Depth));
        // The steps 5, 3 and 7 differ, so swapped axes would show up. A texel's colour is its
        // index divided by 15, the last index, so 15 maps to exactly 1.
        for (int b = 0; b < 16; b += 5)
            for (int g = 0; g < 16; g += 3)
                for (int r = 0; r < 16; r += 7)
                    Assert.Equal(new Color(r / 15f, g / 15f, b / 15f, 1f), t.GetPixel(r, g, b));
        // The identity table repeats at its edges, unlike the clamped table built from a strip.
        Assert.Equal(TextureWrapMode.Repeat, t.WrapMode);
    }

    [Fact]
    public void Disabling_detaches_and_enabling_attaches_again_and_destroying_frees_the_textures()
    {
        var (cam, ui, lut) = Scene(CoordinateStrip(16));
        EngineRuntime.Step(0.016f);
        // Switching the component off or on takes effect at once, with no frame in between, and
        // puts the UI camera's clear flags and the scene camera's target back.
        lut.Enabled = false;
        Assert.Empty(ui.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Equal(CameraClearFlags.Depth, ui.ClearFlags);
        Assert.Null(cam.TargetTexture);
        lut.Enabled = true;
        Assert.Single(ui.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Same(lut.Target, cam.TargetTexture);

        var table = lut.converted3DLut!;
        var target = lut.Target!;
        EngineObject.Destroy(lut);
        // Destruction is checked after a frame. The table and the target belong to the component
        // and must go with it, along with its command buffer on the UI camera.
        EngineRuntime.Step(0.016f);
        Assert.False(table.IsAlive);
        Assert.False(target.IsAlive);
        Assert.Empty(ui.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
    }

    [Fact]
    public void Clear3DLut_makes_the_next_frame_convert_the_strip_again()
    {
        var (_, _, lut) = Scene(CoordinateStrip(16));
        EngineRuntime.Step(0.016f);
        var first = lut.converted3DLut!;
        lut.lutTex = CoordinateStrip(32);
        // Setting a new strip alone has no effect while a table exists. Clearing drops the old
        // table, and the next frame then converts the strip of 32.
        lut.Clear3DLut();
        EngineRuntime.Step(0.016f);
        Assert.False(first.IsAlive);
        Assert.Equal(32, lut.converted3DLut!.Width);
    }

    [Fact]
    public void Without_3d_texture_support_the_effect_disables_itself()
    {
        // The first backend is closed before the one without 3D textures replaces it. The class's
        // own Dispose closes it once more, so a second call must be harmless.
        _backend.Dispose();
        using var no3D = new RecordingRenderBackend(textures3D: false);
        var (cam, _, lut) = Scene(CoordinateStrip(16));
        EngineRuntime.Step(0.016f);
        Assert.False(lut.Enabled);
        Assert.Null(cam.TargetTexture);
    }

    [Fact]
    public void A_minimised_screen_delays_the_target_and_logs_once()
    {
        using var log = new LogLines();
        // The size is taken away before the scene is built, so the component never sees a usable
        // screen at its start. Two frames of waiting share one log line.
        Screen.SetSize(0, 0);
        var (cam, _, lut) = Scene(CoordinateStrip(16));
        EngineRuntime.Step(0.016f);
        EngineRuntime.Step(0.016f);
        Assert.Null(lut.Target);
        Assert.Equal(1, log.Count(LogType.Log, "the grading target waits"));
        // Once the screen has a size again, the target is made and attached by the running frames,
        // with no need to enable the component anew.
        Screen.SetSize(450, 800);
        EngineRuntime.Step(0.016f);
        EngineRuntime.Step(0.016f);
        Assert.NotNull(lut.Target);
        Assert.Same(lut.Target, cam.TargetTexture);
    }
}
