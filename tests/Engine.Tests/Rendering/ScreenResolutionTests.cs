/*
 * Checks how Screen keeps the surface size from SetSize apart from a lower resolution chosen with
 * SetResolution, and how quality levels are clamped. Screen is static, so the constructor fixes a
 * 1080 by 1920 surface and Dispose restores the default. Both reset the engine first, which ends
 * any scaling.
 */
namespace GearHawks.Engine.Tests.Rendering;

public sealed class ScreenResolutionTests : IDisposable
{
    public ScreenResolutionTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(1080, 1920);
    }

    public void Dispose()
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    [Theory]
    [InlineData(720, 1280, 720, 1280, true)]
    [InlineData(1080, 1920, 1080, 1920, false)]
    [InlineData(2000, 4000, 1080, 1920, false)]
    [InlineData(480, 853, 480, 853, true)]
    public void A_resolution_below_the_surface_is_what_the_screen_reports(int w, int h, int ew, int eh, bool scaled)
    {
        Screen.SetResolution(w, h);
        // A request of 2000 by 4000 is held to the surface and does not count as scaled.
        Assert.Equal((ew, eh, scaled), (Screen.Width, Screen.Height, Screen.IsScaled));
        Assert.Equal((1080, 1920), (Screen.SurfaceWidth, Screen.SurfaceHeight));
    }

    [Fact]
    public void The_surface_size_each_frame_keeps_the_resolution_at_the_new_aspect_and_reset_ends_it()
    {
        Screen.SetResolution(720, 1280);
        Screen.SetSize(1080, 1920);
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        Screen.SetSize(1080, 2160);
        // The chosen width stays and the height follows the new aspect: 720 * 2160 / 1080 = 1440.
        Assert.Equal((720, 1440), (Screen.Width, Screen.Height));
        // A size of zero on both sides is accepted and reported as it is, not scaled.
        Screen.SetSize(0, 0); // minimised
        Assert.Equal((0, 0), (Screen.Width, Screen.Height));
        Screen.SetSize(1080, 1920);
        EngineRuntime.Reset(new ManualClock());
        Assert.False(Screen.IsScaled);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 100));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 2)]
    public void Quality_levels_clamp_to_the_presets(int asked, int level)
    {
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // Level 0 has neither image effects nor bloom, level 1 has only image effects, and level 2
        // has both.
        Assert.Equal(level > 0, QualitySettings.Current.ImageEffects);
        Assert.Equal(level == 2, QualitySettings.Current.Bloom);
    }
}
