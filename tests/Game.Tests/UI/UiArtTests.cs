/*
 * Ties the committed UI art to the code that generates it and to the code that reads it. The
 * sprite test draws each sprite again and compares it with the PNG in the assets package, so a
 * change to the generator needs its output committed too. The other tests check the digit sprites
 * and the demo clip.
 */
using GearHawks.Engine;
using GearHawks.Game.Tests.Demo;
using GearHawks.UiArt;

namespace GearHawks.Game.Tests.UI;

public class UiArtTests
{
    public static TheoryData<string> SpriteNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Sprites.All()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void The_committed_sprites_are_what_the_generator_makes(string name)
    {
        // Single also fails the test when two sprites share a name.
        var made = Sprites.All().Single(s => s.Name == name).Texture;
        var path = Path.Combine(RepoPaths.AssetsPackage, "UI", "Sprites", name + ".png");
        var committed = new Texture2D(1, 1);
        Assert.True(committed.LoadImage(File.ReadAllBytes(path)), path);
        Assert.Equal((made.Width, made.Height), (committed.Width, committed.Height));
        // Decoded pixels are compared, not file bytes, so a different PNG compression of the same
        // picture still passes.
        Assert.True(made.RawData.SequenceEqual(committed.RawData), $"{name}.png differs from the generator's; run tools/UiArt");
        // Every sprite has something to show and a transparent margin.
        Assert.Contains(made.GetPixels(), c => c.A > 0.9f);
        Assert.True(made.GetPixel(0, 0).A < 0.05f);
    }

    [Fact]
    public void The_digits_cover_every_character_a_number_text_names()
    {
        var names = Sprites.All().Select(s => s.Name).ToHashSet();
        foreach (var ch in "0123456789-") Assert.Contains("w" + ch, names);
    }

    [Fact]
    public void The_demo_clip_plays_as_a_332_motion_jpeg_clip()
    {
        var data = File.ReadAllBytes(Path.Combine(RepoPaths.AssetsPackage, "UI", "Video", "EquipOffer.avi"));
        Assert.True(MjpegAvi.TryRead(data, out var clip, out var error), error);
        // The rate is rounded first because the tuple comparison is exact.
        Assert.Equal((DemoClip.Size, DemoClip.Size, DemoClip.Frames, (double)DemoClip.Fps),
            (clip!.Width, clip.Height, clip.Frames.Count, Math.Round(clip.FramesPerSecond, 3)));
    }
}
