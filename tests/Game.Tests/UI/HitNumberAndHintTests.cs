/*
 * Checks where hit numbers and hints sit on screen relative to a unit in the world, and how the
 * small animation scripts report their end. A UiScene supplies the camera, layer and units; a test
 * creates a widget, calls Init, moves or destroys the unit, steps frames and compares the anchored
 * position. Hit numbers keep a world position and are projected again as the camera moves, while
 * hints add a height on screen after projection.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.UI;

public class HitNumberAndHintTests
{
    /// <summary>
    /// Uses the main camera as it stands at the moment of the call, so an expected place must be
    /// computed after any camera move.
    /// </summary>
    private static Vector2 Project(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Compares to one decimal place, which absorbs float error from the projection.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
    }

    [Fact]
    public void A_hit_number_follows_its_unit_with_the_offset_and_keeps_the_last_place_when_the_unit_is_destroyed()
    {
        using var scene = new UiScene();
        var num = WidgetTemplates.HitNumber(scene.Layer.Transform);
        var unit = UiScene.Unit(Vector3.Zero);
        var offset = new Vector3(0f, 1.5f, 0f);
        num.Init(scene.Layer, unit, offset);
        num.Show(WidgetTemplates.HitTrigger, "123");
        var rect = num.GetComponent<RectTransform>()!;
        Near(Project(offset), rect.AnchoredPosition);
        // With the offset of 1.5 upwards, the place to follow becomes (1, 1.5, 2).
        unit.Transform.Position = new Vector3(1f, 0f, 2f);
        UiScene.Frames(1);
        Near(Project(new Vector3(1f, 1.5f, 2f)), rect.AnchoredPosition);
        EngineObject.Destroy(unit);
        // The unit is gone, so the number has to rely on the target position it stored while the
        // unit was alive.
        UiScene.Frames(3);
        Near(Project(new Vector3(1f, 1.5f, 2f)), rect.AnchoredPosition);
        Assert.Equal(new Vector3(1f, 1.5f, 2f), num.TargetPosition);
        // The place is in the world: when the camera moves, the number moves on screen.
        scene.Camera.Transform.Position += new Vector3(1f, 0f, 0f);
        // The stored place is projected again on each frame even without a unit, so the number
        // must not cache its screen position.
        UiScene.Frames(1);
        Near(Project(new Vector3(1f, 1.5f, 2f)), rect.AnchoredPosition);
        Assert.Empty(scene.Logs);
    }

    [Fact]
    public void After_StopFollow_the_number_no_longer_follows_a_moving_unit()
    {
        using var scene = new UiScene();
        var num = WidgetTemplates.HitNumber(scene.Layer.Transform);
        var unit = UiScene.Unit(Vector3.Zero);
        num.Init(scene.Layer, unit, Vector3.Zero);
        num.StopFollow();
        unit.Transform.Position = new Vector3(3f, 0f, 0f);
        UiScene.Frames(2);
        // The unit began at the origin with no offset, which projects to the screen centre. Its
        // later move to x = 3 must not show.
        Near(UiScene.Centre, num.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Show_sets_the_text_fires_the_trigger_and_fades_the_label_out_for_the_animation()
    {
        using var scene = new UiScene();
        var num = WidgetTemplates.HitNumber(scene.Layer.Transform);
        num.Init(scene.Layer, UiScene.Unit(Vector3.Zero), Vector3.Zero);
        var label = num.Transform.Find("m_Text")!.GameObject;
        num.Show(WidgetTemplates.CritTrigger, "<color=#FF4040>999</color>");
        Assert.Equal("<color=#FF4040>999</color>", label.GetComponent<Text>()!.Value);
        Assert.True(label.GetComponent<Animator>()!.IsTriggerSet(WidgetTemplates.CritTrigger));
        // Read straight after Show with no frame in between, so the label is already transparent
        // when the call returns.
        Assert.Equal(0f, label.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_number_whose_unit_was_gone_before_Init_stays_put()
    {
        using var scene = new UiScene();
        var num = WidgetTemplates.HitNumber(scene.Layer.Transform);
        var unit = UiScene.Unit(Vector3.Zero);
        EngineObject.Destroy(unit);
        var rect = num.GetComponent<RectTransform>()!;
        // Taken before Init, because Init with a destroyed unit must leave the widget there and
        // ignore the offset as well.
        var before = rect.AnchoredPosition;
        num.Init(scene.Layer, unit, Vector3.One);
        UiScene.Frames(2);
        Assert.Equal(before, rect.AnchoredPosition);
    }

    [Fact]
    public void A_hint_follows_at_its_height_and_stays_while_its_unit_is_behind_the_camera()
    {
        using var scene = new UiScene();
        var hint = WidgetTemplates.Hint<UIHintScript>(scene.Layer.Transform, "Hint", new Vector2(200f, 40f), 24, Color.White);
        var unit = UiScene.Unit(Vector3.Zero);
        hint.Init(scene.Layer, unit, 60f);
        var rect = hint.GetComponent<RectTransform>()!;
        // The 60 is added in screen units after projection, unlike the world offset of a hit
        // number.
        Near(UiScene.Centre + new Vector2(0f, 60f), rect.AnchoredPosition);
        // A point behind the camera has no usable screen position, so the hint keeps its last good
        // one instead of jumping.
        unit.Transform.Position = new Vector3(0f, 10f, -30f);
        UiScene.Frames(2);
        Near(UiScene.Centre + new Vector2(0f, 60f), rect.AnchoredPosition);
    }

    [Fact]
    public void The_master_hint_is_placed_once_120_units_above_the_tank()
    {
        using var scene = new UiScene();
        var hint = WidgetTemplates.Hint<UIMasterHintScript>(scene.Layer.Transform, "MasterHint", new Vector2(200f, 40f), 24, Color.White);
        var tank = UiScene.Unit(Vector3.Zero);
        int over = 0;
        hint.OnOverEvent.Add(() => over++);
        hint.Init(scene.Layer, tank);
        var rect = hint.GetComponent<RectTransform>()!;
        Near(UiScene.Centre + new Vector2(0f, 120f), rect.AnchoredPosition);
        // Only Init places this hint; the tank's move and three frames must not shift it.
        tank.Transform.Position = new Vector3(4f, 0f, 4f);
        UiScene.Frames(3);
        Near(UiScene.Centre + new Vector2(0f, 120f), rect.AnchoredPosition);
        hint.OnOver();
        Assert.Equal(1, over);
    }

    [Fact]
    public void Stage_hint_and_drop_item_animation_report_their_end()
    {
        using var scene = new UiScene();
        var stage = new GameObject("Stage").AddComponent<UIStageHintScript>();
        var drop = new GameObject("Drop").AddComponent<UIDropItemScript>();
        int a = 0, b = 0;
        stage.OnOverEvent.Add(() => a++);
        drop.onPlayOver.Add(() => b++);
        // Both end calls notify their listeners directly, with no Init and no frame needed.
        stage.OnOver();
        drop.PlayOver();
        Assert.Equal((1, 1), (a, b));
    }
}
