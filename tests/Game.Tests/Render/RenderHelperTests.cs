/*
 * Checks small rendering and audio helpers: colour parsing, a pulsing image colour, renderer
 * listing, mixer switches and the shader clock. The colour tests call static functions directly,
 * while the others attach a component to an object and, where it works by frame, advance it with
 * EngineRuntime.Step. The static engine state is reset around every test, so objects and time do
 * not carry over.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public sealed class RenderHelperTests : IDisposable
{
    public RenderHelperTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    /// <summary>
    /// Hashes and outer spaces are ignored. Six digits are red, green, blue with full alpha; from
    /// eight digits on, alpha comes first, so 80FF0000 is red with alpha 128/255 = 0.50196. Fewer
    /// than six digits, or null, give opaque black. In FF0000FF00 the pairs FF, 00, 00, FF make
    /// opaque blue.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("80FF0000", 1f, 0f, 0f, 0.50196f)]
    [InlineData("  #00ff00  ", 0f, 1f, 0f, 1f)]
    [InlineData("00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("12345", 0f, 0f, 0f, 1f)]
    [InlineData("", 0f, 0f, 0f, 1f)]
    [InlineData(null, 0f, 0f, 0f, 1f)]
    [InlineData("#80#0000FF", 0f, 0f, 1f, 0.50196f)]
    [InlineData("FF0000FF00", 0f, 0f, 1f, 1f)] // only the first four pairs are read
    public void ToColor_reads_alpha_red_green_blue(string? text, float r, float g, float b, float a)
    {
        var c = ColorUtil.ToColor(text!);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// Seven digits are neither form and throw, unlike five, which give black. A text of a valid
    /// length throws when it holds a character that is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("#1234567")]
    [InlineData("#12345G")]
    [InlineData("xyzxyzxy")]
    [InlineData("1234567")]
    public void ToColor_of_a_text_that_is_not_a_colour_throws(string text)
        => Assert.Throws<FormatException>(() => ColorUtil.ToColor(text));

    /// <summary>
    /// Here alpha comes last, the reverse of ToColor: 00FF0080 is green with alpha 0.50196. A
    /// failed parse also gives alpha 0, so it differs from opaque black.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 0.50196f)]
    [InlineData("not a colour", 0f, 0f, 0f, 0f)]
    [InlineData("#12", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void TryParseHtmlString_gives_the_parsed_colour_or_all_zero(string text, float r, float g, float b, float a)
    {
        var c = ColorUtil.TryParseHtmlString(text);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    private static (Image Image, ShinelyTemp Shine) Shiny(Color start)
    {
        var go = new GameObject("button");
        var image = go.AddComponent<Image>();
        image.Color = start;
        var shine = go.AddComponent<ShinelyTemp>();
        shine.image = image;
        // One frame passes before Run is called, with the image still showing its starting colour.
        EngineRuntime.Step(0.1f);
        return (image, shine);
    }

    [Theory]
    [InlineData(0.9f, false)] // at or above 0.8: darkens towards black
    [InlineData(0.8f, false)]
    [InlineData(0.5f, true)] // below: brightens towards 0.8
    public void ShinelyTemp_eases_the_grey_a_frame_time_fraction_of_the_way(float red, bool brightens)
    {
        var (image, shine) = Shiny(new Color(red, 0.2f, 0.3f, 0.4f));
        shine.Run();
        EngineRuntime.Step(0.1f);
        float target = brightens ? 0.8f : 0f;
        // Only red feeds the result: 0.9 gives 0.81 and 0.5 gives 0.53 after 0.1 s. That grey
        // replaces all three channels, and alpha becomes 1 whatever it was.
        float v = red + (target - red) * 0.1f;
        Assert.Equal(new Color(v, v, v, 1f), image.Color);
        for (int i = 0; i < 20; i++) EngineRuntime.Step(0.1f);
        // Each step covers a fraction of the distance left, so the target is approached but not
        // reached, hence the strict bounds.
        Assert.True(brightens ? image.Color.R < 0.8f && image.Color.R > red : image.Color.R > 0f && image.Color.R < v);
    }

    [Fact]
    public void ShinelyTemp_stop_restores_the_exact_starting_colour()
    {
        var start = new Color(0.9f, 0.2f, 0.3f, 0.4f);
        var (image, shine) = Shiny(start);
        shine.Run();
        for (int i = 0; i < 5; i++) EngineRuntime.Step(0.1f);
        shine.Stop();
        Assert.Equal(start, image.Color);
        // A further frame shows that Stop also ended the animation; otherwise the colour would
        // change again.
        EngineRuntime.Step(0.1f);
        Assert.Equal(start, image.Color);
    }

    [Fact]
    public void GetRenders_lists_every_renderer_below_inactive_ones_too_and_moves_their_queue()
    {
        var root = new GameObject("Tank");
        var hull = Primitive.Create(PrimitiveType.Cube, "Hull");
        hull.Transform.SetParent(root.Transform, false);
        var hidden = Primitive.Create(PrimitiveType.Sphere, "Hidden");
        hidden.Transform.SetParent(hull.Transform, false);
        // The inactive grandchild and the line renderer check that the search goes below the first
        // level, includes inactive objects and is not limited to mesh renderers.
        hidden.SetActive(false);
        var line = new GameObject("Aim").AddComponent<LineRenderer>();
        line.Transform.SetParent(root.Transform, false);
        line.SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        using var log = new LogLines();
        root.AddComponent<GetRenders>();
        EngineRuntime.Step(0.016f);

        // All the renderers must appear in a single log entry, so the three names are looked up in
        // the same text.
        var entry = Assert.Single(log.Lines, l => l.Type == LogType.Log && l.Text.Contains("Hull"));
        Assert.Contains("Hull Hull MeshRenderer", entry.Text);
        Assert.Contains("Hidden Hidden MeshRenderer", entry.Text);
        Assert.Contains("Aim Aim LineRenderer", entry.Text);
        Assert.Equal(8000, hull.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
        Assert.Equal(8000, hidden.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
        // The primitives start out with a shared default material. Its queue must stay as it was,
        // or every other primitive using it would move as well.
        Assert.NotEqual(8000, Primitive.DefaultMaterial.RenderQueue);
    }

    [Fact]
    public void Mixer_switches_set_minus_2_or_minus_80_decibels()
    {
        var mixer = new AudioMixer("Game");
        var music = mixer.AddGroup("Music", "BGMVolume");
        var sound = mixer.AddGroup("Sound", "AudioVolume");
        var script = new GameObject("Audio").AddComponent<AudioMixerScript>();
        script.mixer = mixer;
        script.Init();

        script.SetBGMOn(false);
        Assert.True(mixer.GetFloat("BGMVolume", out float bgm));
        Assert.Equal(-80f, bgm);
        Assert.Equal(0f, music.Gain);
        script.SetBGMOn(true);
        mixer.GetFloat("BGMVolume", out bgm);
        Assert.Equal(-2f, bgm);
        // Decibels become gain as 10^(dB/20): -2 gives 0.794, while -80 is treated as silence with
        // a gain of exactly 0.
        Assert.Equal(0.794f, music.Gain, 3);

        script.SetAudioOn(false);
        mixer.GetFloat("AudioVolume", out float sfx);
        Assert.Equal(-80f, sfx);
        Assert.Equal(0f, sound.Gain);
        // Switching the sound group must leave the music's level alone.
        mixer.GetFloat("BGMVolume", out bgm);
        Assert.Equal(-2f, bgm);

        script.mixer = null;
        script.SetAudioOn(true); // no mixer: nothing to set, nothing thrown
    }

    [Fact]
    public void Shader_clock_runs_in_unscaled_time()
    {
        new GameObject("Globals").AddComponent<ShaderGlobal>();
        Time.TimeScale = 0f;
        EngineRuntime.Step(0.25f);
        EngineRuntime.Step(0.25f);
        Assert.Equal(Time.UnscaledTime, Shader.GetGlobalFloat("_UnscaledTime"), 5);
        // Equality alone would also hold if both values were stuck at 0. With the time scale at 0,
        // only unscaled time can reach 0.25.
        Assert.True(Shader.GetGlobalFloat("_UnscaledTime") >= 0.25f);
        Time.TimeScale = 1f;
    }
}
