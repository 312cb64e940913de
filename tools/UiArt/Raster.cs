using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.UiArt;

/// <summary>
/// A small shape rasteriser for UI art: shapes are signed distance functions, filled with a vertical gradient and
/// a dark outline, anti-aliased over one pixel. Pixels are bottom-up RGBA, as textures keep them.
/// </summary>
internal sealed class Raster
{
    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    /// <summary>Paints a shape: <paramref name="distance"/> is negative inside, in pixels.</summary>
    public void Shape(Func<Vector2, float> distance, Color top, Color bottom, Color outline, float outlineWidth)
    {
        for (int y = 0; y < Height; y++)
        {
            float ty = Height > 1 ? y / (float)(Height - 1) : 0f;
            var fill = Color.Lerp(bottom, top, ty);
            for (int x = 0; x < Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float inner = Math.Clamp(0.5f - d, 0f, 1f);
                float outer = Math.Clamp(0.5f - (d - outlineWidth), 0f, 1f);
                if (outer <= 0f) continue;
                var c = Color.Lerp(outline, fill, inner);
                c = c with { A = c.A * outer };
                Pixels[y * Width + x] = Over(c, Pixels[y * Width + x]);
            }
        }
    }

    private static Color Over(Color src, Color dst)
    {
        float a = src.A + dst.A * (1f - src.A);
        if (a <= 0f) return default;
        return new Color(
            (src.R * src.A + dst.R * dst.A * (1f - src.A)) / a,
            (src.G * src.A + dst.G * dst.A * (1f - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1f - src.A)) / a,
            a);
    }

    public Texture2D ToTexture()
    {
        var t = new Texture2D(Width, Height);
        t.SetPixels(Pixels);
        return t;
    }

    /// <summary>The distance to a segment from a to b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The signed distance to a convex polygon given counter-clockwise.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> pts)
    {
        float best = float.MaxValue;
        bool inside = true;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            best = MathF.Min(best, Segment(p, a, b));
            var e = b - a;
            if (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X) < 0f) inside = false;
        }
        return inside ? -best : best;
    }
}
