/*
 * Keeps a volume of colours in one flat array whose length is fixed at construction. SetPixels
 * overwrites the whole array, and Apply then raises the version that tells the backend to upload
 * again.
 */
namespace GearHawks.Engine;

/// <summary>A 3D texture held as data: texel (x, y, z) at index x + y × width + z × width × height.</summary>
public sealed class Texture3D : Texture
{
    private readonly Color[] _colors;

    public Texture3D(int width, int height, int depth, TextureFormat format = TextureFormat.ARGB32, bool mipChain = false)
    {
        if (width < 1 || height < 1 || depth < 1 || (long)width * height * depth > 16L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"3D texture size {width}x{height}x{depth} is out of range");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        MipChain = mipChain;
        _colors = new Color[width * height * depth];
    }

    public override int Width { get; }
    public override int Height { get; }
    public int Depth { get; }
    public TextureFormat Format { get; }
    public bool MipChain { get; }

    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>
    /// Needs exactly one colour per texel, and leaves Version alone until Apply is called.
    /// </summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _colors.Length) throw new ArgumentException($"expected {_colors.Length} colours, got {colors.Length}", nameof(colors));
        colors.CopyTo(_colors);
    }

    public Color[] GetPixels() => (Color[])_colors.Clone();

    /// <summary>
    /// Coordinates are not clamped, so callers keep each within its dimension. In a 4 × 4 × 4
    /// texture, (1, 2, 3) reads index 1 + 8 + 48 = 57.
    /// </summary>
    public Color GetPixel(int x, int y, int z) => _colors[x + y * Width + z * Width * Height];

    public void Apply() => Version++;
}
