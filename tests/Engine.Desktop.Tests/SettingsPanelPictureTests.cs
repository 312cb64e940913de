using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>The settings panel as the window draws it: fixed switches, a fixed signed-in name and share result.</summary>
public sealed class SettingsPanelPictureTests
{
    [DisplayFact]
    public void The_open_panel_shows_its_switches_the_chosen_quality_the_signed_in_name_and_the_share_result()
    {
        var frame = DesktopScene.Render(450, 800, () =>
        {
            var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
            var cam = go.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.2f, 0.5f, 0.9f);
            go.Transform.Position = new Vector3(0, 0, -6);
            var view = SettingsPanelView.Create();
            view.SetMusic(true);
            view.SetSound(false);
            view.SetQuality(1);
            view.SetAccount("Signed in as Desktop Player (Facebook)");
            view.SetShareResult("Shared! (post)");
        });
        Golden.Match(frame, "settings_panel");

        // Rows from the bottom of the 450 x 800 frame (the design's 750 x 1334 at 0.6): the green music switch, the
        // grey sound switch, the gold middle quality level with grey levels beside it, the gold close button.
        var green = (92, 219, 97);
        var grey = (87, 92, 102);
        var gold = (255, 199, 64);
        Assert.True(Cover(frame, new RectInt(252, 560, 10, 8), green) > 0.8, "the music switch is not on");
        Assert.True(Cover(frame, new RectInt(252, 500, 10, 8), grey) > 0.8, "the sound switch is not off");
        Assert.True(Cover(frame, new RectInt(180, 396, 8, 8), gold) > 0.8, "the middle quality level is not marked");
        Assert.True(Cover(frame, new RectInt(78, 396, 8, 8), grey) > 0.8, "the low quality level is marked");
        Assert.True(Cover(frame, new RectInt(138, 115, 10, 8), gold) > 0.8, "no close button");
        // The blue scene shows through the backdrop only dimmed, and not at all behind the panel.
        var corner = frame.GetPixel(5, 5);
        Assert.True(corner.B is > 0.3f and < 0.7f, $"the corner is {corner}");
        Assert.True(frame.GetPixel(45, 650).B < 0.2f, "the panel lets the scene through");
    }

    private static double Cover(Texture2D frame, RectInt area, (int R, int G, int B) c)
        => Golden.Coverage(frame, area, (byte)c.R, (byte)c.G, (byte)c.B);
}
