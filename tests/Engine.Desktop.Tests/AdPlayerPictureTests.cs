using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>The desktop's rewarded-video screen: a dark panel over the battle with its title and the seconds left.</summary>
public sealed class AdPlayerPictureTests
{
    [DisplayFact]
    public void The_ad_screen_covers_the_view_and_counts_down_in_large_white_digits()
    {
        var frame = DesktopScene.Render(300, 534, () =>
        {
            var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
            var cam = go.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.2f, 0.5f, 0.9f);
            go.Transform.Position = new Vector3(0, 0, -6);
            var ads = new FakeAdMediationSdk { CallbacksOnOwnThread = false, ClipSeconds = 3f };
            FakeAdPlayer.Play(ads, ads.ClipSeconds);
        });
        Golden.Save(frame, "ad_player");

        // The blue of the scene is covered by the panel everywhere, also in the corners.
        foreach (var (x, y) in new[] { (3, 3), (296, 3), (3, 530), (296, 530) })
        {
            var c = frame.GetPixel(x, y);
            Assert.True(c.B < 0.15f && c.R < 0.15f, $"({x},{y}) is {c}");
        }
        int white = 0, gold = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
                else if (c.R > 0.8f && c.G > 0.55f && c.B < 0.4f) gold++;
            }
        }
        Assert.True(white > 150, $"count digits: {white} white pixels");
        Assert.True(gold > 60, $"title: {gold} gold pixels");
    }
}
