using GearHawks.Engine;

namespace GearHawks.ModelGen;

/// <summary>
/// The floor and wall textures, computed: tiling 256 × 256 greys (the material colour tints them) with seams, bolts
/// and grime from a seeded value noise, so every build makes the same bytes.
/// </summary>
internal static class Surfaces
{
    public const int Size = 256;

    /// <summary>Deck plates, two by two: bevelled seams, a rivet in each corner, a faint tread and patchy grime.</summary>
    public static byte[] FloorPlates()
    {
        var img = new float[Size * Size];
        const int plate = Size / 2;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // The plates' seams sit a quarter in, so that at 4 units a texture they meet the battle's 2-unit
                // tile grid, whose lines run on odd coordinates.
                int sx = (x + plate / 2) % Size, sy = (y + plate / 2) % Size;
                int px = sx % plate, py = sy % plate;
                int index = (sx / plate) + 2 * (sy / plate);
                // Neighbouring plates differ a little, the way a checker did.
                float v = (index is 0 or 3) ? 0.88f : 0.74f;
                // Tread: a faint diamond pattern.
                int dx = (px + py) % 16, dy = (px - py + 256) % 16;
                if ((dx < 2 || dy < 2) && px > 6 && py > 6 && px < plate - 6 && py < plate - 6) v += 0.04f;
                // Seams: dark groove with a light edge on the lit side.
                int edge = Math.Min(Math.Min(px, py), Math.Min(plate - 1 - px, plate - 1 - py));
                if (edge < 2) v = 0.32f;
                else if (edge < 4) v += px < 4 || py < 4 ? 0.1f : -0.12f;
                // Rivets.
                foreach (int cx in (ReadOnlySpan<int>)[10, plate - 11])
                    foreach (int cy in (ReadOnlySpan<int>)[10, plate - 11])
                    {
                        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                        if (d < 3.2f) v = 0.95f - d * 0.08f;
                        else if (d < 4.2f) v = 0.45f;
                    }
                float u = x / (float)Size, w = y / (float)Size;
                float grime = Noise.Fractal(u, w, 6, 6, 4, 7) - 0.5f;
                float scratches = Noise.Fractal(u, w, 64, 3, 2, 11) > 0.78f ? 0.06f : 0f;
                img[y * Size + x] = Math.Clamp(v + grime * 0.3f + scratches, 0f, 1f);
            }
        return Png(img);
    }

    /// <summary>Wall panels: courses of panels with offset joints, bolts at the joints and rust streaks running down.</summary>
    public static byte[] WallPanels()
    {
        var img = new float[Size * Size];
        const int course = Size / 4, panel = Size / 2;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int row = y / course;
                int px = (x + (row % 2) * panel / 2) % panel, py = y % course;
                float v = 0.84f - (row % 2) * 0.05f;
                int edge = Math.Min(Math.Min(px, panel - 1 - px), Math.Min(py, course - 1 - py));
                if (edge < 2) v = 0.3f;
                else if (edge < 4) v += py >= course - 4 ? -0.14f : 0.08f;
                // A bolt each side of a joint.
                foreach (int bx in (ReadOnlySpan<int>)[7, panel - 8])
                {
                    float d = MathF.Sqrt((px - bx) * (px - bx) + (py - course / 2) * (py - course / 2));
                    if (d < 2.6f) v = 0.98f - d * 0.1f;
                }
                // Streaks: noise stretched downwards, darker under each joint.
                float u = x / (float)Size, w = y / (float)Size;
                float streak = Noise.Fractal(u, w, 40, 4, 3, 23) - 0.5f;
                float grime = Noise.Fractal(u, w, 8, 8, 4, 29) - 0.5f;
                img[y * Size + x] = Math.Clamp(v + streak * 0.2f * (1f - py / (float)course) + grime * 0.16f, 0f, 1f);
            }
        return Png(img);
    }

    private static byte[] Png(float[] grey)
    {
        // Rows from the bottom up, as engine textures keep them.
        var rgba = new byte[Size * Size * 4];
        for (int i = 0; i < grey.Length; i++)
        {
            byte b = (byte)Math.Clamp((int)(grey[i] * 255f + 0.5f), 0, 255);
            rgba[i * 4] = b;
            rgba[i * 4 + 1] = b;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = 255;
        }
        return ImageCodec.EncodePng(Size, Size, rgba, withAlpha: false);
    }
}

/// <summary>Seeded value noise that tiles across a texture.</summary>
internal static class Noise
{
    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    private static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int Wx(int v) => ((v % periodX) + periodX) % periodX;
        int Wy(int v) => ((v % periodY) + periodY) % periodY;
        float a = Hash(Wx(x0), Wy(y0), seed), b = Hash(Wx(x0 + 1), Wy(y0), seed);
        float c = Hash(Wx(x0), Wy(y0 + 1), seed), d = Hash(Wx(x0 + 1), Wy(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Octaves of value noise over the texture: (u, v) from 0 to 1 across it, with <paramref name="cellsX"/> ×
    /// <paramref name="cellsY"/> cells in the first octave, doubling each octave; it tiles with the texture.
    /// </summary>
    public static float Fractal(float u, float v, int cellsX, int cellsY, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int fx = cellsX << o, fy = cellsY << o;
            sum += amp * Value(u * fx, v * fy, fx, fy, seed + o);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
