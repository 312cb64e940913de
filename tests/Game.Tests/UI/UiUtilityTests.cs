/*
 * Drives the smaller UI scripts through simulated frames: the screen click, touch filtering, the
 * idle timer, the video panel, slider ticks and the quit confirmation. Each test opens a UiScene,
 * which resets the engine, adds the component under test to a new object, feeds input through
 * InputFeed and advances time with EngineRuntime.Step or UiScene.Frames. Nothing moves between
 * those steps, so the frame counts and frame lengths in a test decide its result. Touch tests mark
 * the left of the screen as UI through a static hook that the scene clears on disposal.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.UI;

public class UiUtilityTests
{
    /// <summary>
    /// Both points share y = 400, so x alone, 300 or 50, decides whether a touch is over a button.
    /// </summary>
    private static readonly Vector2 Open = new(300f, 400f);
    private static readonly Vector2 OverButton = new(50f, 400f);

    // Anything left of x = 100 is a button.
    private static void ButtonsOnTheLeft() => Input.PointerOverUIHook = p => p.X < 100f;

    /// <summary>Finger 0 goes down at <paramref name="from"/>, is held, and is lifted at <paramref name="to"/> <paramref name="seconds"/> later.</summary>
    private static void Tap(Vector2 from, Vector2 to, float seconds, float dt = 0.1f)
    {
        // The finger goes down in the first step and is lifted in a later one. For 0.2 s at dt 0.1
        // the loop runs 2 − 1 = 1 held step, so the lift comes two steps after the press. A time
        // no longer than dt leaves no held steps.
        InputFeed.SetTouch(0, from);
        EngineRuntime.Step(dt);
        int held = (int)MathF.Round(seconds / dt) - 1;
        for (int i = 0; i < held; i++) EngineRuntime.Step(dt);
        // The finger is moved before it is lifted, so the release is judged at the end point.
        InputFeed.SetTouch(0, to);
        InputFeed.EndTouch(0);
        EngineRuntime.Step(dt);
        EngineRuntime.Step(dt);
    }

    /// <summary>
    /// The time limit lies between the 0.4 s that still clicks and the 0.6 s that does not. The
    /// mixed rows show that both the start and the end must be off the UI.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false, false, 1)]
    [InlineData(0.4f, false, false, 1)]
    [InlineData(0.6f, false, false, 0)]
    [InlineData(0.2f, true, false, 0)]
    [InlineData(0.2f, false, true, 0)]
    [InlineData(0.2f, true, true, 0)]
    public void Only_a_short_tap_outside_the_ui_clicks(float seconds, bool startsOverButton, bool endsOverButton, int clicks)
    {
        using var scene = new UiScene();
        ButtonsOnTheLeft();
        var click = new GameObject("Click").AddComponent<UIScreenClickScript>();
        int n = 0;
        click.onClick.Add(() => n++);
        EngineRuntime.Step(0.1f);
        Tap(startsOverButton ? OverButton : Open, endsOverButton ? OverButton : Open, seconds);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void A_tap_that_starts_over_a_button_right_after_a_tap_outside_does_not_click()
    {
        using var scene = new UiScene();
        ButtonsOnTheLeft();
        var click = new GameObject("Click").AddComponent<UIScreenClickScript>();
        int n = 0;
        click.onClick.Add(() => n++);
        EngineRuntime.Step(0.05f);
        Tap(Open, Open, 0.1f, 0.05f);
        Assert.Equal(1, n);
        // This tap ends in the open and follows the first one closely, so it would click if the
        // start of the earlier tap were still remembered.
        Tap(OverButton, Open, 0.1f, 0.05f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void With_two_fingers_only_the_first_is_watched()
    {
        using var scene = new UiScene();
        ButtonsOnTheLeft();
        var click = new GameObject("Click").AddComponent<UIScreenClickScript>();
        int n = 0;
        click.onClick.Add(() => n++);
        // The first finger rests; a quick tap of the second does not count.
        InputFeed.SetTouch(0, Open);
        // Ten frames of 0.1 s hold the first finger for a full second, too long for a tap. Its own
        // lift further down must therefore add no click either, which the final count of 1
        // confirms.
        UiScene.Frames(10, 0.1f);
        InputFeed.SetTouch(1, new Vector2(200f, 200f));
        EngineRuntime.Step(0.1f);
        InputFeed.EndTouch(1);
        UiScene.Frames(2, 0.1f);
        Assert.Equal(0, n);
        InputFeed.EndTouch(0);
        UiScene.Frames(2, 0.1f);
        // While a second finger rests, a quick tap of the first still counts.
        InputFeed.SetTouch(0, Open);
        EngineRuntime.Step(0.1f);
        InputFeed.SetTouch(1, new Vector2(200f, 200f));
        EngineRuntime.Step(0.1f);
        // The first finger was down for two frames, 0.2 s, while the second is still resting.
        InputFeed.EndTouch(0);
        UiScene.Frames(2, 0.1f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void The_gestures_see_touches_that_began_over_the_ui_only_in_compatibility_mode()
    {
        using var scene = new UiScene();
        ButtonsOnTheLeft();
        // GetTouches fills this buffer and returns how many entries it wrote, so only the entries
        // below that count are meaningful.
        Span<Touch> seen = stackalloc Touch[4];
        InputFeed.SetTouch(0, OverButton);
        InputFeed.SetTouch(1, Open);
        EngineRuntime.Step(0.02f);
        var compatibility = new GameObject("Compatibility").AddComponent<UICompatibility>();
        compatibility.SetCompatibility(false);
        Assert.Equal(1, TouchGestures.GetTouches(seen));
        Assert.Equal(1, seen[0].FingerId);
        // Finger 0 slides off the button: it still began over the UI.
        InputFeed.SetTouch(0, Open);
        EngineRuntime.Step(0.02f);
        Assert.Equal(1, TouchGestures.GetTouches(seen));
        compatibility.SetCompatibility(true);
        Assert.Equal(2, TouchGestures.GetTouches(seen));
        // TouchGestures is static and is not handed the component, so the mode is switched off
        // again before the test ends.
        compatibility.SetCompatibility(false);
    }

    /// <summary>
    /// Frames needed are the idle time over the fixed step: 5 / 0.02 = 250 and 5 / 0.01 = 500. The
    /// frame time does not matter: at 0.1 s per frame the timer still takes 250 frames, though 25 s
    /// have passed on the clock.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 250)]
    [InlineData(0.02f, 0.005f, 250)]
    [InlineData(0.02f, 0.1f, 250)]
    [InlineData(0.01f, 0.02f, 500)]
    public void The_idle_timer_counts_fixed_steps_one_per_frame(float fixedStep, float frameTime, int frames)
    {
        using var scene = new UiScene();
        Time.FixedDeltaTime = fixedStep;
        var timer = new GameObject("Idle").AddComponent<GuidePlayBattleAtFreeTimeScript>();
        int fired = 0, at = -1;
        timer.onTimer.Add(() => { fired++; at = Time.FrameCount; });
        EngineRuntime.Step(frameTime);
        int start = Time.FrameCount;
        timer.Run(5f, 0f);
        // The 20 extra frames would expose a second firing.
        UiScene.Frames(frames + 20, frameTime);
        Assert.Equal(1, fired);
        Assert.Equal(frames, at - start);
        Assert.False(timer.running);
    }

    [Fact]
    public void A_touch_or_a_click_starts_the_idle_time_again()
    {
        using var scene = new UiScene();
        var timer = new GameObject("Idle").AddComponent<GuidePlayBattleAtFreeTimeScript>();
        int fired = 0;
        timer.onTimer.Add(() => fired++);
        EngineRuntime.Step(0.02f);
        timer.Run(1f, 0f);
        // At 0.02 s a step the timer needs 50 frames, so 40 bring it to 0.8 s, just short of
        // firing.
        UiScene.Frames(40);
        InputFeed.SetMouseButton(0, true);
        EngineRuntime.Step(0.02f);
        InputFeed.SetMouseButton(0, false);
        // The button is up and the mouse no longer counts as a touch, so the frames that follow
        // hold no input from it that could restart the timer.
        Input.MouseActsAsTouch = false;
        try
        {
            UiScene.Frames(40);
            Assert.Equal(0, fired);
            // The press set the time back to zero, so only the 40 frames since count: 40 × 0.02 =
            // 0.8. Without the restart the timer would have fired by now.
            Assert.Equal(0.8f, timer.overTime, 3);
            UiScene.Frames(20);
            Assert.Equal(1, fired);
        }
        finally { Input.MouseActsAsTouch = true; }
    }

    [Fact]
    public void Stop_during_the_start_delay_keeps_the_timer_from_starting()
    {
        using var scene = new UiScene();
        var timer = new GameObject("Idle").AddComponent<GuidePlayBattleAtFreeTimeScript>();
        int fired = 0;
        timer.onTimer.Add(() => fired++);
        EngineRuntime.Step(0.02f);
        timer.Run(0.5f, 1f);
        // Half a second passes, the middle of the 1 s delay, so Stop arrives before the timer has
        // begun.
        UiScene.Frames(25);
        Assert.False(timer.running);
        timer.Stop();
        // These 4 s outlast the rest of the delay and the 0.5 s idle time, so a start that was
        // still pending would show up as a firing.
        UiScene.Frames(200);
        Assert.False(timer.running);
        Assert.Equal(0, fired);
        Assert.Equal((0f, 0f), (timer.totalTime, timer.overTime));
    }

    [Fact]
    public void The_start_delay_holds_the_timer_back()
    {
        using var scene = new UiScene();
        var timer = new GameObject("Idle").AddComponent<GuidePlayBattleAtFreeTimeScript>();
        EngineRuntime.Step(0.02f);
        timer.Run(5f, 1f);
        // The checks straddle the 1 s delay: 45 frames make 0.9 s and 55 make 1.1 s.
        UiScene.Frames(45);
        Assert.False(timer.running);
        UiScene.Frames(10);
        Assert.True(timer.running);
    }

    /// <summary>
    /// The object stays inactive until both references are set, because the panel connects its
    /// texture to the image and the player on activation. Callers can read RenderTexture as soon as
    /// this returns.
    /// </summary>
    private static UIEquipFourBuyOneScript Panel(out VideoPlayer player)
    {
        var go = new GameObject("Panel");
        go.SetActive(false);
        var raw = go.AddComponent<RawImage>();
        player = go.AddComponent<VideoPlayer>();
        var panel = go.AddComponent<UIEquipFourBuyOneScript>();
        panel.rawImage = raw;
        panel.videoPlayer = player;
        go.SetActive(true);
        return panel;
    }

    [Fact]
    public void The_panel_shows_a_pooled_332_texture_and_an_empty_url_keeps_the_one_before()
    {
        using var scene = new UiScene();
        var panel = Panel(out var player);
        var rt = panel.RenderTexture!;
        Assert.Equal((332, 332, 8), (rt.Width, rt.Height, rt.DepthBits));
        Assert.True(rt.IsTemporary);
        Assert.Same(rt, panel.rawImage!.Texture);
        Assert.Same(rt, player.TargetTexture);
        player.PlayOnAwake = false;
        panel.SetUrl("/clips/first.avi");
        panel.SetUrl("");
        Assert.Equal("/clips/first.avi", player.Url);
        panel.SetUrl("file:///clips/second.avi");
        Assert.Equal("file:///clips/second.avi", player.Url);
        Assert.Equal(player.Url, panel.Url);
    }

    [Fact]
    public void A_clip_from_the_content_plays_and_anything_else_is_refused()
    {
        using var scene = new UiScene();
        var panel = Panel(out var player);
        // Both calls pass the same path, so the type of the asset decides: a texture is logged and
        // refused, while a TextAsset holding an AVI plays.
        panel.SetClip("UI/Video/Offer.avi", new Texture2D(2, 2));
        Assert.Contains(scene.Logs, l => l.Contains("is not a video clip", StringComparison.Ordinal));
        Assert.False(player.IsPlaying);
        var frame = new Texture2D(8, 8).EncodeToJPG(90);
        panel.SetClip("UI/Video/Offer.avi", new GearHawks.Engine.Bundles.TextAsset("Offer.avi", MjpegAviWriter.Write([frame], 8, 8, 10)));
        Assert.Equal("UI/Video/Offer.avi", player.Url);
        Assert.True(player.IsPlaying);
        EngineObject.Destroy(panel.GameObject);
        EngineRuntime.Step(0.02f);
    }

    [Fact]
    public void The_panels_texture_goes_back_to_the_pool_even_if_the_video_never_became_ready()
    {
        using var scene = new UiScene();
        var panel = Panel(out var player);
        player.PlayOnAwake = false;
        // The texture is kept here because the panel drops its reference when destroyed. Getting
        // the same instance for the same size and depth then proves that it was released.
        var rt = panel.RenderTexture!;
        EngineObject.Destroy(panel.GameObject);
        EngineRuntime.Step(0.02f);
        Assert.Null(panel.RenderTexture);
        Assert.Same(rt, RenderTexture.GetTemporary(332, 332, 8));
    }

    [Fact]
    public void Tick_marks_repeat_as_many_times_as_the_sliders_value()
    {
        using var scene = new UiScene();
        var sliderGo = WidgetTemplates.Rect("Slider", scene.Layer.Transform, new Vector2(300f, 20f));
        var slider = sliderGo.GameObject.AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.Value = 6f;
        var fill = WidgetTemplates.Rect("Fill", sliderGo.Transform, new Vector2(100f, 20f));
        var ticks = WidgetTemplates.Rect("Ticks", fill.Transform, new Vector2(100f, 20f));
        var raw = ticks.GameObject.AddComponent<RawImage>();
        ticks.GameObject.AddComponent<TickProgress>();
        ticks.SizeDelta = new Vector2(180f, 20f);
        // The texture repeats once per unit of value, giving a UV width of 6. At 180 wide each
        // tick takes 30, which is the slider's 300 over its maximum of 10. No frame runs after the
        // resize, so the rectangle must already be up to date.
        Assert.Equal(new Rect(0f, 0f, 6f, 1f), raw.UvRect);
    }

    [Fact]
    public void The_language_confirmation_quits()
    {
        using var scene = new UiScene();
        // No frame is stepped, so the quitting flag has to be set by the call itself.
        new GameObject("Confirm").AddComponent<UILanguageConfirmScript>().QuitGame();
        Assert.True(Application.IsQuitting);
    }
}
