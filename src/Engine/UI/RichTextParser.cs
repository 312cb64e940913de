namespace GearHawks.Engine;

/// <summary>
/// The rich text parser with buffers of its own, so parsing a label again after its text or colour changed makes no
/// garbage: the colour and size stacks are reused, tags are read as slices of the text, runs are slices of the text
/// (see <see cref="TextRun"/>), and sprite names are kept from one parse to the next. One parser per label, not
/// shared between threads.
/// </summary>
public sealed class RichTextParser
{
    // Sprite names a label has shown; a HUD label names a handful, so a short list looked through is enough.
    private const int MaxSpriteNames = 16;

    private readonly List<Color> _colors = [];
    private readonly List<float> _sizes = [];
    private readonly List<string> _spriteNames = [];

    private enum TagKind { None, Color, CloseColor, Size, CloseSize, Bold, CloseBold, Italic, CloseItalic, Sprite }

    /// <summary>Parses <paramref name="text"/> into <paramref name="into"/>, which it clears first.</summary>
    public void Parse(string text, Color baseColor, float baseSize, bool rich, List<TextRun> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Text without a tag is one run of the text itself.
        if (!rich || !text.Contains('<')) { into.Add(new TextRun(text, baseColor, baseSize, FontStyle.Normal, null)); return; }
        _colors.Clear();
        _sizes.Clear();
        int bold = 0, italic = 0;
        Color color = baseColor;
        float size = baseSize;
        int runStart = 0;

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var kind, out var arg))
                {
                    bool applied = true;
                    switch (kind)
                    {
                        case TagKind.Color when TryColor(arg, out var c):
                            Flush(into, text, runStart, i, color, size, bold, italic);
                            _colors.Add(color);
                            color = c with { A = c.A * baseColor.A };
                            break;
                        case TagKind.CloseColor when _colors.Count > 0:
                            Flush(into, text, runStart, i, color, size, bold, italic);
                            color = _colors[^1];
                            _colors.RemoveAt(_colors.Count - 1);
                            break;
                        case TagKind.Size when float.TryParse(arg.TrimEnd('%'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
                            Flush(into, text, runStart, i, color, size, bold, italic);
                            _sizes.Add(size);
                            size = arg.EndsWith('%') ? baseSize * s / 100f : s;
                            break;
                        case TagKind.CloseSize when _sizes.Count > 0:
                            Flush(into, text, runStart, i, color, size, bold, italic);
                            size = _sizes[^1];
                            _sizes.RemoveAt(_sizes.Count - 1);
                            break;
                        case TagKind.Bold: Flush(into, text, runStart, i, color, size, bold, italic); bold++; break;
                        case TagKind.CloseBold when bold > 0: Flush(into, text, runStart, i, color, size, bold, italic); bold--; break;
                        case TagKind.Italic: Flush(into, text, runStart, i, color, size, bold, italic); italic++; break;
                        case TagKind.CloseItalic when italic > 0: Flush(into, text, runStart, i, color, size, bold, italic); italic--; break;
                        case TagKind.Sprite when arg.Length > 0:
                            Flush(into, text, runStart, i, color, size, bold, italic);
                            into.Add(new TextRun(string.Empty, color, size, FontStyle.Normal, SpriteName(arg)));
                            break;
                        default: applied = false; break;
                    }
                    if (applied) { i = close + 1; runStart = i; continue; }
                }
            }
            i++;
        }
        Flush(into, text, runStart, text.Length, color, size, bold, italic);
    }

    private static void Flush(List<TextRun> into, string text, int start, int end, Color color, float size, int bold, int italic)
    {
        if (end <= start) return;
        var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
        into.Add(new TextRun(text, start, end - start, color, size, style, null));
    }

    /// <summary>The name as a string, the one made before when this parser has seen it.</summary>
    private string SpriteName(ReadOnlySpan<char> name)
    {
        foreach (var known in _spriteNames)
            if (name.SequenceEqual(known)) return known;
        var made = name.ToString();
        if (_spriteNames.Count == MaxSpriteNames) _spriteNames.RemoveAt(0);
        _spriteNames.Add(made);
        return made;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, out TagKind kind, out ReadOnlySpan<char> arg)
    {
        kind = TagKind.None;
        arg = default;
        tag = tag.Trim();
        if (tag.IsEmpty) return false;
        int eq = tag.IndexOf('=');
        int sp = tag.IndexOf(' ');
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Sprite;
            var rest = tag[6..].Trim();
            if (rest.StartsWith("name", StringComparison.OrdinalIgnoreCase)) rest = rest[4..].TrimStart();
            if (!rest.StartsWith('=')) return false;
            arg = rest[1..].Trim().Trim('"');
            return true;
        }
        if (eq < 0 && sp < 0) { kind = Kind(tag); return true; }
        if (eq < 0) return false;
        kind = Kind(tag[..eq].Trim());
        arg = tag[(eq + 1)..].Trim().Trim('"');
        return true;
    }

    private static TagKind Kind(ReadOnlySpan<char> name)
    {
        if (IsLower(name, "color")) return TagKind.Color;
        if (IsLower(name, "/color")) return TagKind.CloseColor;
        if (IsLower(name, "size")) return TagKind.Size;
        if (IsLower(name, "/size")) return TagKind.CloseSize;
        if (IsLower(name, "b")) return TagKind.Bold;
        if (IsLower(name, "/b")) return TagKind.CloseBold;
        if (IsLower(name, "i")) return TagKind.Italic;
        if (IsLower(name, "/i")) return TagKind.CloseItalic;
        // "sprite" without the sprite form above is no tag: only that form makes one.
        return TagKind.None;
    }

    /// <summary>Whether the text, lower-cased as the invariant culture does, is <paramref name="lower"/>.</summary>
    private static bool IsLower(ReadOnlySpan<char> text, string lower)
    {
        if (text.Length != lower.Length) return false;
        for (int k = 0; k < text.Length; k++)
            if (char.ToLowerInvariant(text[k]) != lower[k]) return false;
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (IsLower(s, "red")) { c = Color.Red; return true; }
        if (IsLower(s, "green")) { c = Color.Green; return true; }
        if (IsLower(s, "blue")) { c = Color.Blue; return true; }
        if (IsLower(s, "white")) { c = Color.White; return true; }
        if (IsLower(s, "black")) { c = Color.Black; return true; }
        if (IsLower(s, "yellow")) { c = new Color(1f, 1f, 0f); return true; }
        if (IsLower(s, "orange")) { c = new Color(1f, 0.647f, 0f); return true; }
        if (IsLower(s, "grey") || IsLower(s, "gray")) { c = new Color(0.5f, 0.5f, 0.5f); return true; }
        return s.StartsWith('#') && Color.TryParseHtml(s, out c);
    }
}
