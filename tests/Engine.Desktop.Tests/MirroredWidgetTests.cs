using System.Numerics;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// A widget flipped by a negative scale, on a canvas with no camera in the scene (a loading screen): its quads run the
/// other way round, and it must still be drawn as in a window where a camera has drawn before.
/// </summary>
public class MirroredWidgetTests
{
    [DisplayTheory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    public void A_widget_shows_whichever_way_it_is_flipped(float scaleX, float scaleY)
    {
        var frame = DesktopScene.Render(64, 64, () =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("flipped");
            go.Transform.SetParent(canvas.Transform, false);
            var rect = go.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(32f, 32f);
            go.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
            go.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
        });

        var c = frame.GetPixel(32, 32);
        Assert.True(c is { R: > 0.95f, G: < 0.05f, B: < 0.05f }, $"the widget's middle is {c}");
    }
}
