namespace GearHawks.Engine;

/// <summary>
/// A piece of text with one look, or one inline sprite (<see cref="SpriteName"/> set, the text empty). The text is a
/// slice of the label's own string, so parsing a label again makes no strings; <see cref="Span"/> reads it without
/// copying, <see cref="Text"/> copies it out.
/// </summary>
public readonly struct TextRun : IEquatable<TextRun>
{
    public TextRun(string text, Color color, float size, FontStyle style, string? spriteName)
        : this(text, 0, text.Length, color, size, style, spriteName)
    {
    }

    /// <summary>A run of <paramref name="length"/> characters of <paramref name="source"/> from <paramref name="start"/>.</summary>
    public TextRun(string source, int start, int length, Color color, float size, FontStyle style, string? spriteName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start + length, source.Length, nameof(length));
        Source = source;
        Start = start;
        Length = length;
        Color = color;
        Size = size;
        Style = style;
        SpriteName = spriteName;
    }

    /// <summary>The string the run's characters are in.</summary>
    public string Source { get; }
    public int Start { get; }
    public int Length { get; }
    public Color Color { get; }
    public float Size { get; }
    public FontStyle Style { get; }
    public string? SpriteName { get; }

    /// <summary>The run's characters, without copying.</summary>
    public ReadOnlySpan<char> Span => (Source ?? string.Empty).AsSpan(Start, Length);

    /// <summary>The run's characters as a string: the source itself when the run is all of it, else a copy.</summary>
    public string Text => Source is null ? string.Empty : Start == 0 && Length == Source.Length ? Source : Source.Substring(Start, Length);

    public bool Equals(TextRun other)
        => Span.SequenceEqual(other.Span) && Color == other.Color && Size.Equals(other.Size) && Style == other.Style
            && SpriteName == other.SpriteName;

    public override bool Equals(object? obj) => obj is TextRun other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(string.GetHashCode(Span), Color, Size, Style, SpriteName);

    public static bool operator ==(TextRun a, TextRun b) => a.Equals(b);
    public static bool operator !=(TextRun a, TextRun b) => !a.Equals(b);

    public override string ToString() => SpriteName is null ? $"\"{Text}\" {Color} {Size} {Style}" : $"<sprite {SpriteName}> {Color} {Size}";
}
