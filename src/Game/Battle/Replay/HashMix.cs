namespace GearHawks.Game;

/// <summary>
/// The 64-bit mixing the battle hash is built from: a strong finaliser over plain integer arithmetic, so the same
/// inputs give the same bits on every machine, whatever vector instructions it has.
/// </summary>
internal static class HashMix
{
    private const ulong Golden = 0x9E3779B97F4A7C15UL;

    /// <summary>Scrambles every bit of <paramref name="x"/> into every bit of the result.</summary>
    public static ulong Mix(ulong x)
    {
        x += Golden;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>Folds <paramref name="value"/> into <paramref name="hash"/>; the order of folds matters.</summary>
    public static ulong Fold(ulong hash, ulong value) => Mix(hash ^ Mix(value));

    /// <summary>The exact bits of a float, so that a change in the last place changes the hash.</summary>
    public static ulong Bits(float value) => (uint)BitConverter.SingleToInt32Bits(value);

    /// <summary>The exact bits of a double.</summary>
    public static ulong Bits(double value) => (ulong)BitConverter.DoubleToInt64Bits(value);
}
