/*
 * Encrypts script bytes for the bundles. Encrypt packs the data and its length into 32-bit words,
 * KeyWords does the same for the key, and EncryptWords mixes the words in place.
 */
using System.Buffers.Binary;
using System.Text;

namespace GearHawks.ContentBuild;

/// <summary>
/// XXTEA (Corrected Block TEA) as the script loader expects it: the key's UTF-8 bytes zero-padded or cut to 16,
/// the plaintext zero-padded to whole little-endian words with its byte length appended as a last word.
/// </summary>
internal static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, string key)
    {
        // Empty input comes back as the same array, without a length word.
        if (data.Length == 0) return data;
        // Rounds up to whole words and adds one for the length: 5 bytes give 3 words, so 12 bytes
        // of output.
        int words = (data.Length + 3) / 4 + 1;
        var v = new uint[words];
        var padded = new byte[(words - 1) * 4];
        data.CopyTo(padded, 0);
        for (int i = 0; i < words - 1; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(i * 4));
        v[words - 1] = (uint)data.Length;
        EncryptWords(v, KeyWords(key));
        var result = new byte[words * 4];
        for (int i = 0; i < words; i++) BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(i * 4), v[i]);
        return result;
    }

    internal static uint[] KeyWords(string key)
    {
        var k = new byte[16];
        var bytes = Encoding.UTF8.GetBytes(key ?? string.Empty);
        Array.Copy(bytes, k, Math.Min(16, bytes.Length));
        var w = new uint[4];
        for (int i = 0; i < 4; i++) w[i] = BinaryPrimitives.ReadUInt32LittleEndian(k.AsSpan(i * 4));
        return w;
    }

    private static void EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length;
        uint z = v[n - 1], y, sum = 0;
        // Short data gets more rounds: 32 for 2 words, 23 for 3, and 6 once n exceeds 52.
        int rounds = 6 + 52 / n;
        while (rounds-- > 0)
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            // The last word's right neighbour is the first word, already changed in this round; p
            // is n - 1 here and still selects the key word.
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k)
        => (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));
}
