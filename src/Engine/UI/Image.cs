using System.Numerics;

namespace GearHawks.Engine;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>
/// A sprite, or a plain colour without one. A filled image shows <see cref="FillAmount"/> of itself: from the left
/// or right edge (horizontal, origin 0 = left), from the bottom or top (vertical, origin 0 = bottom), or a sector
/// swept clockwise (or not) about a corner (radial 90, origin 0 = bottom-left, counting clockwise), an edge midpoint
/// (radial 180, origin 0 = bottom) or the centre (radial 360, origin 0 = bottom, 1 = right, 2 = top, 3 = left).
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField]
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Maths.Clamp01(value);
    }

    protected override Vector2? NativeSize => Sprite is { } s ? s.Rect.Size : null;

    /// <summary>
    /// Writes the visible outline as a convex fan polygon (first point is the fan centre for radial fills) in the
    /// rectangle's local space, with texture coordinates; returns the number of points (0 when nothing shows).
    /// Needs room for 12 points.
    /// </summary>
    public int BuildPolygon(Span<Vector2> positions, Span<Vector2> uvs)
    {
        var r = RectTransform.Rect;
        var uv = Sprite?.UvRect ?? Rect.Unit;
        int n;
        if (Type != ImageType.Filled || _fillAmount >= 1f)
        {
            positions[0] = r.Min; positions[1] = new Vector2(r.XMin, r.YMax); positions[2] = r.Max; positions[3] = new Vector2(r.XMax, r.YMin);
            n = 4;
        }
        else if (_fillAmount <= 0f) return 0;
        else if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
            if (FillMethod == FillMethod.Horizontal)
            {
                if (FillOrigin == 1) x0 = x1 - r.Width * _fillAmount;
                else x1 = x0 + r.Width * _fillAmount;
            }
            else if (FillOrigin == 1) y0 = y1 - r.Height * _fillAmount;
            else y1 = y0 + r.Height * _fillAmount;
            positions[0] = new Vector2(x0, y0); positions[1] = new Vector2(x0, y1); positions[2] = new Vector2(x1, y1); positions[3] = new Vector2(x1, y0);
            n = 4;
        }
        else n = BuildRadial(r, positions);
        for (int i = 0; i < n; i++)
        {
            float u = r.Width > 0 ? (positions[i].X - r.XMin) / r.Width : 0f;
            float v = r.Height > 0 ? (positions[i].Y - r.YMin) / r.Height : 0f;
            uvs[i] = new Vector2(uv.X + u * uv.Width, uv.Y + v * uv.Height);
        }
        return n;
    }

    private int BuildRadial(Rect r, Span<Vector2> pts)
    {
        // Angles are measured clockwise from straight up, in degrees, about the fan centre.
        Vector2 center;
        float start, range;
        int o = FillOrigin;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                center = (o & 3) switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                start = ((o & 3) * 90f) + (FillClockwise ? 0f : 90f);
                range = 90f;
                break;
            case FillMethod.Radial180:
                center = (o & 3) switch
                {
                    0 => new Vector2(r.Center.X, r.YMin),
                    1 => new Vector2(r.XMin, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax),
                    _ => new Vector2(r.XMax, r.Center.Y),
                };
                start = (o & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f } + (FillClockwise ? 0f : 180f);
                range = 180f;
                break;
            default:
                center = r.Center;
                start = (o & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                range = 360f;
                break;
        }
        float sweep = range * _fillAmount;
        float a0 = FillClockwise ? start : start - sweep;
        float a1 = FillClockwise ? start + sweep : start;
        int n = 0;
        pts[n++] = center;
        pts[n++] = EdgePoint(r, center, a0);
        // Corners between the two angles keep the outline on the rectangle's edges.
        for (int k = 0; k < 8 && n < 11; k++)
        {
            float corner = CornerAngle(r, center, k, out bool valid);
            if (!valid) continue;
            float rel = Wrap(corner - a0);
            if (rel > 0f && rel < a1 - a0) { pts[n++] = EdgePoint(r, center, corner); }
        }
        pts[n++] = EdgePoint(r, center, a1);
        SortFan(pts[1..n], center, a0);
        return n;
    }

    private static float Wrap(float a) => ((a % 360f) + 360f) % 360f;

    private static float CornerAngle(Rect r, Vector2 c, int k, out bool valid)
    {
        Vector2 p = (k & 3) switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
        var d = p - c;
        valid = k < 4 && d.LengthSquared() > 1e-10f;
        return MathF.Atan2(d.X, d.Y) * Maths.Rad2Deg;
    }

    private static Vector2 EdgePoint(Rect r, Vector2 c, float angle)
    {
        float rad = angle * Maths.Deg2Rad;
        var d = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return c + d * t;
    }

    private static void SortFan(Span<Vector2> pts, Vector2 c, float a0)
    {
        for (int i = 1; i < pts.Length; i++)
        {
            var p = pts[i];
            float key = Key(p);
            int j = i - 1;
            while (j >= 0 && Key(pts[j]) > key) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = p;
        }

        float Key(Vector2 p)
        {
            var d = p - c;
            float k = Wrap(MathF.Atan2(d.X, d.Y) * Maths.Rad2Deg - a0);
            return k > 359.999f ? 0f : k;
        }
    }
}
