/*
 * Makes sure a UI subtree keeps its state when it is copied in either of two ways: through a
 * template written to JSON and parsed again, or by instantiating the live object. One bar with an
 * image and a text child is built, both copies are made, and the same checks run on each.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.UI;

public class UiTemplateTests
{
    [Fact]
    public void Ui_state_survives_a_template_round_trip_and_a_copy()
    {
        var canvas = UiTestScene.Overlay(400, 400);
        var rt = UiTestScene.Child(canvas.Transform, "bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-20, 30), new Vector2(0, -15), new Vector2(0.5f, 1));
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillAmount = 0.4f;
        var label = UiTestScene.Child(rt.Transform, "m_Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = label.GameObject.AddComponent<Text>();
        text.Value = "<color=#FF0000>12</color>";
        text.FontSize = 30;
        label.GameObject.AddComponent<CanvasGroup>().Alpha = 0.25f;

        var json = ObjectTemplate.FromObject(rt.GameObject).ToJson();
        var copies = new[]
        {
            ObjectTemplate.Parse(json).Instantiate(canvas.Transform),
            EngineObject.Instantiate(rt.GameObject, canvas.Transform),
        };
        foreach (var copy in copies)
        {
            var crt = copy.GetComponent<RectTransform>()!;
            // Compared as one tuple, so a single lost layout value fails the check.
            Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(-20, 30), new Vector2(0, -15), new Vector2(0.5f, 1)),
                (crt.AnchorMin, crt.AnchorMax, crt.SizeDelta, crt.AnchoredPosition, crt.Pivot));
            Assert.Equal(0.4f, copy.GetComponent<Image>()!.FillAmount);
            var ctext = copy.Transform.Find("m_Text")!.GameObject.GetComponent<Text>()!;
            Assert.Equal("<color=#FF0000>12</color>", ctext.Value);
            Assert.Equal(30, ctext.FontSize);
            // Runs are derived from Value, so red here shows that the copy parsed its own markup.
            Assert.Equal(Color.Red, ctext.Runs[0].Color);
            Assert.Equal(0.25f, copy.Transform.Find("m_Text")!.GameObject.GetComponent<CanvasGroup>()!.Alpha);
            canvas.Refresh();
            // The bar stretches across the canvas with a size delta of -20: 400 - 20 = 380.
            Assert.Equal(380f, crt.Rect.Width);
        }
    }
}
