/*
 * Converts between PNG files and bottom-up RGBA bytes. TryDecode walks the chunks and gathers
 * header, palette and compressed data, validates the header, inflates the data into one buffer,
 * then takes each row through Unfilter and expands it to RGBA with Sample or RawIndex. Each row is
 * restored from the one before it, so rows must be processed from the top down. Encode does the
 * reverse with unfiltered rows, and WriteChunk frames each block and appends a checksum computed
 * by Crc32 from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace GearHawks.Engine;

/// <summary>A decoded image: 8-bit RGBA, rows from the bottom up (the texture convention).</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// PNG reading and writing for textures: every colour type at bit depths 1 to 16, without interlacing.
/// Decoding checks sizes before it allocates and refuses damaged data with a reason.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// At four bytes per pixel this caps the output at 268,435,456 bytes, which keeps the int
    /// arithmetic for the RGBA buffer in range.
    /// </summary>
    private const int MaxPixels = 64 * 1024 * 1024;

    public static bool TryDecode(byte[]? data, out DecodedImage image, out string error)
    {
        image = default;
        // The shortest useful input is the 8-byte signature plus a 25-byte header chunk: length 4,
        // type 4, body 13 and checksum 4.
        if (data is null || data.Length < 8 + 25) { error = "no PNG data"; return false; }
        if (!data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        bool sawHeader = false, sawEnd = false;
        while (pos + 8 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (len > (uint)(data.Length - pos - 12)) { error = "truncated PNG chunk"; return false; }
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)len);
            // Chunk types not listed here are skipped.
            switch (type)
            {
                case "IHDR":
                    if (len < 13) { error = "bad PNG header"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    sawHeader = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // An image may be split over several IDAT chunks that form one compressed stream,
                // so they are joined before anything is inflated.
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            // The 12 covers the length, type and checksum fields around the body.
            pos += 12 + (int)len;
            if (sawEnd) break;
        }
        if (!sawHeader) { error = "PNG header missing"; return false; }
        // The product is taken as long because 65536 x 65536 would wrap to 0 in int and pass. This
        // must stay ahead of the allocations below.
        if (width < 1 || height < 1 || (long)width * height > MaxPixels) { error = $"PNG size {width}x{height} out of range"; return false; }
        if (interlace != 0) { error = "interlaced PNG is not supported"; return false; }
        // Samples per pixel: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4. Zero marks
        // an unknown type.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"PNG colour type {colorType} is not valid"; return false; }
        // Depths below 8 exist only for grey and palette images, and palette indices are never 16
        // bits wide. Sample and RawIndex rely on these combinations having been ruled out.
        if (bitDepth is not (1 or 2 or 4 or 8 or 16) || (bitDepth < 8 && colorType is not (0 or 3)) || (bitDepth == 16 && colorType == 3))
        { error = $"PNG bit depth {bitDepth} is not valid for colour type {colorType}"; return false; }
        if (colorType == 3 && palette is null) { error = "PNG palette missing"; return false; }

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The distance in bytes to the matching byte of the pixel on the left, as the filters use
        // it. Pixels smaller than a byte use 1; 16-bit RGBA uses 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter.
        long rawSize = (long)(stride + 1) * height;
        var raw = new byte[rawSize];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full or the stream ends.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "PNG image data is truncated"; return false; }
        }
        catch (InvalidDataException e) { error = "PNG image data is damaged: " + e.Message; return false; }

        // Starts as zeros, which is what the filters expect as the row above the first one. The
        // two buffers swap after each row, so cur then holds old bytes until the next copy
        // overwrites it.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, bpp)) { error = $"PNG filter {filter} is not valid"; return false; }
            // PNG rows run top-down; textures store the bottom row first.
            int outRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int o = outRow + x * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        byte g = Sample(cur, x, bitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = 255;
                        break;
                    }
                    case 2:
                        rgba[o] = Sample(cur, x * 3, bitDepth);
                        rgba[o + 1] = Sample(cur, x * 3 + 1, bitDepth);
                        rgba[o + 2] = Sample(cur, x * 3 + 2, bitDepth);
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                    {
                        int idx = RawIndex(cur, x, bitDepth);
                        // Checks the last of the entry's three bytes. A 12-byte palette holds
                        // entries 0 to 3; index 4 would need byte 14 and is refused.
                        if (idx * 3 + 2 >= palette!.Length) { error = "PNG palette index out of range"; return false; }
                        rgba[o] = palette[idx * 3];
                        rgba[o + 1] = palette[idx * 3 + 1];
                        rgba[o + 2] = palette[idx * 3 + 2];
                        // The alpha list may be shorter than the palette; entries beyond it are
                        // opaque.
                        rgba[o + 3] = paletteAlpha is not null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                    }
                    case 4:
                    {
                        byte g = Sample(cur, x * 2, bitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = Sample(cur, x * 2 + 1, bitDepth);
                        break;
                    }
                    default:
                        for (int c = 0; c < 4; c++) rgba[o + c] = Sample(cur, x * 4 + c, bitDepth);
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        image = new DecodedImage(width, height, rgba);
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Reads an unscaled value of at most 8 bits; smaller ones are packed from the high bits down.
    /// At depth 2, index 5 starts at bit 10, so it takes row[1], shifts right by 8 - 2 - 2 = 4 and
    /// masks with 3.
    /// </summary>
    private static int RawIndex(byte[] row, int index, int bitDepth)
    {
        if (bitDepth == 8) return row[index];
        int bit = index * bitDepth;
        return (row[bit >> 3] >> (8 - bitDepth - (bit & 7))) & ((1 << bitDepth) - 1);
    }

    /// <summary>
    /// The index counts samples, not pixels. 16-bit samples are big-endian, so the first byte is
    /// the high one and the low one is dropped. Small depths are stretched to the full range: a
    /// 4-bit 7 becomes 7 * 255 / 15 = 119.
    /// </summary>
    private static byte Sample(byte[] row, int index, int bitDepth) => bitDepth switch
    {
        8 => row[index],
        16 => row[index * 2],
        _ => (byte)(RawIndex(row, index, bitDepth) * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>
    /// Restores the row in place from left to right, so cur[i - bpp] already holds its final value
    /// when it is read. The sums have to wrap at 256, as the format defines them: 200 + 100 gives
    /// 44. Returns false for an unknown filter.
    /// </summary>
    private static bool Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return true;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return true;
            case 3:
                // The two neighbours are added as int before halving, so the sum does not wrap:
                // 255 and 255 average to 255.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, with ties going to left, then
                    // above, then upper left. For a = 10, b = 20, c = 12, p is 18 and the
                    // distances are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    /// <summary>Encodes bottom-up RGBA pixels as an 8-bit RGBA (or RGB) PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool withAlpha = true)
    {
        // Affects the output only: the input has four bytes per pixel either way, and without
        // alpha the fourth is skipped.
        int channels = withAlpha ? 4 : 3;
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // Flips the rows, as the input starts at the bottom and PNG at the top.
            int src = (height - 1 - y) * width * 4;
            int dst = y * (stride + 1);
            // Filter 0 stores the row's bytes as they are.
            raw[dst] = 0;
            for (int x = 0; x < width; x++)
                for (int c = 0; c < channels; c++)
                    raw[dst + 1 + x * channels + c] = rgba[src + x * 4 + c];
        }
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(withAlpha ? 6 : 2);
        header[10] = header[11] = header[12] = 0;
        WriteChunk(ms, "IHDR", header);
        using (var zs = new MemoryStream())
        {
            // Disposing the compressor writes out its remaining data, so it must end before
            // ToArray; leaveOpen keeps the memory stream usable afterwards.
            using (var z = new ZLibStream(zs, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            WriteChunk(ms, "IDAT", zs.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> buf = stackalloc byte[4];
        // The length counts the body alone, without type or checksum.
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)body.Length);
        s.Write(buf);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(body);
        // The checksum covers type and body but not the length. The register starts as all ones,
        // passes uninverted from the first call to the second, and is inverted once at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(body, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is the effect of shifting one byte value through the reflected CRC-32
            // polynomial bit by bit, so Crc32 needs one lookup per byte instead of eight steps.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the raw register, so data can be fed in pieces; the caller supplies the
    /// starting value and the final inversion. Empty data returns crc unchanged.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
