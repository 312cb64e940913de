/*
 * Checks the health bar that floats above a unit: its two fill layers, its number drawn with
 * sprites, its rings and its place on screen. Bar builds a scene, a bar and a unit and joins them
 * with Init; tests then call SetHPValue and step frames, since the trailing layer and the counting
 * number move over time. Layer, Number and SpriteNames read the results from the child objects, so
 * those objects' names and paths are part of what is tested. The caller of Bar owns the scene and
 * must dispose of it.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.UI;

public class UIPawnScriptTests
{
    private static (UiScene Scene, UIPawnScript Bar, GameObject Unit) Bar(bool showNum = true, bool rings = true)
    {
        var scene = new UiScene();
        var bar = WidgetTemplates.HealthBar(scene.Layer.Transform, Color.Green, rings: rings);
        var unit = UiScene.Unit(Vector3.Zero);
        bar.Init(scene.Layer, unit, showHP: true, showHPNum: showNum);
        return (scene, bar, unit);
    }

    /// <summary>
    /// "Cur" is the layer that drops at once on damage, and "Tween" is the trail that follows it.
    /// </summary>
    private static Image Layer(UIPawnScript bar, string name) => bar.Transform.Find("HP/" + name)!.GameObject.GetComponent<Image>()!;

    /// <summary>
    /// Turns the label's rich text into one name per run. Ordinary text gets the prefix "text:", so
    /// a digit written as text cannot pass for a sprite.
    /// </summary>
    private static string[] SpriteNames(string rich)
    {
        var runs = new List<TextRun>();
        RichText.Parse(rich, Color.White, 20f, true, runs);
        return runs.Select(r => r.SpriteName ?? "text:" + r.Text).ToArray();
    }

    private static string Number(UIPawnScript bar) => bar.Transform.Find("HP/m_Text")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// A living unit shows at least 0.05: 1 and 4 out of 100 are raised to it, while 6 gives its
    /// true 0.06. Zero or negative health empties the bar, and so does a maximum of zero or less,
    /// which also avoids dividing by it.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(1, 100, 0.05f)]
    [InlineData(4, 100, 0.05f)]
    [InlineData(6, 100, 0.06f)]
    [InlineData(0, 100, 0f)]
    [InlineData(-20, 100, 0f)]
    [InlineData(50, 0, 0f)]
    [InlineData(50, -3, 0f)]
    public void The_fill_shows_the_health_rate_with_a_sliver_for_the_living(int cur, int max, float fill)
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        // Fills the bar and lets it settle, so that each case starts from the same full state.
        bar.SetHPValue(100, 100);
        UiScene.Frames(100);
        bar.SetHPValue(cur, max);
        UiScene.Frames(150);
        Assert.Equal(fill, Layer(bar, "Cur").FillAmount, 4);
        Assert.Equal(fill, Layer(bar, "Tween").FillAmount, 4);
        Assert.Equal(fill, bar.CurrentRate, 4);
    }

    [Fact]
    public void Damage_drops_the_current_layer_at_once_and_the_trail_follows_after_a_pause()
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        bar.SetHPValue(100, 100);
        UiScene.Frames(100);
        bar.SetHPValue(40, 100);
        // No frame has run since the hit, so this layer must change inside SetHPValue.
        Assert.Equal(0.4f, Layer(bar, "Cur").FillAmount, 4);
        UiScene.Frames(9, 0.02f); // 0.18 s: still in the pause
        Assert.Equal(1f, Layer(bar, "Tween").FillAmount, 4);
        UiScene.Frames(15, 0.02f); // 0.48 s: on its way
        float mid = Layer(bar, "Tween").FillAmount;
        Assert.InRange(mid, 0.41f, 0.99f);
        UiScene.Frames(12, 0.02f); // 0.72 s: arrived
        Assert.Equal(0.4f, Layer(bar, "Tween").FillAmount, 4);
    }

    /// <summary>
    /// The first hit's trail is still above 0.6 when the second arrives. It jumps to 0.6, the first
    /// hit's end, and runs from there to 0.2; without this, two trails would work on the same
    /// layer.
    /// </summary>
    [Fact]
    public void A_second_hit_during_the_trail_first_completes_it()
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        bar.SetHPValue(100, 100);
        UiScene.Frames(100);
        bar.SetHPValue(60, 100);
        UiScene.Frames(15, 0.02f); // mid-trail
        Assert.True(Layer(bar, "Tween").FillAmount > 0.6f);
        bar.SetHPValue(20, 100);
        Assert.Equal(0.6f, Layer(bar, "Tween").FillAmount, 4);
        Assert.Equal(0.2f, Layer(bar, "Cur").FillAmount, 4);
        UiScene.Frames(40);
        Assert.Equal(0.2f, Layer(bar, "Tween").FillAmount, 4);
    }

    [Fact]
    public void Healing_grows_both_layers_and_counts_the_number_up_over_one_and_a_half_seconds()
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        bar.SetHPValue(40, 100);
        UiScene.Frames(100);
        Assert.Equal(SpriteNames(UITool.CastNumToUIText(40, "w")), SpriteNames(Number(bar)));
        bar.SetHPValue(80, 100);
        UiScene.Frames(35, 0.02f); // 0.7 s
        float cur = Layer(bar, "Cur").FillAmount, trail = Layer(bar, "Tween").FillAmount;
        Assert.InRange(cur, 0.41f, 0.79f);
        // When healing, both layers grow together, with no trail behind.
        Assert.Equal(cur, trail, 4);
        // Cuts the leading "w" off each sprite name and joins the digits, so "w5" and "w3" read as
        // 53. The number must lie strictly between the old and the new health at this moment.
        int shown = int.Parse(string.Concat(SpriteNames(Number(bar)).Select(n => n[1..])));
        Assert.InRange(shown, 41, 79);
        UiScene.Frames(45, 0.02f); // 1.6 s
        Assert.Equal(0.8f, Layer(bar, "Cur").FillAmount, 4);
        // 35 and 45 frames of 0.02 s make 1.6 s, just past the count's 1.5 s.
        Assert.Equal(new[] { "w8", "w0" }, SpriteNames(Number(bar)));
    }

    /// <summary>
    /// Only a rise is counted up. A fall is written inside the call, with no frame in between.
    /// </summary>
    [Fact]
    public void A_fall_sets_the_number_at_once()
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        bar.SetHPValue(80, 100);
        UiScene.Frames(100);
        bar.SetHPValue(30, 100);
        Assert.Equal(new[] { "w3", "w0" }, SpriteNames(Number(bar)));
    }

    [Fact]
    public void A_hit_during_the_count_up_completes_it_first()
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        bar.SetHPValue(10, 100);
        UiScene.Frames(10);
        // CurrentHP holds the new health while the shown number may still be counting towards it.
        Assert.Equal(10, bar.CurrentHP);
        bar.SetHPValue(5, 100);
        Assert.Equal(new[] { "w5" }, SpriteNames(Number(bar)));
        // Gives the interrupted count time to run on; if it were still alive it would write over
        // the 5.
        UiScene.Frames(100);
        Assert.Equal(new[] { "w5" }, SpriteNames(Number(bar)));
    }

    /// <summary>
    /// The zero in the middle needs a sprite of its own, so the digits cannot be built by dropping
    /// zeros.
    /// </summary>
    [Fact]
    public void The_number_105_is_three_sprites()
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        bar.SetHPValue(105, 200);
        UiScene.Frames(100);
        Assert.Equal(new[] { "w1", "w0", "w5" }, SpriteNames(Number(bar)));
    }

    [Fact]
    public void A_bar_without_its_number_leaves_the_label_hidden_and_untouched()
    {
        var (scene, bar, _) = Bar(showNum: false);
        using var owned = scene;
        bar.SetHPValue(30, 100);
        UiScene.Frames(100);
        var label = bar.Transform.Find("HP/m_Text")!.GameObject;
        // The health is tracked as usual, but the label object stays switched off and nothing is
        // written to it.
        Assert.False(label.ActiveSelf);
        Assert.Equal(string.Empty, label.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_chase_ring_runs_down_and_hides_and_a_bar_without_rings_ignores_it()
    {
        var (scene, bar, _) = Bar();
        // This scene is closed before the next bar is made, so nothing left from the first ring
        // disturbs the tween count below.
        using (scene)
        {
            var group = bar.Transform.Find("HP/Buff/ChaseProgress")!.GameObject;
            var image = group.Transform.Find("Chase")!.GameObject.GetComponent<Image>()!;
            Assert.False(group.ActiveSelf);
            bar.TweenChase(1f);
            Assert.True(group.ActiveSelf);
            Assert.Equal(1f, image.FillAmount);
            UiScene.Frames(25);
            Assert.InRange(image.FillAmount, 0.01f, 0.99f);
            UiScene.Frames(30);
            Assert.Equal(0f, image.FillAmount);
            Assert.False(group.ActiveSelf);
        }
        var (plain, noRings, _) = Bar(rings: false);
        using (plain)
        {
            // The count covers running tweens in general, so it is compared with its value just
            // before the calls and not with 0. An equal count shows that a bar without rings
            // starts none.
            int before = Tween.ActiveCount;
            noRings.TweenChase(3f);
            noRings.TweenPreemptive(3f);
            Assert.Equal(before, Tween.ActiveCount);
            Assert.Empty(plain.Logs);
        }
    }

    /// <summary>
    /// A unit at the origin appears at the centre of the view, and the bar sits 100 units above
    /// that point. Once the unit is behind the camera or destroyed there is no usable screen point,
    /// so the bar must keep its last place and log nothing.
    /// </summary>
    [Fact]
    public void The_bar_stands_100_units_above_the_unit_and_stays_when_the_unit_goes_behind_the_camera_or_away()
    {
        var (scene, bar, unit) = Bar();
        using var owned = scene;
        var rect = bar.GetComponent<RectTransform>()!;
        Assert.Equal(UiScene.Centre.X, rect.AnchoredPosition.X, 1);
        Assert.Equal(UiScene.Centre.Y + 100f, rect.AnchoredPosition.Y, 1);
        unit.Transform.Position = new Vector3(2f, 0f, 0f);
        UiScene.Frames(1);
        var placed = rect.AnchoredPosition;
        // Makes sure the bar really moved, so that the equal positions checked below cannot come
        // from a bar that never follows its unit.
        Assert.True(placed.X > UiScene.Centre.X + 10f);
        unit.Transform.Position = new Vector3(0f, 10f, -25f);
        UiScene.Frames(1);
        Assert.Equal(placed, rect.AnchoredPosition);
        EngineObject.Destroy(unit);
        UiScene.Frames(2);
        Assert.Equal(placed, rect.AnchoredPosition);
        Assert.Empty(scene.Logs);
    }

    [Fact]
    public void Init_hides_the_aim_mark_and_the_switches_show_it_shake_and_write_debug_text()
    {
        var (scene, bar, _) = Bar();
        using var owned = scene;
        var aim = bar.Transform.Find("AimMark")!.GameObject;
        Assert.False(aim.ActiveSelf);
        bar.ShowAimMark(true);
        Assert.True(aim.ActiveSelf);
        bar.ShowHP(false);
        Assert.False(bar.Transform.Find("HP")!.GameObject.ActiveSelf);
        // Switched on again before ShakeHP, whose trigger goes to the Animator on this same HP
        // object.
        bar.ShowHP(true);
        bar.ShowDebugText("id 7");
        Assert.Equal("id 7", bar.Transform.Find("m_DebugText")!.GameObject.GetComponent<Text>()!.Value);
        var animator = bar.Transform.Find("HP")!.GameObject.GetComponent<Animator>()!;
        bar.ShakeHP();
        Assert.True(animator.IsTriggerSet("Shake"));
    }

    /// <summary>
    /// The unit is destroyed before Init, so there is never a valid position to follow. Init and
    /// the later frames must accept that without moving the bar or logging.
    /// </summary>
    [Fact]
    public void A_bar_made_for_a_unit_that_is_already_gone_does_nothing()
    {
        using var scene = new UiScene();
        var bar = WidgetTemplates.HealthBar(scene.Layer.Transform, Color.Green);
        var unit = UiScene.Unit(Vector3.Zero);
        EngineObject.Destroy(unit);
        bar.Init(scene.Layer, unit, true, true);
        var before = bar.GetComponent<RectTransform>()!.AnchoredPosition;
        UiScene.Frames(3);
        Assert.Equal(before, bar.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Empty(scene.Logs);
    }
}
