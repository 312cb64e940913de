namespace GearHawks.Engine;

/// <summary>
/// A 2D texture with its pixels in memory as 8-bit RGBA, rows from the bottom row up. Changes reach the GPU on
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private byte[] _rgba;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width < 1 || height < 1 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _rgba = new byte[width * height * 4];
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public bool MipChain { get; }

    /// <summary>The pixels: 4 bytes per pixel, rows from the bottom up. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> RawData => _rgba;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Write((y * _width + x) * 4, c);
    }

    /// <summary>All pixels, rows from the bottom up, each row left to right.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[_width * _height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(_rgba[i * 4], _rgba[i * 4 + 1], _rgba[i * 4 + 2], _rgba[i * 4 + 3]);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _width * _height) throw new ArgumentException($"expected {_width * _height} colours, got {colors.Length}", nameof(colors));
        for (int i = 0; i < colors.Length; i++) Write(i * 4, colors[i]);
    }

    private void Write(int i, Color c)
    {
        _rgba[i] = ToByte(c.R);
        _rgba[i + 1] = ToByte(c.G);
        _rgba[i + 2] = ToByte(c.B);
        _rgba[i + 3] = Format == TextureFormat.RGB24 ? (byte)255 : ToByte(c.A);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Apply() => Version++;

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. Bad data is refused with a log line and the texture keeps its
    /// pixels.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (!ImageCodec.TryDecode(data, out var img, out string error))
        {
            EngineLog.LogError($"Texture2D.LoadImage: {error}");
            return false;
        }
        _width = img.Width;
        _height = img.Height;
        _rgba = img.Rgba;
        Format = TextureFormat.RGBA32;
        Version++;
        return true;
    }

    /// <summary>Copies pixels of the active render target (the screen when none) into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var area = new RectInt((int)source.X, (int)source.Y, (int)source.Width, (int)source.Height);
        Graphics.Backend.ReadPixels(RenderTexture.Active, area, this, destX, destY);
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_width, _height, _rgba, Format != TextureFormat.RGB24);

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(_width, _height, _rgba, quality);

    /// <summary>Resizes and clears the pixels.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width < 1 || height < 1) return false;
        _width = width;
        _height = height;
        _rgba = new byte[width * height * 4];
        Version++;
        return true;
    }
}
