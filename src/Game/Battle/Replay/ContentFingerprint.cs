using System.Globalization;

namespace GearHawks.Game;

/// <summary>
/// What the battle's scripts are: every script module the Lua host loaded (the content's own and its hotfix
/// patches), by name and bytes, folded into one number. A recording keeps it, and a replay with other scripts is
/// refused rather than left to drift apart.
/// </summary>
public static class ContentFingerprint
{
    private static readonly Dictionary<string, ulong> Modules = new(StringComparer.Ordinal);

    /// <summary>The fingerprint as recordings store it, e.g. "scripts 3f2a...e1 (41 modules)".</summary>
    public static string Value
    {
        get
        {
            ulong sum = 0;
            foreach (var (name, bytes) in Modules) sum += HashMix.Fold(OfText(name), bytes);
            return string.Create(CultureInfo.InvariantCulture, $"scripts {BattleHash.Format(sum)} ({Modules.Count} modules)");
        }
    }

    /// <summary>A module was loaded with these bytes (a reload replaces the earlier ones).</summary>
    public static void Add(string module, ReadOnlySpan<byte> bytes)
    {
        ulong h = (ulong)bytes.Length;
        // Eight bytes at a time where it can; the tail byte by byte. Plain integer arithmetic, the same everywhere.
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8) h = HashMix.Fold(h, BitConverter.ToUInt64(bytes.Slice(i, 8)));
        for (; i < bytes.Length; i++) h = HashMix.Fold(h, bytes[i]);
        Modules[module] = h;
    }

    /// <summary>Forgets every module (a new Lua host loads them all again).</summary>
    public static void Reset() => Modules.Clear();

    private static ulong OfText(string s)
    {
        ulong h = (ulong)s.Length;
        foreach (char c in s) h = HashMix.Fold(h, c);
        return h;
    }
}
