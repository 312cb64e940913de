/*
 * Turns marked-up text into a list of runs, each with one colour, size and style, or one sprite.
 * Parse scans for '<', lets TryTag split what lies before the next '>' into a kind and an
 * argument, and changes its state if the tag is valid. A tag that is not valid stays in the output
 * as plain characters. RichTextTests compares the engine's parser with these results, so a change
 * in behaviour here changes what that parser must do.
 */
namespace GearHawks.Engine.Tests.UI;

/// <summary>
/// The first rich text parser, string by string, kept as the reference the allocation-free parser must agree with.
/// </summary>
internal static class ReferenceRichText
{
    public static void Parse(string text, Color baseColor, float baseSize, bool rich, List<TextRun> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Text without a tag is one run of the text itself, with nothing to allocate (a HUD number changing each frame).
        if (!rich || !text.Contains('<')) { into.Add(new TextRun(text, baseColor, baseSize, FontStyle.Normal, null)); return; }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // Counters, not flags: after two opening b tags one closing tag still leaves the text
        // bold.
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();
        Color color = baseColor;
        float size = baseSize;

        // Ends the current run with the state in force, so it has to be called before a tag
        // changes that state. An empty buffer adds nothing, which is why "<b></b>" gives no runs.
        void Flush()
        {
            if (sb.Length == 0) return;
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            into.Add(new TextRun(sb.ToString(), color, size, style, null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var arg))
                    {
                        bool applied = true;
                        switch (kind)
                        {
                            // Alpha is scaled by the base colour and not by the enclosing tag, so
                            // nested colours do not fade further. The old colour is pushed for the
                            // closing tag to restore.
                            case "color" when TryColor(arg, out var c): Flush(); colors.Push(color); color = c with { A = c.A * baseColor.A }; break;
                            // A closing tag with nothing open fails its guard, reaches the default
                            // case and is kept as text.
                            case "/color" when colors.Count > 0: Flush(); color = colors.Pop(); break;
                            // The test for s > 0 turns away zero, negative sizes and NaN. TrimEnd
                            // drops every trailing percent sign, so "50%%" reads as 50.
                            case "size" when float.TryParse(arg.TrimEnd('%'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
                                // Percentages refer to the base size, not the enclosing one: 150%
                                // at base 20 is 30 at any depth.
                                Flush(); sizes.Push(size); size = arg.EndsWith('%') ? baseSize * s / 100f : s; break;
                            case "/size" when sizes.Count > 0: Flush(); size = sizes.Pop(); break;
                            case "b": Flush(); bold++; break;
                            case "/b" when bold > 0: Flush(); bold--; break;
                            case "i": Flush(); italic++; break;
                            case "/i" when italic > 0: Flush(); italic--; break;
                            case "sprite" when arg.Length > 0:
                                Flush();
                                into.Add(new TextRun(string.Empty, color, size, FontStyle.Normal, arg));
                                break;
                            default: applied = false; break;
                        }
                        if (applied) { i = close + 1; continue; }
                    }
                }
            }
            // Only this one character is taken as text, so a real tag further on is still found:
            // "<<b>>x" becomes a bold "<>x".
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, out string kind, out string arg)
    {
        kind = arg = string.Empty;
        tag = tag.Trim();
        if (tag.IsEmpty) return false;
        int eq = tag.IndexOf('=');
        int sp = tag.IndexOf(' ');
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            kind = "sprite";
            var rest = tag[6..].Trim();
            if (rest.StartsWith("name", StringComparison.OrdinalIgnoreCase)) rest = rest[4..].TrimStart();
            // Without an equals sign here the tag is refused, which covers both "sprite name" and
            // "spritex=y".
            if (!rest.StartsWith('=')) return false;
            arg = rest[1..].Trim().Trim('"').ToString();
            return true;
        }
        if (eq < 0 && sp < 0) { kind = tag.ToString().ToLowerInvariant(); return true; }
        // A space without an equals sign, as in "un known", is no tag.
        if (eq < 0) return false;
        kind = tag[..eq].Trim().ToString().ToLowerInvariant();
        arg = tag[(eq + 1)..].Trim().Trim('"').ToString();
        return true;
    }

    private static bool TryColor(string s, out Color c)
    {
        c = default;
        switch (s.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = new Color(1f, 1f, 0f); return true;
            case "orange": c = new Color(1f, 0.647f, 0f); return true;
            case "grey" or "gray": c = new Color(0.5f, 0.5f, 0.5f); return true;
        }
        // The '#' is required first, so names that only TryParseHtml might know are not accepted.
        return s.StartsWith('#') && Color.TryParseHtml(s, out c);
    }
}
