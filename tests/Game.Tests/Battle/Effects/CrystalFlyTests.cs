/*
 * Checks the crystal that flies across the UI from one rectangle to another, with an optional
 * burst outwards first. Each test opens a UiScene, places the rectangles on its layer, calls Run
 * and steps frames until the flight or the stage of interest is over. Completion is seen through
 * onFlyComplete, and a seeded GameRandom makes the burst repeatable.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.UI;

namespace GearHawks.Game.Tests.Battle.Effects;

public class CrystalFlyTests
{
    [Theory]
    [InlineData(false, 0.9f)]
    [InlineData(true, 1.1f)]
    public void The_crystal_lands_on_the_target_with_or_without_a_burst(bool spread, float seconds)
    {
        using var scene = new UiScene();
        var from = WidgetTemplates.Rect("Monster", scene.Layer.Transform, new Vector2(10f, 10f));
        // Anchoring both rectangles to the same corner puts their anchored positions in one frame,
        // so they can be compared directly with the crystal's.
        from.AnchorMin = from.AnchorMax = Vector2.Zero;
        from.AnchoredPosition = new Vector2(100f, 200f);
        var to = WidgetTemplates.Rect("Score", scene.Layer.Transform, new Vector2(10f, 10f));
        to.AnchorMin = to.AnchorMax = Vector2.Zero;
        to.AnchoredPosition = new Vector2(400f, 750f);
        var crystal = WidgetTemplates.Crystal(null, null);
        crystal.Random = new GameRandom(7);
        // A negative value means not arrived yet. The callback stores the time and so ends the
        // loop below, which gives up after 200 steps, or 2 seconds.
        float arrived = -1f;
        crystal.onFlyComplete.Add(() => arrived = Time.TimeSinceStart);
        EngineRuntime.Step(0.01f);
        float start = Time.TimeSinceStart;
        crystal.Run(scene.Layer, from, to, spread);
        Assert.Same(scene.Layer.Transform, crystal.Transform.Parent);
        var rect = crystal.GetComponent<RectTransform>()!;
        // Run itself places the crystal at the start, before any frame is stepped.
        Assert.Equal(new Vector2(100f, 200f), rect.AnchoredPosition);
        for (int i = 0; i < 200 && arrived < 0f; i++) EngineRuntime.Step(0.01f);
        // The burst adds 0.2 seconds to the flight. The upper bound leaves about two frames, as
        // completion is only noticed on a step.
        Assert.InRange(arrived - start, seconds - 0.001f, seconds + 0.021f);
        Assert.Equal(400f, rect.AnchoredPosition.X, 2);
        Assert.Equal(750f, rect.AnchoredPosition.Y, 2);
        Assert.Equal(new Vector2(400f, 750f), crystal.Target);
    }

    [Fact]
    public void The_burst_goes_to_a_whole_unit_point_within_200_of_the_start()
    {
        using var scene = new UiScene();
        var from = WidgetTemplates.Rect("Monster", scene.Layer.Transform, new Vector2(10f, 10f));
        from.AnchorMin = from.AnchorMax = Vector2.Zero;
        from.AnchoredPosition = new Vector2(200f, 300f);
        var crystal = WidgetTemplates.Crystal(null, null);
        crystal.Random = new GameRandom(11);
        EngineRuntime.Step(0.01f);
        crystal.Run(scene.Layer, from, from, true);
        // After 0.31 seconds the crystal is at its burst point. The bounds are the start (200,
        // 300) give or take 200 on each axis, and the rounding checks would fail if it were
        // already between points.
        UiScene.Frames(31, 0.01f);
        var p = crystal.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.InRange(p.X, 0f, 400f);
        Assert.InRange(p.Y, 100f, 500f);
        Assert.Equal(MathF.Round(p.X), p.X);
        Assert.Equal(MathF.Round(p.Y), p.Y);
    }

    /// <summary>
    /// The refusal must come before Run changes anything: the crystal gets no parent, completion is
    /// never raised, and a log entry names the method.
    /// </summary>
    [Fact]
    public void A_run_with_a_gone_target_is_refused_and_the_crystal_stays()
    {
        using var scene = new UiScene();
        var from = WidgetTemplates.Rect("Monster", scene.Layer.Transform, new Vector2(10f, 10f));
        var to = WidgetTemplates.Rect("Score", scene.Layer.Transform, new Vector2(10f, 10f));
        EngineObject.Destroy(to.GameObject);
        var crystal = WidgetTemplates.Crystal(null, null);
        int done = 0;
        crystal.onFlyComplete.Add(() => done++);
        crystal.Run(scene.Layer, from, to, false);
        UiScene.Frames(100);
        Assert.Equal(0, done);
        Assert.Null(crystal.Transform.Parent);
        Assert.Contains(scene.Logs, l => l.Contains("CrystalFlyScript.Run", StringComparison.Ordinal));
    }
}
