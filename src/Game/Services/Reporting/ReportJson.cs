using System.Text;

namespace GearHawks.Game;

/// <summary>
/// The flat JSON objects the SDK receives. Keys, and values written as they are, get standard JSON escaping, so a
/// quote or a line break can never break a report or the two-line queue file. Report values are URL-escaped on
/// their UTF-8 bytes as the SDK's servers expect (a space becomes "+"), except the "rank" value.
/// One builder is reused: reports are made on the main thread only.
/// </summary>
internal static class ReportJson
{
    public const string RankKey = "rank";

    [ThreadStatic] private static StringBuilder? _builder;

    /// <summary>The report form: URL-escaped values, "rank" kept as it is; a null or empty dictionary gives "{}".</summary>
    public static string Report(Dictionary<string, string>? dic)
    {
        if (dic is null || dic.Count == 0) return "{}";
        var sb = Builder();
        sb.Append('{');
        foreach (var (key, value) in dic)
        {
            sb.Append('"');
            AppendJsonEscaped(sb, key);
            sb.Append("\":\"");
            if (string.Equals(key, RankKey, StringComparison.Ordinal)) AppendJsonEscaped(sb, value);
            else AppendUrlEscaped(sb, value);
            sb.Append("\",");
        }
        sb[^1] = '}';
        return sb.ToString();
    }

    /// <summary>The plain form: values written as they are (JSON-escaped); a null value is written as nothing.</summary>
    public static string Plain(Dictionary<string, string?>? dic)
    {
        if (dic is null || dic.Count == 0) return "{}";
        var sb = Builder();
        sb.Append('{');
        foreach (var (key, value) in dic)
        {
            sb.Append('"');
            AppendJsonEscaped(sb, key);
            sb.Append("\":\"");
            AppendJsonEscaped(sb, value);
            sb.Append("\",");
        }
        sb[^1] = '}';
        return sb.ToString();
    }

    private static StringBuilder Builder()
    {
        var sb = _builder ??= new StringBuilder(256);
        sb.Clear();
        return sb;
    }

    public static void AppendJsonEscaped(StringBuilder sb, string? s)
    {
        if (s is null) return;
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            sb.Append(s, start, i - start);
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default: sb.Append("\\u00").Append(Hex((c >> 4) & 0xF)).Append(Hex(c & 0xF)); break;
            }
            start = i + 1;
        }
        sb.Append(s, start, s.Length - start);
    }

    // The characters that are percent-escaped besides control bytes and bytes from 0x7F up.
    private const string UrlReserved = "@&;:<>=?'/!#%+$,{}|^[]\"\\`";

    public static void AppendUrlEscaped(StringBuilder sb, string? s)
    {
        if (s is null) return;
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < 0x80)
            {
                if (c == ' ') sb.Append('+');
                else if (c < 0x20 || c == 0x7F || UrlReserved.Contains(c, StringComparison.Ordinal)) AppendPercent(sb, (byte)c);
                else sb.Append(c);
                continue;
            }
            // A lone surrogate is written as the replacement character, as the UTF-8 encoder would.
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
            i += used - 1;
            int n = rune.EncodeToUtf8(utf8);
            for (int k = 0; k < n; k++) AppendPercent(sb, utf8[k]);
        }
    }

    private static void AppendPercent(StringBuilder sb, byte b) => sb.Append('%').Append(Hex(b >> 4)).Append(Hex(b & 0xF));

    private static char Hex(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);
}
