/*
 * Checks the component that picks a quality level, sets the render resolution from it, samples the
 * frame rate and raises the back, focus and quit signals. Each test gets a fresh runtime on a
 * manual clock and a settings file of its own, and most start through Make, which sizes the
 * screen, adds the component and steps one frame. Tests then move time either with Step, or with
 * Frames, which advances the clock and ticks. Screen, settings, input and the events are static,
 * so whatever a test changes there has to be put back.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public sealed class AutoSetGameQualityTests : IDisposable
{
    /// <summary>
    /// The name is unique to each test object, and xUnit makes a new object for each test case, so
    /// no saved level carries over from one case to the next.
    /// </summary>
    private readonly string _settings = Path.Combine(Path.GetTempPath(), $"gh-quality-{Guid.NewGuid():N}.json");
    private readonly ManualClock _clock = new();

    public AutoSetGameQualityTests()
    {
        EngineRuntime.Reset(_clock);
        SettingsStore.UseFile(_settings);
        SettingsStore.DeleteAll();
        InputFeed.ReleaseAll();
    }

    public void Dispose()
    {
        // Later tests expect the default screen.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        InputFeed.ReleaseAll();
        // The store is taken off the file before the file is deleted.
        SettingsStore.UseFile(null);
        File.Delete(_settings);
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// The screen size comes first because the component derives its starting resolution from it;
    /// the single step lets its start run.
    /// </summary>
    private static AutoSetGameQuality Make(int screenW, int screenH)
    {
        Screen.SetSize(screenW, screenH);
        var q = new GameObject("Quality").AddComponent<AutoSetGameQuality>();
        EngineRuntime.Step(0.016f);
        return q;
    }

    /// <summary>
    /// The ring holds 40 samples of 60 with the measured ones written over its front. Seven samples
    /// of 10 give (7 × 10 + 3 × 60) / 10 = 25 and level 0, while six give 30 and still level 1. At
    /// the upper end 48 is level 1 and 50 is level 2.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 2)]
    [InlineData(new[] { 20f, 20f, 20f }, 1)] // (3 × 20 + 7 × 60) / 10 = 48
    [InlineData(new[] { 25f, 25f, 25f, 25f, 25f, 25f, 25f, 25f, 25f, 25f }, 0)]
    [InlineData(new[] { 50f, 50f, 50f, 50f, 50f, 50f, 50f, 50f, 50f, 50f }, 2)]
    [InlineData(new[] { 30f, 30f, 30f, 30f, 30f, 30f, 30f, 30f, 30f, 30f }, 1)]
    [InlineData(new[] { 10f, 10f, 10f, 10f, 10f }, 1)] // (5 × 10 + 5 × 60) / 10 = 35
    [InlineData(new[] { 10f, 10f, 10f, 10f, 10f, 10f }, 1)] // 30
    [InlineData(new[] { 10f, 10f, 10f, 10f, 10f, 10f, 10f }, 0)] // 25
    public void The_mean_of_the_ten_slowest_seconds_picks_the_level(float[] measured, int level)
    {
        var ring = new float[40];
        Array.Fill(ring, 60f);
        measured.CopyTo(ring, 0);
        Assert.Equal(level, AutoSetGameQuality.LevelFor(ring));
    }

    /// <summary>
    /// The height keeps the shape of the screen: level 0 on 1080 × 2340 gives 480 × 2340 / 1080 =
    /// 1040. Level 2 caps the width at 1080, so 1440 × 2560 becomes 1080 × 1920.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0, 480, 1040)]
    [InlineData(1080, 2340, 1, 720, 1560)]
    [InlineData(1080, 2340, 2, 1080, 2340)]
    [InlineData(1440, 2560, 2, 1080, 1920)]
    [InlineData(400, 800, 0, 400, 800)] // narrower than 480: the screen width
    [InlineData(400, 800, 2, 400, 800)]
    [InlineData(600, 1000, 1, 600, 1000)]
    public void Levels_set_the_render_width_capped_by_the_screen_last(int sw, int sh, int level, int w, int h)
    {
        // Without a saved level the start would use level 1 and lower the screen to 720, and since
        // a higher level does not raise it again, the 1080 rows could not be reached.
        SettingsStore.SetInt("QualityLevel", 2); // start at the full width
        var q = Make(sw, sh);
        q.SetQualityLevel(level);
        Assert.Equal((w, h), (q.ResolutionWidth, q.ResolutionHeight));
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
        Assert.Equal(level, q.GetQualityLevel());
        Assert.Equal(level, SettingsStore.GetInt("QualityLevel"));
    }

    [Fact]
    public void A_lowered_resolution_is_not_raised_by_a_higher_level()
    {
        var q = Make(1080, 2340);
        // Level 1 brings the width to 720. Level 2 afterwards changes the quality setting but
        // leaves the screen at 720 × 1560.
        q.SetQualityLevel(1);
        q.SetQualityLevel(2);
        Assert.Equal((720, 1560), (Screen.Width, Screen.Height));
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void A_first_start_uses_level_1_and_a_saved_level_is_restored()
    {
        var q = Make(1080, 2340);
        Assert.Equal(1, q.GetQualityLevel());
        Assert.Equal(720, q.ResolutionWidth);

        // A new runtime over the same settings file stands for a restart of the game. Make sets
        // the full screen size again, so the 480 comes from the saved level alone.
        EngineRuntime.Reset(new ManualClock());
        SettingsStore.SetInt("QualityLevel", 0);
        var again = Make(1080, 2340);
        Assert.Equal(0, again.GetQualityLevel());
        Assert.Equal(480, Screen.Width);
    }

    [Fact]
    public void The_main_camera_texture_is_rebuilt_on_the_second_frame_after_a_change()
    {
        var q = Make(1080, 2340);
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        var resize = camGo.AddComponent<MainCameraAutoResize>();
        int rebuilt = 0;
        resize.OnResize.Add(() => rebuilt++);
        EngineRuntime.Step(0.016f); // the resize's own start
        // The start of the component may already have raised the event, so the count begins again
        // just before the change.
        rebuilt = 0;
        q.SetQualityLevel(0);
        EngineRuntime.Step(0.016f);
        Assert.Equal(0, rebuilt);
        EngineRuntime.Step(0.016f);
        Assert.Equal(1, rebuilt);
        Assert.Equal((480, 1040), (resize.RenderTexture!.Width, resize.RenderTexture.Height));
        // A third frame shows that one change causes one rebuild and not one for each following
        // frame.
        EngineRuntime.Step(0.016f);
        Assert.Equal(1, rebuilt);
    }

    [Fact]
    public void A_minimised_screen_keeps_the_resolution_and_logs_once()
    {
        using var log = new LogLines();
        var q = Make(1080, 2340);
        // A size of 0 × 0 gives no shape to compute from, so both level changes leave the 720 from
        // the start in place, and the two together write one line.
        Screen.SetSize(0, 0);
        q.SetQualityLevel(2);
        q.SetQualityLevel(0);
        Assert.Equal(720, q.ResolutionWidth);
        Assert.Equal(1, log.Count(LogType.Log, "the resolution is kept"));
    }

    /// <summary>
    /// Moves the clock and lets the runtime take the frame time from it, which the sampling tests
    /// need in order to compare clock time with frame time.
    /// </summary>
    private void Frames(int count, float seconds)
    {
        for (int i = 0; i < count; i++)
        {
            _clock.Advance(seconds);
            EngineRuntime.Tick();
        }
    }

    [Fact]
    public void Sampling_stores_one_frame_rate_per_second()
    {
        var q = Make(1080, 2340);
        q.StartCalc();
        // 64 × 0.05 s = 3.2 s, so three seconds are complete and the fourth is not stored. The
        // mean is then (3 × 20 + 7 × 60) / 10 = 48, which is level 1.
        Frames(64, 1f / 20f); // a little over three seconds at 20 fps
        Assert.Equal(3, q.Samples.Count(s => s < 59f));
        q.CalcQualityLevel();
        Assert.False(q.IsRunning);
        Assert.Equal(1, q.GetQualityLevel());
    }

    [Fact]
    public void A_late_start_does_not_count_the_pause_before_it_as_a_slow_second()
    {
        var q = Make(1080, 2340);
        q.StartCalc();
        // Only 0.16 s pass, so the first run ends in the middle of a second. If that open second
        // were carried over the pause, its sample would fall far below 55.
        Frames(10, 0.016f);
        q.CalcQualityLevel();
        _clock.Advance(30.0); // a long pause with sampling off
        q.StartCalc();
        Frames(200, 1f / 60f);
        Assert.All(q.Samples, s => Assert.InRange(s, 55f, 65f));
        q.CalcQualityLevel();
        Assert.Equal(2, q.GetQualityLevel());
    }

    [Fact]
    public void Sampling_counts_the_frame_times_not_the_clock()
    {
        // A replay steps the recorded frame times: here 1/20 s each while the clock moves 1/60 s a frame, as where a
        // slow machine recorded the battle and a fast one replays it. The samples follow the frames.
        var q = Make(1080, 2340);
        q.StartCalc();
        for (int i = 0; i < 64; i++)
        {
            _clock.Advance(1.0 / 60);
            // The frames add up to 3.2 s but the clock moves only about 1.07 s, so three samples
            // near 20 can come only from the frame times passed in.
            EngineRuntime.Tick(1.0 / 20);
        }
        Assert.Equal(3, q.Samples.Count(s => s is > 19f and < 21f));
        q.CalcQualityLevel();
        Assert.Equal(1, q.GetQualityLevel());
    }

    [Fact]
    public void The_back_key_raises_the_event_once_per_press()
    {
        Make(1080, 2340);
        int backs = 0;
        Action onBack = () => backs++;
        AutoSetGameQuality.OnBackEvent.Add(onBack);
        try
        {
            // The key stays down for three frames and must count once; the frame with the key up
            // makes the second press a new one.
            InputFeed.SetKey(Key.Escape, true);
            EngineRuntime.Step(0.016f);
            EngineRuntime.Step(0.016f);
            EngineRuntime.Step(0.016f);
            InputFeed.SetKey(Key.Escape, false);
            EngineRuntime.Step(0.016f);
            InputFeed.SetKey(Key.Escape, true);
            EngineRuntime.Step(0.016f);
            Assert.Equal(2, backs);
        }
        finally { AutoSetGameQuality.OnBackEvent.Remove(onBack); }
    }

    [Fact]
    public void Quit_happens_on_the_thirtieth_frame_after_the_call_with_the_settings_saved()
    {
        Make(1080, 2340);
        SettingsStore.SetInt("probe", 7);
        AutoSetGameQuality.QuitApplication();
        // The file is read before any frame has run, so the save has to happen inside the call and
        // not at the quit itself.
        Assert.Contains("probe", File.ReadAllText(_settings));
        for (int i = 0; i < 29; i++)
        {
            EngineRuntime.Step(0.016f);
            Assert.False(Application.IsQuitting, $"quit after {i + 1} frames");
        }
        EngineRuntime.Step(0.016f);
        Assert.True(Application.IsQuitting);
        Assert.False(AutoSetGameQuality.IsWaitingToQuit);
    }

    [Fact]
    public void Losing_the_focus_raises_the_event_unless_paused()
    {
        Make(1080, 2340);
        int lost = 0;
        Action onLost = () => lost++;
        AutoSetGameQuality.OnLostFocusEvent.Add(onLost);
        try
        {
            Application.SetFocus(false);
            Application.SetFocus(true);
            // The focus is regained first, so the second loss is a real change and only the pause
            // keeps it from being counted.
            Application.SetPaused(true);
            Application.SetFocus(false);
            Assert.Equal(1, lost);
        }
        finally { AutoSetGameQuality.OnLostFocusEvent.Remove(onLost); }
    }
}
