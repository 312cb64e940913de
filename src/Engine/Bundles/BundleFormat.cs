namespace GearHawks.Engine.Bundles;

/// <summary>
/// The bundle file layout, little-endian throughout:
/// <code>
/// header  : magic "GHAB" (4) | version u16 | reserved u16 | entry count u32 | table length u32
/// table   : per entry: path length u16 | path UTF-8 | type u8 | offset u32 | length u32
/// payload : the entries' bytes; offsets count from the first payload byte
/// </code>
/// A file written by <see cref="BundleWriter"/> is byte-for-byte the same for the same entries, so an unchanged
/// bundle keeps its content hash from one build to the next.
/// </summary>
public static class BundleFormat
{
    public const uint Magic = 0x42414847; // "GHAB"
    public const ushort Version = 1;
    public const int HeaderSize = 16;
    /// <summary>The smallest possible table entry: a one-byte path.</summary>
    public const int MinEntrySize = 2 + 1 + 1 + 4 + 4;
    public const int MaxPathBytes = ushort.MaxValue;
}
