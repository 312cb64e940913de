using System.Globalization;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// What the battle's content is, folded into numbers: every script module the Lua host loaded (the content's own
/// and its hotfix patches), every asset the game read out of its bundles (templates, level and sprite data,
/// textures, sounds, the asset map), and the content's settings file, each by name and bytes. A recording keeps it,
/// and a replay with other content is refused rather than left to drift apart, with the part that differs named.
/// </summary>
public static class ContentFingerprint
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ulong> Modules = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ulong> Assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ulong> Settings = new(StringComparer.Ordinal);

    private static int _changes;

    /// <summary>Goes up each time something joins or leaves the fingerprint, so a reader can tell it changed without building <see cref="Value"/>.</summary>
    public static int Changes => Volatile.Read(ref _changes);

    /// <summary>Folds the assets read out of bundles; <see cref="Watch"/> installs it.</summary>
    private static readonly BundleReads Reads = new();

    /// <summary>
    /// The fingerprint as recordings store it, e.g.
    /// "scripts 3f2a...e1 (41 modules), assets 09b1...7c (52 assets), settings 6d0e...42 (1 file)".
    /// </summary>
    public static string Value
    {
        get
        {
            lock (Gate)
            {
                return string.Create(CultureInfo.InvariantCulture,
                    $"scripts {Sum(Modules)} ({Count(Modules, "module")}), assets {Sum(Assets)} ({Count(Assets, "asset")}), "
                    + $"settings {Sum(Settings)} ({Count(Settings, "file")})");
            }
        }
    }

    /// <summary>A script module was loaded with these bytes (a reload replaces the earlier ones).</summary>
    public static void Add(string module, ReadOnlySpan<byte> bytes) => Put(Modules, module, bytes);

    /// <summary>A settings file the content was read with (a second read replaces the first).</summary>
    public static void AddSettings(string name, ReadOnlySpan<byte> bytes) => Put(Settings, name, bytes);

    /// <summary>An asset read out of a bundle; the manifest and its signature describe the bundles, they are not content.</summary>
    public static void AddAsset(string path, ReadOnlySpan<byte> bytes)
    {
        if (path is BundleManifest.AssetName or BundleManifest.SignatureAssetName) return;
        Put(Assets, path, bytes);
    }

    /// <summary>From now on every asset read out of a bundle joins the fingerprint.</summary>
    public static void Watch() => AssetBundle.ReadWitness = Reads;

    /// <summary>Forgets the script modules (a new Lua host loads them all again).</summary>
    public static void ResetScripts()
    {
        lock (Gate)
        {
            Modules.Clear();
            _changes++;
        }
    }

    /// <summary>Forgets everything (a new game reads all its content again).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Modules.Clear();
            Assets.Clear();
            Settings.Clear();
            _changes++;
        }
    }

    /// <summary>
    /// Which parts of two fingerprints differ, for the refusal: "its assets differ (recorded 09b1... (52 assets),
    /// this run 77aa... (52 assets))"; the whole texts when they cannot be told apart by part.
    /// </summary>
    public static string Difference(string recorded, string current)
    {
        var a = Parts(recorded);
        var b = Parts(current);
        if (a is null || b is null || a.Length != b.Length) return $"recorded {recorded}; this run has {current}";
        var lines = new List<string>();
        for (int i = 0; i < a.Length; i++)
        {
            if (string.Equals(a[i], b[i], StringComparison.Ordinal)) continue;
            string kind = a[i].Split(' ', 2)[0];
            lines.Add($"its {kind} differ (recorded {a[i][(kind.Length + 1)..]}, this run {b[i][(kind.Length + 1)..]})");
        }
        return lines.Count == 0 ? $"recorded {recorded}; this run has {current}" : string.Join("; ", lines);
    }

    private static string[]? Parts(string fingerprint)
    {
        var parts = fingerprint.Split(", ", StringSplitOptions.None);
        return parts.Length == 3 && parts[0].StartsWith("scripts ", StringComparison.Ordinal) ? parts : null;
    }

    private static void Put(Dictionary<string, ulong> into, string name, ReadOnlySpan<byte> bytes)
    {
        ulong h = (ulong)bytes.Length;
        // Eight bytes at a time where it can; the tail byte by byte. Plain integer arithmetic, the same everywhere.
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8) h = HashMix.Fold(h, BitConverter.ToUInt64(bytes.Slice(i, 8)));
        for (; i < bytes.Length; i++) h = HashMix.Fold(h, bytes[i]);
        lock (Gate)
        {
            if (into.TryGetValue(name, out ulong old) && old == h) return;
            into[name] = h;
            _changes++;
        }
    }

    private static string Count(Dictionary<string, ulong> parts, string noun) =>
        string.Create(CultureInfo.InvariantCulture, $"{parts.Count} {noun}{(parts.Count == 1 ? "" : "s")}");

    // The order of a dictionary is not fixed; a sum is the same in any order.
    private static string Sum(Dictionary<string, ulong> parts)
    {
        ulong sum = 0;
        foreach (var (name, bytes) in parts) sum += HashMix.Fold(OfText(name), bytes);
        return BattleHash.Format(sum);
    }

    private static ulong OfText(string s)
    {
        ulong h = (ulong)s.Length;
        foreach (char c in s) h = HashMix.Fold(h, c);
        return h;
    }

    private sealed class BundleReads : IBundleReadWitness
    {
        public void Read(string path, ReadOnlySpan<byte> bytes) => AddAsset(path, bytes);
    }
}
