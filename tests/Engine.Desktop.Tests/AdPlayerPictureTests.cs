/*
 * Draws the screen of FakeAdPlayer over a blue camera background in a 300 x 534 window and judges
 * it by its pixels. The first test waits for the real clip and holds it on its first frame, so
 * Golden.Match gets a steady picture; the second looks at the corners and counts white and gold
 * pixels over the whole frame. Both build their scene in the callback given to
 * DesktopScene.Render. The clip's address is static state, so it is set before Play and put back
 * straight after.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>The desktop's rewarded-video screen: a dark panel over the battle with its title, the clip and the seconds left.</summary>
public sealed class AdPlayerPictureTests
{
    /// <summary>
    /// Climbs from the output folder to the one holding GearHawks.sln and builds the path from
    /// there. Only the solution file is looked for, not the clip itself.
    /// </summary>
    private static string Clip
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) return Path.Combine(dir.FullName, "Assets", "AssetsPackage", "UI", "Video", "EquipOffer.avi");
            throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
        }
    }

    [DisplayFact]
    public void The_ad_plays_the_offer_clip_in_the_video_panel_above_the_countdown()
    {
        FakeAdPlayer? ad = null;
        var frame = DesktopScene.Render(300, 534, () =>
        {
            var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
            var cam = go.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.2f, 0.5f, 0.9f);
            go.Transform.Position = new Vector3(0, 0, -6);
            FakeAdPlayer.ClipUrl = Clip;
            try
            {
                var ads = new FakeAdMediationSdk { CallbacksOnOwnThread = false, ClipSeconds = 3f };
                ad = FakeAdPlayer.Play(ads, ads.ClipSeconds);
            }
            finally { FakeAdPlayer.ClipUrl = FakeAdPlayer.DefaultClipUrl; }
            var player = ad.VideoPanel!.videoPlayer!;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Preparing the clip takes real time, so the loop sleeps and steps the engine by zero
            // seconds: updates run, but game time and the countdown stand still. The 30 s limit
            // keeps a clip that never gets ready from hanging the test.
            while (!(player.IsPrepared && player.Frame == 0) && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(1);
                EngineRuntime.Step(0f);
            }
            Assert.True(player.IsPrepared, "the clip was never prepared");
            // Held here so the frame drawn after this callback still shows clip frame 0.
            player.Pause();
        }, frames: 1);
        Golden.Match(frame, "ad_player_clip");
        // The clip's gold gear fills the middle of the screen; the countdown's white digits stand under it.
        Assert.True(Golden.Coverage(frame, new RectInt(60, 300, 180, 8), 255, 210, 90, 60) > 0.2, "no clip frame in the panel");
        // Rows count from the bottom, so this box of 80 x 70 lies below the clip strip at row 300.
        // More than 100 of its 5600 pixels must be white.
        int white = 0;
        for (int y = 115; y < 185; y++)
            for (int x = 110; x < 190; x++)
            {
                var c = frame.GetPixel(x, y);
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
            }
        Assert.True(white > 100, $"count digits: {white} white pixels");
    }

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
            // The background has red 0.2 and blue 0.9, both over the limit, so a corner left bare
            // fails on either channel.
            Assert.True(c.B < 0.15f && c.R < 0.15f, $"({x},{y}) is {c}");
        }
        int white = 0, gold = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                // White needs blue above 0.9 and gold needs it below 0.4, so no pixel counts
                // twice. A gold of 255, 210, 90 is about 1.0, 0.82, 0.35 and counts as gold.
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
                else if (c.R > 0.8f && c.G > 0.55f && c.B < 0.4f) gold++;
            }
        }
        Assert.True(white > 150, $"count digits: {white} white pixels");
        Assert.True(gold > 60, $"title: {gold} gold pixels");
    }
}
