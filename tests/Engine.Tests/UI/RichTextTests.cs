/*
 * Covers the rich text parser through RichText.Parse, RichText.Strip and RichTextParser itself.
 * The first tests state expected runs by hand for nesting, sprites, broken tags and plain mode.
 * TrickyInputs then feeds a long list of edge cases to both RichTextParser and ReferenceRichText,
 * and the two must agree on each run. The last tests look at object identity, where equal content
 * is not enough: runs must point into the label's own string, and a sprite name must stay the same
 * instance.
 */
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
        // Closing the size tag restores 20 but leaves red in force for "d"; only the colour's
        // closing tag brings white back for "e".
        var runs = Parse("a<color=#FF0000>b<size=40>c</size>d</color>e");
        Assert.Equal(["a", "b", "c", "d", "e"], runs.ConvertAll(r => r.Text));
        Assert.Equal(Color.White, runs[0].Color);
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Equal(40f, runs[2].Size);
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.Equal(20f, runs[3].Size);
        Assert.Equal(Color.White, runs[4].Color);
    }

    /// <summary>
    /// Sprites with nothing between them must give no empty text run in between. The second row
    /// covers a name without quotes and the short form.
    /// </summary>
    [Theory]
    [InlineData("<sprite name=\"w4\"><sprite name=\"w2\">", "w4,w2")]
    [InlineData("<sprite name=w-><sprite=w7>", "w-,w7")]
    public void Sprite_tags_become_sprite_runs(string text, string names)
        => Assert.Equal(names.Split(','), Parse(text).ConvertAll(r => r.SpriteName!));

    /// <summary>
    /// Strip drops only tags that take effect. In the first row " 2 " sits between angle brackets,
    /// but it is not a known tag, so the characters all survive.
    /// </summary>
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

    /// <summary>
    /// Inputs only, as the expected runs come from the reference parser. They cover unclosed,
    /// crossed and empty tags, sizes at the limits of float parsing, stray spaces and quotes, and
    /// letters whose case conversion leaves or enters ASCII. A new edge case needs just another
    /// string here.
    /// </summary>
    public static TheoryData<string> TrickyInputs => new()
    {
        "", "plain", "<", ">", "<>", "< >", "a<b", "a>b", "<<b>>x", "<b>", "</b>", "<b></b>", "<b><i></i></b>x",
        "<b>bold<i>both</b>italic</i>none", "<b><b>x</b>y</b>z", "<i>open", "<color=red>open", "<size=30>open",
        "a<color=#FF0000>b<size=40>c</size>d</color>e", "<color=red><color=#00FF0080>x</color>y</color>z</color>w",
        "<color=#F00>3</color><color=#FF000080>8</color><color=#12345G>bad</color><color=#>e</color>",
        "<color=RED>x</color><color=Gray>y<color=grey>z<color=orange>o<color=yellow>w", "<color=\"blue\">q</color>",
        "<color = black >k</color>", "<color=blac\u212A>kelvin</color>", "<color=>e</color>", "<color>x</color>",
        "<size=12>s</size><size=150%>p</size><size=50%%>q</size><size=0>z</size><size=-3>n</size><size=abc>a</size>",
        "<size=1e1>e</size><size=NaN>n</size><size=Infinity>i</size><size= 7 >t</size><size=\"9\">u</size>",
        "<B>up</B><I>it</I><Color=Red>c</COLOR><SIZE=5>s</Size>", "<\u0130>dotted</\u0130>", "<\u017Fize=3>long s</size>",
        "<sprite name=\"w4\"><sprite name=\"w2\">", "<sprite name=w-><sprite=w7>", "<sprite>", "<sprite=>", "<sprite name>",
        "<sprite name=\"\">", "<SPRITE NAME = \"a b\">", "<spritex=y>", "<\u017Fprite=s>", "<b=3>x</b=4>y",
        "<unknown>x", "<un known>x", "<a b=c>x", "</color>x", "</size>x", "</i>x", "<color=nope>x", "1 < 2 > 0",
        "a <b>bold</b> c", "<b>\n</b>\n<i>line\ntwo</i>", "\t<b>\t</b>\t", "<color=red></color><b></b>", "x<b>",
        "<b>x", "<  b  >x</  b  >", "<b\t>x</b>", "<color=#FFD040>x120</color> <sprite name=\"star\"> <size=12>bonus</size>",
    };

    [Theory]
    [MemberData(nameof(TrickyInputs))]
    public void The_parser_gives_the_runs_the_reference_parser_gives(string text)
    {
        // The half-transparent second base shows whether tag alpha is multiplied by it, and size
        // 13 shows whether percentages follow the base: 150% gives 19.5.
        foreach (var (color, size) in new[] { (Color.White, 20f), (new Color(0.2f, 0.4f, 0.6f, 0.5f), 13f) })
        {
            var expected = new List<TextRun>();
            ReferenceRichText.Parse(text, color, size, true, expected);
            var runs = new List<TextRun>();
            var parser = new RichTextParser();
            // Twice through one parser: what the first parse leaves behind must not change the second.
            parser.Parse(text + "<b>x", color, size, true, runs);
            // The first parse ends with bold still open and with runs in the list, so leaked style
            // or a list that is not cleared shows up in the comparison.
            parser.Parse(text, color, size, true, runs);
            Assert.Equal(Describe(expected), Describe(runs));
        }
    }

    /// <summary>
    /// Flattens each run to a string, so runs compare by content however they store their text, and
    /// a failure prints readable values.
    /// </summary>
    private static string[] Describe(List<TextRun> runs)
        => runs.ConvertAll(r => $"[{r.Text}] {r.Color} {r.Size} {r.Style} {r.SpriteName ?? "-"}").ToArray();

    [Fact]
    public void Runs_are_slices_of_the_label_text()
    {
        const string text = "<b>HP</b> <color=red>123</color>";
        var runs = new List<TextRun>();
        new RichTextParser().Parse(text, Color.White, 20f, true, runs);
        // Assert.Same compares references, so a run holding a copied substring would fail even
        // with the right characters.
        Assert.All(runs, r => Assert.Same(text, r.Source));
        Assert.Equal(["HP", " ", "123"], runs.ConvertAll(r => r.Span.ToString()));
    }

    [Fact]
    public void A_sprite_name_is_the_same_string_from_one_parse_to_the_next()
    {
        var parser = new RichTextParser();
        var runs = new List<TextRun>();
        parser.Parse("<sprite name=\"star\"> 1", Color.White, 20f, true, runs);
        // Kept in a local because the next parse refills the same list. The second label is a
        // different string, so the name can only match by reference if the parser holds on to it.
        var first = runs[0].SpriteName;
        parser.Parse("<sprite name=\"star\"> 2", Color.Red, 20f, true, runs);
        Assert.Same(first, runs[0].SpriteName);
    }
}
