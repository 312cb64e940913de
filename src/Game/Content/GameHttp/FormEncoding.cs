/*
 * Escapes text for a form body. Append writes into the caller's builder, so HttpHandle.BuildBody
 * can encode keys and values in one buffer; Encode wraps it for a single string.
 */
using System.Text;

namespace GearHawks.Game;

/// <summary>
/// Form encoding (application/x-www-form-urlencoded): UTF-8 bytes, letters, digits and "*-._" kept, space as '+',
/// every other byte as %XX. Keeps '&amp;', '=', '+' and '%' in values from breaking the form.
/// </summary>
public static class FormEncoding
{
    private const string Hex = "0123456789ABCDEF";

    public static void Append(StringBuilder sb, string? text)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (string.IsNullOrEmpty(text)) return;
        // Four bytes fit the longest UTF-8 sequence of one code point, which is the most each pass
        // encodes.
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (IsKept(c))
            {
                sb.Append(c);
                continue;
            }
            if (c == ' ')
            {
                sb.Append('+');
                continue;
            }
            // A surrogate pair must be encoded together: U+1F600 becomes %F0%9F%98%80, whereas its
            // halves alone would each turn into a replacement character.
            int charCount = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int n = Encoding.UTF8.GetBytes(text.AsSpan(i, charCount), utf8);
            i += charCount - 1;
            // Each byte gives two digits, high half first: 0xC3 gives C, then 3.
            for (int b = 0; b < n; b++)
                sb.Append('%').Append(Hex[utf8[b] >> 4]).Append(Hex[utf8[b] & 0xF]);
        }
    }

    public static string Encode(string? text)
    {
        var sb = new StringBuilder();
        Append(sb, text);
        return sb.ToString();
    }

    private static bool IsKept(char c)
        => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '*' or '-' or '.' or '_';
}
