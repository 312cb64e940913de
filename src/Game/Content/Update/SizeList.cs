using System.Globalization;

namespace GearHawks.Game;

/// <summary>
/// The download size list "assetbundls_size.bytes": LF-separated lines of a bundle name, a "," and an integer size.
/// Pure: every problem is handed to the caller's log as the line it found, and nothing here touches the network or
/// the disk.
/// </summary>
public static class SizeList
{
    /// <summary>
    /// Reads the list. An empty line, a line without a "," and a line naming a bundle outside the content folder
    /// are reported and skipped; a size that is not an integer is reported and counts 0. A later line for the same
    /// bundle replaces an earlier one.
    /// </summary>
    public static Dictionary<string, int> Parse(string? text, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        string content = (text ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal).Trim();
        foreach (var line in content.Split('\n'))
        {
            if (string.IsNullOrEmpty(line)) { log("line empty!"); continue; }
            var slices = line.Split(',');
            if (slices.Length < 2) { log("line split err : " + line); continue; }
            if (!AssetBundleUtility.IsSafeRelativeName(slices[0])) { log("unsafe assetbundle name in size list : " + line); continue; }
            if (!int.TryParse(slices[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
            {
                log("size TryParse err : " + line);
                size = 0;
            }
            sizes[slices[0]] = size;
        }
        return sizes;
    }

    /// <summary>The sum of the listed sizes of <paramref name="names"/>; a name the list lacks is reported and adds nothing.</summary>
    public static int Total(IReadOnlyDictionary<string, int> sizes, IEnumerable<string> names, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(log);
        int total = 0;
        foreach (var name in names)
        {
            if (sizes.TryGetValue(name, out int size)) total = unchecked(total + size);
            else log("no assetbundle size info : " + name);
        }
        return total;
    }
}
