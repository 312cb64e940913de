using StbImageSharp;
using StbImageWriteSharp;

namespace GearHawks.Engine;

/// <summary>A decoded image: 8-bit RGBA, rows from the bottom up (the texture convention).</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Image reading (PNG and JPEG, and the other formats the decoder knows) and writing (PNG, JPEG) for textures,
/// over the stb image libraries. Decoding reads the size first and refuses images too large to allocate, so a
/// damaged or hostile header never costs more than the check; damaged data is refused with a reason.
/// </summary>
public static class ImageCodec
{
    /// <summary>The largest image decoded, in pixels: 64 M, 256 MB of RGBA.</summary>
    public const int MaxPixels = 64 * 1024 * 1024;

    public static bool TryDecode(byte[]? data, out DecodedImage image, out string error)
    {
        image = default;
        if (data is null || data.Length == 0) { error = "no image data"; return false; }
        try
        {
            if (PngSize(data) is { } png && !SizeFits(png.Width, png.Height, out error)) return false;
            using var header = new MemoryStream(data, writable: false);
            // Without a header the decoder can read, decoding anyway gives its reason for refusing the data.
            if (ImageInfo.FromStream(header) is { } i && !SizeFits(i.Width, i.Height, out error)) return false;
            var result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            image = new DecodedImage(result.Width, result.Height, FlipRows(result.Data, result.Width, result.Height));
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException
                                      or NullReferenceException or OverflowException or EndOfStreamException)
        {
            // The decoder reports damaged data by throwing; some damage trips it before its own checks do.
            error = "damaged image data: " + e.Message;
            return false;
        }
    }

    private static bool SizeFits(int width, int height, out string error)
    {
        bool fits = width >= 1 && height >= 1 && (long)width * height <= MaxPixels;
        error = fits ? "" : $"image size {width}x{height} out of range";
        return fits;
    }

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The size a PNG header states, read before the decoder so that its own size limit never hides ours.</summary>
    private static (int Width, int Height)? PngSize(byte[] data)
    {
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(PngSignature)) return null;
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)));
    }

    /// <summary>Encodes bottom-up RGBA pixels as an 8-bit RGBA (or RGB) PNG.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba, bool withAlpha = true)
    {
        var pixels = TopDown(width, height, rgba, withAlpha, out var components);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, components, output);
        return output.ToArray();
    }

    /// <summary>Encodes bottom-up RGBA pixels as a baseline JPEG; <paramref name="quality"/> from 1 to 100.</summary>
    public static byte[] EncodeJpeg(int width, int height, ReadOnlySpan<byte> rgba, int quality)
    {
        var pixels = TopDown(width, height, rgba, withAlpha: false, out var components);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, components, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    private static byte[] TopDown(int width, int height, ReadOnlySpan<byte> rgba, bool withAlpha,
        out StbImageWriteSharp.ColorComponents components)
    {
        components = withAlpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue;
        int channels = withAlpha ? 4 : 3;
        var pixels = new byte[width * height * channels];
        for (int y = 0; y < height; y++)
        {
            var src = rgba.Slice((height - 1 - y) * width * 4, width * 4);
            var dst = pixels.AsSpan(y * width * channels, width * channels);
            if (withAlpha) { src.CopyTo(dst); continue; }
            for (int x = 0; x < width; x++)
            {
                dst[x * 3] = src[x * 4];
                dst[x * 3 + 1] = src[x * 4 + 1];
                dst[x * 3 + 2] = src[x * 4 + 2];
            }
        }
        return pixels;
    }

    private static byte[] FlipRows(byte[] topDown, int width, int height)
    {
        int stride = width * 4;
        var rows = new byte[topDown.Length];
        for (int y = 0; y < height; y++)
            topDown.AsSpan(y * stride, stride).CopyTo(rows.AsSpan((height - 1 - y) * stride, stride));
        return rows;
    }
}
