namespace GearHawks.Engine.Tests.UI;

public class RichTextTests
{
    private static List<TextRun> Parse(string s)
    {
        var runs = new List<TextRun>();
        RichText.Parse(s, Color.White, 20f, true, runs);
        return runs;
    }

    [Fact]
    public void Colour_and_size_tags_nest_and_close()
    {
        var runs = Parse("a<color=#FF0000>b<size=40>c</size>d</color>e");
        Assert.Equal(["a", "b", "c", "d", "e"], runs.ConvertAll(r => r.Text));
        Assert.Equal(Color.White, runs[0].Color);
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Equal(40f, runs[2].Size);
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.Equal(20f, runs[3].Size);
        Assert.Equal(Color.White, runs[4].Color);
    }

    [Theory]
    [InlineData("<sprite name=\"w4\"><sprite name=\"w2\">", "w4,w2")]
    [InlineData("<sprite name=w-><sprite=w7>", "w-,w7")]
    public void Sprite_tags_become_sprite_runs(string text, string names)
        => Assert.Equal(names.Split(','), Parse(text).ConvertAll(r => r.SpriteName!));

    [Theory]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("a <b>bold</b> c", "a bold c")]
    public void Broken_or_unknown_tags_stay_as_text(string text, string shown)
        => Assert.Equal(shown, RichText.Strip(text));

    [Fact]
    public void Plain_text_mode_keeps_tags()
    {
        var runs = new List<TextRun>();
        RichText.Parse("<b>x</b>", Color.White, 10, false, runs);
        Assert.Equal("<b>x</b>", Assert.Single(runs).Text);
    }
}
