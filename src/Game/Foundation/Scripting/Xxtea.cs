using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace GearHawks.Game;

/// <summary>
/// XXTEA (the corrected block TEA cipher) as the script bundle uses it. The plaintext is framed with its length:
/// <see cref="Encrypt(byte[], string)"/> appends the byte length as a final little-endian word, and
/// <see cref="Decrypt(byte[], string)"/> checks it (4n - 7 &lt;= L &lt;= 4n - 4 for n words) and returns the first L
/// bytes, or null when the length is impossible (a wrong key or damaged bytes). Empty input is returned unchanged.
/// The key's UTF-8 bytes are zero-padded, or cut, to 16 bytes. The content build encrypts the script modules with it.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, KeyBytes(key));

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, KeyBytes(key));

    public static byte[] Encrypt(byte[] data, ReadOnlySpan<byte> key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        Span<uint> k = stackalloc uint[4];
        ReadKey(key, k);
        int n = (data.Length + 3) / 4 + 1;
        var words = new uint[n];
        data.AsSpan().CopyTo(MemoryMarshal.AsBytes(words.AsSpan()));
        FromLittleEndian(words);
        words[n - 1] = (uint)data.Length;
        EncryptWords(words, k);
        ToLittleEndian(words);
        return MemoryMarshal.AsBytes(words.AsSpan()).ToArray();
    }

    public static byte[]? Decrypt(byte[] data, ReadOnlySpan<byte> key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        Span<uint> k = stackalloc uint[4];
        ReadKey(key, k);
        int n = (data.Length + 3) / 4;
        var words = new uint[n];
        data.AsSpan().CopyTo(MemoryMarshal.AsBytes(words.AsSpan()));
        FromLittleEndian(words);
        DecryptWords(words, k);
        long length = words[n - 1];
        long max = 4L * n - 4;
        if (length < max - 3 || length > max) return null;
        ToLittleEndian(words);
        return MemoryMarshal.AsBytes(words.AsSpan())[..(int)length].ToArray();
    }

    /// <summary>The 16 key bytes made from a key text.</summary>
    public static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var raw = Encoding.UTF8.GetBytes(key);
        var k = new byte[16];
        raw.AsSpan(0, Math.Min(16, raw.Length)).CopyTo(k);
        return k;
    }

    // The loops index through refs: the bounds are fixed by n, and the checks would cost a third of the time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void EncryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        int n = v.Length;
        if (n < 2 || k.Length < 4) return;
        ref uint v0 = ref MemoryMarshal.GetReference(v);
        ref uint k0 = ref MemoryMarshal.GetReference(k);
        uint rounds = (uint)(6 + 52 / n);
        uint sum = 0, z = Unsafe.Add(ref v0, n - 1), y;
        nint last = n - 1;
        while (rounds-- > 0)
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            nint p;
            for (p = 0; p < last; p++)
            {
                y = Unsafe.Add(ref v0, p + 1);
                ref uint vp = ref Unsafe.Add(ref v0, p);
                vp += (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (Unsafe.Add(ref k0, (nint)(((uint)p & 3) ^ e)) ^ z));
                z = vp;
            }
            y = v0;
            ref uint vl = ref Unsafe.Add(ref v0, last);
            vl += (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (Unsafe.Add(ref k0, (nint)(((uint)p & 3) ^ e)) ^ z));
            z = vl;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        int n = v.Length;
        if (n < 2 || k.Length < 4) return;
        ref uint v0 = ref MemoryMarshal.GetReference(v);
        ref uint k0 = ref MemoryMarshal.GetReference(k);
        uint rounds = (uint)(6 + 52 / n);
        uint sum = rounds * Delta, y = v0, z;
        nint last = n - 1;
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            nint p;
            // v[p - 1] read as z now is the word updated next, so each step loads one word.
            uint current = Unsafe.Add(ref v0, last);
            for (p = last; p > 0; p--)
            {
                z = Unsafe.Add(ref v0, p - 1);
                y = current - ((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (Unsafe.Add(ref k0, (nint)(((uint)p & 3) ^ e)) ^ z)));
                Unsafe.Add(ref v0, p) = y;
                current = z;
            }
            z = Unsafe.Add(ref v0, last);
            y = current - ((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (Unsafe.Add(ref k0, (nint)(((uint)p & 3) ^ e)) ^ z)));
            v0 = y;
            sum -= Delta;
        }
    }

    private static void ReadKey(ReadOnlySpan<byte> key, Span<uint> k)
    {
        Span<byte> padded = stackalloc byte[16];
        padded.Clear();
        key[..Math.Min(16, key.Length)].CopyTo(padded);
        for (int i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded[(i * 4)..]);
    }

    private static void FromLittleEndian(Span<uint> words)
    {
        if (BitConverter.IsLittleEndian) return;
        for (int i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReverseEndianness(words[i]);
    }

    private static void ToLittleEndian(Span<uint> words) => FromLittleEndian(words);
}
