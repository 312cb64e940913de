using System.Globalization;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Colours from text, for scripts that keep colours in tables as hexadecimal.</summary>
[Patchable]
public static class ColorUtil
{
    /// <summary>
    /// Reads "#RRGGBB", "RRGGBB" or "AARRGGBB" (white space around is ignored). Fewer than six characters give
    /// opaque black; a text that is still not eight hexadecimal digits after the "FF" for a missing alpha throws
    /// <see cref="FormatException"/>.
    /// </summary>
    public static Color ToColor(string? colorName)
    {
        var text = (colorName ?? string.Empty).Trim();
        if (text.Length < 6) return new Color(0f, 0f, 0f, 1f);
        if (text.StartsWith('#')) text = text.Replace("#", string.Empty, StringComparison.Ordinal);
        if (text.Length == 6) text = "FF" + text;
        if (text.Length < 8) throw new FormatException($"'{colorName}' is not a colour: expected AARRGGBB");
        byte a = Pair(text, 0, colorName), r = Pair(text, 2, colorName), g = Pair(text, 4, colorName), b = Pair(text, 6, colorName);
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static byte Pair(string text, int at, string? original)
    {
        if (!byte.TryParse(text.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v))
            throw new FormatException($"'{original}' is not a colour: '{text.Substring(at, 2)}' is not hexadecimal");
        return v;
    }

    /// <summary>The colour of an HTML colour text ("#RGB", "#RRGGBB" or "#RRGGBBAA", the '#' optional); (0, 0, 0, 0) for anything else.</summary>
    public static Color TryParseHtmlString(string htmlColor)
        => Color.TryParseHtml(htmlColor, out var c) ? c : new Color(0f, 0f, 0f, 0f);
}
