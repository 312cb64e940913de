/*
 * Collects entries in memory, then lays them out as one byte array. The add methods check each
 * entry and key it by path; ToArray walks the sorted entries twice, first to encode paths and
 * measure, then to fill a buffer of exactly that size. It leaves the entries in place, so more can
 * be added and the bundle built again.
 */
using System.Buffers.Binary;
using System.Text;

namespace GearHawks.Engine.Bundles;

/// <summary>Builds a bundle file. Entries are written in ordinal path order, so the output is deterministic.</summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (BundleAssetType Type, byte[] Bytes)> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Adds or replaces an entry.</summary>
    public void Add(string path, BundleAssetType type, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type));
        // The table stores the path length as a u16, so the limit counts UTF-8 bytes, not
        // characters.
        if (Encoding.UTF8.GetByteCount(path) > BundleFormat.MaxPathBytes) throw new ArgumentException("asset path is too long", nameof(path));
        // Keeps the caller's array, not a copy: changes made to it before ToArray end up in the
        // bundle.
        _entries[path] = (type, bytes);
    }

    public void AddText(string path, string text) => Add(path, BundleAssetType.Text, Encoding.UTF8.GetBytes(text));

    public byte[] ToArray()
    {
        var paths = new List<byte[]>(_entries.Count);
        long table = 0, payload = 0;
        foreach (var (path, e) in _entries)
        {
            var p = Encoding.UTF8.GetBytes(path);
            paths.Add(p);
            table += 2 + p.Length + 1 + 4 + 4;
            payload += e.Bytes.Length;
        }
        long total = BundleFormat.HeaderSize + table + payload;
        // The sums are long so they cannot wrap before this check; past it, the narrowing casts
        // below lose nothing.
        if (payload > uint.MaxValue || total > Array.MaxLength) throw new InvalidOperationException("bundle is too large");

        var buf = new byte[total];
        var span = buf.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, BundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        // Bytes 6 and 7, the reserved field, keep the new array's zeros.
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)table);
        int t = BundleFormat.HeaderSize;
        long dataStart = BundleFormat.HeaderSize + table;
        uint offset = 0;
        int i = 0;
        // Same order as the first pass, so paths[i] belongs to this entry.
        foreach (var (_, e) in _entries)
        {
            var p = paths[i++];
            BinaryPrimitives.WriteUInt16LittleEndian(span[t..], (ushort)p.Length);
            t += 2;
            p.CopyTo(span[t..]);
            t += p.Length;
            span[t++] = (byte)e.Type;
            BinaryPrimitives.WriteUInt32LittleEndian(span[t..], offset);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(t + 4)..], (uint)e.Bytes.Length);
            t += 8;
            // Payloads of 3 and 5 bytes get offsets 0 and 3.
            e.Bytes.CopyTo(span[(int)(dataStart + offset)..]);
            offset += (uint)e.Bytes.Length;
        }
        return buf;
    }
}
