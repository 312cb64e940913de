using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.UiArt;

/// <summary>The battle UI's sprites: the digits of hit and health numbers ("w0" … "w9", "w-") and a few icons.</summary>
internal static class Sprites
{
    public const int DigitWidth = 40;
    public const int DigitHeight = 64;

    // Seven strokes on a 6 × 10 grid: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly (Vector2 A, Vector2 B)[] Strokes =
    [
        (new(1.4f, 9f), new(4.6f, 9f)), (new(4.9f, 8.6f), new(4.9f, 5.4f)), (new(4.9f, 4.6f), new(4.9f, 1.4f)),
        (new(1.4f, 1f), new(4.6f, 1f)), (new(1.1f, 1.4f), new(1.1f, 4.6f)), (new(1.1f, 5.4f), new(1.1f, 8.6f)),
        (new(1.4f, 5f), new(4.6f, 5f)),
    ];

    private static readonly Dictionary<char, string> Lit = new()
    {
        ['0'] = "abcdef", ['2'] = "abged", ['3'] = "abgcd", ['4'] = "fgbc", ['5'] = "afgcd",
        ['6'] = "afgedc", ['7'] = "abc", ['8'] = "abcdefg", ['9'] = "abcdfg", ['-'] = "g",
    };

    /// <summary>The sprite of one character: '0' to '9' or '-'.</summary>
    public static Texture2D Digit(char ch)
    {
        var r = new Raster(DigitWidth, DigitHeight);
        float sx = DigitWidth / 6f, sy = DigitHeight / 10f;
        var segments = new List<(Vector2, Vector2)>();
        if (ch == '1')
        {
            segments.Add((new Vector2(3.2f * sx, 1f * sy), new Vector2(3.2f * sx, 9f * sy)));
            segments.Add((new Vector2(3.2f * sx, 9f * sy), new Vector2(1.8f * sx, 7.8f * sy)));
        }
        else
        {
            foreach (char s in Lit[ch])
            {
                var (a, b) = Strokes[s - 'a'];
                segments.Add((new Vector2(a.X * sx, a.Y * sy), new Vector2(b.X * sx, b.Y * sy)));
            }
        }
        float half = 4.2f;
        r.Shape(p =>
        {
            float d = float.MaxValue;
            foreach (var (a, b) in segments) d = MathF.Min(d, Raster.Segment(p, a, b));
            return d - half;
        }, new Color(1f, 0.97f, 0.72f), new Color(1f, 0.62f, 0.12f), new Color(0.18f, 0.07f, 0.02f), 2.6f);
        return r.ToTexture();
    }

    /// <summary>A cut gem, for the crystals that fly to the score.</summary>
    public static Texture2D Crystal()
    {
        var r = new Raster(48, 48);
        Vector2[] gem = [new(24, 3), new(44, 28), new(34, 44), new(14, 44), new(4, 28)];
        r.Shape(p => Raster.Polygon(p, gem), new Color(0.8f, 1f, 1f), new Color(0.1f, 0.6f, 0.95f), new Color(0.02f, 0.15f, 0.3f), 2f);
        Vector2[] shine = [new(24, 26), new(34, 38), new(24, 42), new(14, 38)];
        r.Shape(p => Raster.Polygon(p, shine), new Color(1f, 1f, 1f, 0.7f), new Color(1f, 1f, 1f, 0.35f), new Color(1f, 1f, 1f, 0f), 0f);
        return r.ToTexture();
    }

    /// <summary>A five-pointed star, the inline sprite "star" of rich text.</summary>
    public static Texture2D Star()
    {
        var r = new Raster(48, 48);
        var c = new Vector2(24, 23);
        r.Shape(p =>
        {
            // The star as the union of five thin triangles from the centre.
            float d = float.MaxValue;
            for (int k = 0; k < 5; k++)
            {
                float a = MathF.PI / 2f + k * MathF.Tau / 5f;
                float l = a - MathF.Tau / 10f, rr = a + MathF.Tau / 10f;
                Vector2[] tri = [c + 8.5f * new Vector2(MathF.Cos(l), MathF.Sin(l)), c + 21f * new Vector2(MathF.Cos(a), MathF.Sin(a)), c + 8.5f * new Vector2(MathF.Cos(rr), MathF.Sin(rr)), c];
                d = MathF.Min(d, Raster.Polygon(p, tri));
            }
            return d;
        }, new Color(1f, 0.95f, 0.45f), new Color(1f, 0.62f, 0.1f), new Color(0.35f, 0.15f, 0f), 1.6f);
        return r.ToTexture();
    }

    /// <summary>An arrow head pointing right, for the edge locator.</summary>
    public static Texture2D Arrow()
    {
        var r = new Raster(40, 40);
        Vector2[] head = [new(6, 6), new(36, 20), new(6, 34), new(13, 20)];
        r.Shape(p => MathF.Max(Raster.Polygon(p, head[..3]), -Raster.Polygon(p, [head[0], head[3], head[2]])),
            new Color(1f, 0.45f, 0.35f), new Color(0.9f, 0.15f, 0.1f), new Color(0.25f, 0.02f, 0f), 2f);
        return r.ToTexture();
    }

    /// <summary>Every sprite by its name.</summary>
    public static IEnumerable<(string Name, Texture2D Texture)> All()
    {
        foreach (char ch in "0123456789-") yield return ("w" + ch, Digit(ch));
        yield return ("crystal", Crystal());
        yield return ("star", Star());
        yield return ("arrow", Arrow());
    }
}
