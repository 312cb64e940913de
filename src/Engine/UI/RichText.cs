namespace GearHawks.Engine;

/// <summary>
/// Splits rich text into runs. Tags: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;, their
/// closing tags, and &lt;sprite name="x"&gt; (also name=x). Unknown or broken tags stay as plain text, so a stray "&lt;"
/// shows as typed. A label that parses often keeps a <see cref="RichTextParser"/> of its own instead.
/// </summary>
public static class RichText
{
    public static void Parse(string text, Color baseColor, float baseSize, bool rich, List<TextRun> into)
        => new RichTextParser().Parse(text, baseColor, baseSize, rich, into);

    /// <summary>The text without its tags (sprites count as nothing).</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, Color.White, 1f, true, runs);
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.Span);
        return sb.ToString();
    }
}
