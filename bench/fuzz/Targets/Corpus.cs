/*
 * Reads a target's seeds in ordinal path order, so a seed keeps its index between runs, and stores
 * failing inputs by content.
 */
using System.Security.Cryptography;

namespace GearHawks.Fuzz;

/// <summary>The committed seed files of each target (corpus/TARGET/*) and the crash folder.</summary>
public static class Corpus
{
    public static List<byte[]> Load(string root, string target)
    {
        var dir = Path.Combine(root, "corpus", target);
        if (!Directory.Exists(dir)) return [];
        return [.. Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
    }

    public static string SaveCrash(string root, string target, byte[] input)
    {
        var dir = Path.Combine(root, "crashes");
        Directory.CreateDirectory(dir);
        // The name carries the hash's first 12 hex digits, so saving the same input again rewrites
        // one file.
        var file = Path.Combine(dir, target + "-" + Convert.ToHexStringLower(SHA256.HashData(input))[..12] + ".bin");
        File.WriteAllBytes(file, input);
        return file;
    }
}
