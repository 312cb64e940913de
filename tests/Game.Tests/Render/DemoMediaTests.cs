/*
 * Checks the media files in the assets package against what Media.All() makes in memory, then
 * loads several of them through MediaContent to see that they are usable. The byte comparison gets
 * one case per generated path, while the sound and grading tests name their paths by hand, so a
 * renamed file has to be changed there as well. Sounds are decoded and measured, and grading
 * strips are converted to 3D tables by a component on a throwaway camera object.
 */
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.Game.Tests.Demo;
using GearHawks.MediaGen;

namespace GearHawks.Game.Tests.Render;

public sealed class DemoMediaTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var (path, _) in Media.All()) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_committed_media_are_what_the_generator_makes(string path)
    {
        // Single also throws when two generated entries share a path, so a duplicate fails here
        // instead of one entry hiding the other.
        var expected = Media.All().Single(m => m.Path == path).Bytes;
        var file = Path.Combine(RepoPaths.AssetsPackage, path);
        Assert.True(File.Exists(file), $"{path} is missing: run tools/MediaGen");
        Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(expected), $"{path} is stale: run tools/MediaGen");
    }

    [Theory]
    [InlineData("Audio/Shot.wav", 0.1f, 0.2f)]
    [InlineData("Audio/Explosion.wav", 0.5f, 1f)]
    [InlineData("Audio/BattleLoop.wav", 7.9f, 8.1f)]
    public void Sounds_load_as_clips_of_their_length(string path, float min, float max)
    {
        var clip = MediaContent.LoadClip(new TextAsset(path, File.ReadAllBytes(Path.Combine(RepoPaths.AssetsPackage, path))))!;
        Assert.InRange(clip.Length, min, max);
        Assert.Equal(22050, clip.Frequency);
        // The peak bounds catch a clip that is almost silent (below 0.2) and samples beyond full
        // scale (above 1).
        float peak = 0f;
        foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.2f, 1f);
    }

    [Fact]
    public void The_music_loop_meets_itself_without_a_click()
    {
        var clip = MediaContent.LoadClip(new TextAsset("loop", File.ReadAllBytes(Path.Combine(RepoPaths.AssetsPackage, "Audio/BattleLoop.wav"))))!;
        var s = clip.Samples;
        // When looping, the last sample is followed by the first, so a large step between them
        // would be heard as a click.
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f);
    }

    [Theory]
    [InlineData("Textures/Lut/BattleWarm.png", 16)]
    [InlineData("Textures/Lut/BossCold.png", 32)]
    public void Grading_strips_convert_to_tables_that_keep_colours_near(string path, int n)
    {
        EngineRuntime.Reset(new ManualClock());
        var strip = MediaContent.LoadTexture(new TextAsset(path, File.ReadAllBytes(Path.Combine(RepoPaths.AssetsPackage, path))))!;
        var lut = new GameObject("cam").AddComponent<MLPEColorGrading3DLUT>();
        Assert.True(lut.ValidDimensions(strip));
        lut.Convert(strip);
        var t = lut.converted3DLut!;
        Assert.Equal(n, t.Width);
        // A grade, not a new picture: mid grey stays within a quarter of itself, black and white near their ends.
        var mid = t.GetPixel(n / 2, n / 2, n / 2);
        // With n = 16 the index is 8 on a scale of 0 to 15, so an ungraded table would hold about
        // 8 / 15 = 0.53 here.
        Assert.InRange(mid.R, 0.3f, 0.7f);
        Assert.InRange(mid.B, 0.3f, 0.7f);
        Assert.True(t.GetPixel(0, 0, 0).R < 0.15f);
        Assert.True(t.GetPixel(n - 1, n - 1, n - 1).G > 0.85f);
        EngineRuntime.Reset(new ManualClock());
    }
}
