using StbImageSharp;
using StbImageWriteSharp;

namespace GearHawks.Engine;

/// <summary>A decoded image: 8-bit RGBA, rows from the bottom up (the texture convention).</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Image reading (PNG and JPEG, and the other formats the decoder knows) and writing (PNG, JPEG) for textures,
/// over the stb image libraries. Decoding reads the size first and refuses images too large to allocate, or larger
/// than their data can describe, so a damaged or hostile header never costs more than the check; damaged data is
/// refused with a reason.
/// </summary>
public static class ImageCodec
{
    /// <summary>The largest image decoded, in pixels: 64 M, 256 MB of RGBA.</summary>
    public const int MaxPixels = 64 * 1024 * 1024;

    /// <summary>
    /// Beyond <see cref="FreePixels"/>, the pixels an image may have per byte of its data. Deflate packs at most about
    /// a thousand bytes into one, and a JPEG needs a few bits per 8 x 8 block, so only flat images of many millions
    /// of pixels come near it; a small file that claims a huge size is hostile or damaged, and would otherwise cost
    /// its claimed size in memory before the decoder finds out.
    /// </summary>
    public const int PixelsPerDataByte = 1024;

    /// <summary>The pixels any image may have whatever its size: 1024 x 1024.</summary>
    public const int FreePixels = 1024 * 1024;

    public static bool TryDecode(byte[]? data, out DecodedImage image, out string error)
    {
        image = default;
        if (data is null || data.Length == 0) { error = "no image data"; return false; }
        try
        {
            if (PngSize(data) is { } png && !SizeFits(png.Width, png.Height, data.Length, out error)) return false;
            if (!JpegSegmentsFit(data, out error) || !PngChunksFit(data, out error)) return false;
            using var header = new MemoryStream(data, writable: false);
            // Without a header the decoder can read, decoding anyway gives its reason for refusing the data.
            if (ImageInfo.FromStream(header) is { } i && !SizeFits(i.Width, i.Height, data.Length, out error)) return false;
            var result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            FlipRows(result.Data, result.Width, result.Height);
            image = new DecodedImage(result.Width, result.Height, result.Data);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException
                                      or NullReferenceException or OverflowException or IOException)
        {
            // The decoder reports damaged data by throwing; some damage trips it before its own checks do (a PNG chunk
            // length over 2 GB seeks its reading stream before the start).
            error = "damaged image data: " + e.Message;
            return false;
        }
    }

    private static bool SizeFits(int width, int height, int dataLength, out string error)
    {
        long pixels = (long)width * height;
        if (width < 1 || height < 1 || pixels > MaxPixels)
        {
            error = $"image size {width}x{height} out of range";
            return false;
        }
        if (pixels > FreePixels + (long)PixelsPerDataByte * dataLength)
        {
            error = $"image size {width}x{height} out of range for {dataLength} bytes of data";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Walks a PNG's chunks and refuses one whose length runs past the end of the data: the decoder sets aside the
    /// length a chunk claims before it reads it, so 80 bytes claiming a 10 MB chunk would cost 10 MB.
    /// </summary>
    private static bool PngChunksFit(byte[] data, out string error)
    {
        error = "";
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(PngSignature)) return true;
        long at = 8;
        while (at + 8 <= data.Length)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at));
            bool end = data.AsSpan((int)at + 4, 4).SequenceEqual("IEND"u8);
            if (at + 12 + length > data.Length)
            {
                error = $"damaged image data: PNG chunk at byte {at} of {length} bytes runs past the end of the data ({data.Length} bytes)";
                return false;
            }
            if (end) break;
            at += 12 + length;
        }
        return true;
    }

    /// <summary>
    /// Walks a JPEG's marker segments and refuses one whose length runs past the end of the data. The decoder skips
    /// such a segment by seeking past the end, where it never sees the end of the data again and looks for the next
    /// marker for ever. Data that is no JPEG (no start marker after the fill bytes, as the decoder reads it) passes.
    /// </summary>
    private static bool JpegSegmentsFit(byte[] data, out string error)
    {
        error = "";
        if (data.Length < 2 || data[0] != 0xFF) return true;
        int i = 1;
        while (i < data.Length && data[i] == 0xFF) i++;
        if (i >= data.Length || data[i] != 0xD8) return true;
        i++;
        while (i < data.Length)
        {
            // Anything between segments (scan data, stray bytes) is passed over up to the next marker.
            if (data[i] != 0xFF) { i++; continue; }
            while (i < data.Length && data[i] == 0xFF) i++;
            if (i >= data.Length) break;
            byte marker = data[i++];
            // A stuffed zero in scan data, the restart markers and the markers without a length.
            if (marker is 0x00 or 0x01 or 0xD8 || marker is >= 0xD0 and <= 0xD7) continue;
            if (marker == 0xD9) break;
            int length = i + 1 < data.Length ? (data[i] << 8) | data[i + 1] : -1;
            if (length < 2 || i + length > data.Length)
            {
                error = $"damaged image data: JPEG segment FF{marker:X2} at byte {i - 2} "
                        + (length < 0 ? "has no length" : $"of {length} bytes runs past the end of the data ({data.Length} bytes)");
                return false;
            }
            i += length;
        }
        return true;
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

    // In place, so a decode holds one image's pixels and not two.
    private static void FlipRows(byte[] pixels, int width, int height)
    {
        int stride = width * 4;
        var row = System.Buffers.ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = pixels.AsSpan(top * stride, stride);
                var b = pixels.AsSpan(bottom * stride, stride);
                a.CopyTo(row);
                b.CopyTo(a);
                row.AsSpan(0, stride).CopyTo(b);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(row); }
    }
}
