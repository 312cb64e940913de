namespace GearHawks.Engine;

/// <summary>Which pairs of the 32 layers interact in contacts and character moves; all pairs by default.</summary>
internal static class LayerCollisionMatrix
{
    private static readonly int[] Masks = new int[32];

    static LayerCollisionMatrix() => Reset();

    public static void Reset() => Array.Fill(Masks, -1);

    public static bool Collides(int a, int b) => (Masks[a] >> b & 1) != 0;

    /// <summary>The layers that layer <paramref name="layer"/> interacts with, as a mask.</summary>
    public static int MaskOf(int layer) => Masks[layer];

    public static void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            Masks[a] |= 1 << b;
            Masks[b] |= 1 << a;
        }
        else
        {
            Masks[a] &= ~(1 << b);
            Masks[b] &= ~(1 << a);
        }
    }
}
