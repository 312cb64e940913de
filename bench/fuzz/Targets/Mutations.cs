using CsCheck;

namespace GearHawks.Fuzz;

/// <summary>
/// Inputs made from real files: a seed from the corpus with a few mutations (bit flips, byte sets, interesting
/// values, inserts, deletes, duplicated or swapped slices, truncation), or now and then plain random bytes. Built as
/// a CsCheck generator, so a failing input shrinks to fewer and smaller mutations of the smallest seed.
/// </summary>
public static class Mutations
{
    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)',', (byte)'\n', (byte)'{', (byte)'[', (byte)'.', (byte)'-'];

    public static Gen<byte[]> From(IReadOnlyList<byte[]> seeds)
    {
        if (seeds.Count == 0) return Gen.Byte.Array[0, 512];
        var mutated = Gen.Select(Gen.Int[0, seeds.Count - 1], Gen.UInt.Array[0, 12], (s, ops) => Apply(seeds[s], ops));
        return Gen.Frequency((9, mutated), (1, Gen.Byte.Array[0, 512]));
    }

    /// <summary>Applies each op word to a copy of <paramref name="seed"/>: the low 4 bits choose the mutation, the rest its place and value.</summary>
    public static byte[] Apply(byte[] seed, uint[] ops)
    {
        var data = new List<byte>(seed);
        foreach (uint op in ops)
        {
            int kind = (int)(op & 0xF);
            int at = data.Count == 0 ? 0 : (int)((op >> 4) % (uint)data.Count);
            byte value = (byte)(op >> 24);
            switch (kind)
            {
                case 0 or 1 or 2 when data.Count > 0:
                    data[at] ^= (byte)(1 << (int)((op >> 20) & 7));
                    break;
                case 3 when data.Count > 0:
                    data[at] = value;
                    break;
                case 4 when data.Count > 0:
                    data[at] = Interesting[value % Interesting.Length];
                    break;
                case 5:
                    data.Insert(at, value);
                    break;
                case 6 when data.Count > 0:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + value % 16));
                    break;
                case 7 when data.Count > 0:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 8 when data.Count > 0:
                {
                    int len = Math.Min(data.Count - at, 1 + value % 64);
                    data.InsertRange(at, data.GetRange(at, len));
                    break;
                }
                case 9 when data.Count > 4:
                {
                    int other = (int)((op >> 12) % (uint)data.Count);
                    (data[at], data[other]) = (data[other], data[at]);
                    break;
                }
                case 10 when data.Count >= 4 && at + 4 <= data.Count:
                {
                    // A 32-bit length or count field set to an extreme.
                    uint v = (value % 4) switch { 0 => 0u, 1 => 0xFFFFFFFFu, 2 => 0x7FFFFFFFu, _ => (uint)data.Count * 16 };
                    for (int i = 0; i < 4; i++) data[at + i] = (byte)(v >> (8 * i));
                    break;
                }
                case 11 when data.Count > 0:
                    data.InsertRange(at, Enumerable.Repeat(data[at], 1 + value));
                    break;
                default:
                    break;
            }
        }
        return [.. data];
    }
}
