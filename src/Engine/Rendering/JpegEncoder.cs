/*
 * Turns an RGBA pixel buffer into the bytes of a JPEG file in memory. Encode scales the
 * quantisation tables by quality, writes the header segments, then walks the image in 8x8 blocks
 * and hands a block's Y, Cb and Cr samples to EncodeBlock. That method transforms, quantises and
 * Huffman-codes them through WriteValue into one BitWriter shared by the whole scan. The tables
 * written to the header must be the ones used for coding, or a decoder reads the scan wrongly.
 */
namespace GearHawks.Engine;

/// <summary>A baseline JPEG writer (YCbCr 4:4:4, the standard Huffman tables) for screenshots.</summary>
public static class JpegEncoder
{
    /// <summary>
    /// Maps a position in zigzag order to an index of row * 8 + column: entry 2 is 8, so the third
    /// coefficient sent is row 1, column 0. Low frequencies come first, which tends to gather the
    /// zeros into long runs.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static readonly byte[] LumaQ =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQ =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry n - 1 is the number of codes that are n bits long; the paired values array lists the
    /// symbols in the order codes are handed out.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    /// <summary>
    /// Serves the chroma DC table too, whose counts also sum to 12.
    /// </summary>
    private static readonly byte[] DcLumaVals = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcLumaVals =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];
    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    private static readonly byte[] AcChromaVals =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private readonly record struct Code(ushort Bits, byte Length);

    /// <summary>
    /// Assigns canonical Huffman codes, as a decoder does from the counts and values in the file.
    /// Codes of one length are consecutive, and a zero bit is appended on moving to the next
    /// length. With the luma DC table, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol
    /// 6 gets 1110.
    /// </summary>
    private static Code[] BuildCodes(byte[] counts, byte[] values)
    {
        // Indexed by symbol; a symbol absent from the values keeps length 0.
        var codes = new Code[256];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            for (int i = 0; i < counts[len - 1]; i++) codes[values[k++]] = new Code((ushort)code++, (byte)len);
            code <<= 1;
        }
        return codes;
    }

    /// <summary>
    /// Static initialisers run in textual order, so these four must stay below the count and value
    /// arrays they read.
    /// </summary>
    private static readonly Code[] DcLuma = BuildCodes(DcLumaBits, DcLumaVals);
    private static readonly Code[] DcChroma = BuildCodes(DcChromaBits, DcLumaVals);
    private static readonly Code[] AcLuma = BuildCodes(AcLumaBits, AcLumaVals);
    private static readonly Code[] AcChroma = BuildCodes(AcChromaBits, AcChromaVals);

    private sealed class BitWriter(Stream s)
    {
        private int _buffer;
        private int _count;

        public void Write(int bits, int length)
        {
            // Sends the low bits of the argument, highest first; bits above the given length are
            // ignored, and length 0 writes nothing.
            for (int i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((bits >> i) & 1);
                if (++_count == 8) Flush();
            }
        }

        private void Flush()
        {
            s.WriteByte((byte)_buffer);
            // Inside the scan a 0xFF byte announces a marker, so a zero is stuffed after it to
            // mark it as data.
            if (_buffer == 0xFF) s.WriteByte(0);
            _buffer = 0;
            _count = 0;
        }

        /// <summary>
        /// Fills the last partial byte with 1 bits; on a byte boundary it writes nothing.
        /// </summary>
        public void Pad()
        {
            while (_count != 0) Write(1, 1);
        }
    }

    /// <summary>Encodes bottom-up RGBA pixels; <paramref name="quality"/> is clamped to 1..100.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        // Percentage applied to the base tables: quality 25 gives 200, 50 gives 100 and 100 gives
        // 0.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var qy = new int[64];
        var qc = new int[64];
        for (int i = 0; i < 64; i++)
        {
            // Adding 50 rounds to the nearest whole number: 11 at 150 percent gives 1700 / 100 =
            // 17. The lower bound prevents division by zero at quality 100, and the upper one
            // keeps the entry within a byte.
            qy[i] = Math.Clamp((LumaQ[i] * scale + 50) / 100, 1, 255);
            qc[i] = Math.Clamp((ChromaQ[i] * scale + 50) / 100, 1, 255);
        }
        using var ms = new MemoryStream();
        ms.Write([0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        WriteQuant(ms, 0, qy);
        WriteQuant(ms, 1, qc);
        // Frame header: 8-bit samples, height before width with the high byte first, then three
        // components at 1x1 sampling. Y uses quantisation table 0, Cb and Cr use table 1.
        ms.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        WriteHuffman(ms, 0x00, DcLumaBits, DcLumaVals);
        WriteHuffman(ms, 0x10, AcLumaBits, AcLumaVals);
        WriteHuffman(ms, 0x01, DcChromaBits, DcLumaVals);
        WriteHuffman(ms, 0x11, AcChromaBits, AcChromaVals);
        ms.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);

        var bw = new BitWriter(ms);
        Span<float> y = stackalloc float[64];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        // DC values are coded as differences from the previous block of the same component, so
        // each component has its own predictor, starting at 0.
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (int by = 0; by < height; by += 8)
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                    for (int i = 0; i < 8; i++)
                    {
                        // Blocks that overhang the image repeat the edge pixel: at width 10,
                        // columns 10 to 15 read column 9.
                        int px = Math.Min(bx + i, width - 1);
                        // JPEG rows run top-down; pixels are stored bottom-up.
                        int py = height - 1 - Math.Min(by + j, height - 1);
                        // Four bytes per pixel, with alpha not read; the span must hold at least
                        // width * height * 4 bytes, or indexing throws.
                        int o = (py * width + px) * 4;
                        float r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                        // Y is shifted to be centred on zero, as the transform expects. Cb and Cr
                        // are centred already, so the usual +128 and the shift of -128 cancel out.
                        y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                // The order Y, Cb, Cr must match the component order in the scan header.
                dcY = EncodeBlock(bw, y, qy, dcY, DcLuma, AcLuma);
                dcCb = EncodeBlock(bw, cb, qc, dcCb, DcChroma, AcChroma);
                dcCr = EncodeBlock(bw, cr, qc, dcCr, DcChroma, AcChroma);
            }
        // Without padding, up to seven pending bits would be lost before the end marker, which
        // must start on a byte boundary.
        bw.Pad();
        ms.Write([0xFF, 0xD9]);
        return ms.ToArray();
    }

    private static void WriteQuant(Stream s, int id, int[] q)
    {
        // Length 67 covers the two length bytes, the id and 64 entries.
        s.Write([0xFF, 0xDB, 0, 67, (byte)id]);
        // The file stores the table in zigzag order, while EncodeBlock divides by it in row order.
        for (int i = 0; i < 64; i++) s.WriteByte((byte)q[ZigZag[i]]);
    }

    private static void WriteHuffman(Stream s, int classId, byte[] counts, byte[] values)
    {
        int n = 0;
        foreach (var c in counts) n += c;
        // Length field, table id, 16 counts and n symbols; a 12-symbol DC table gives 31. In the
        // id, the high digit is 1 for AC and the low digit is the table number.
        int len = 2 + 1 + 16 + n;
        s.Write([0xFF, 0xC4, (byte)(len >> 8), (byte)len, (byte)classId]);
        s.Write(counts);
        s.Write(values, 0, n);
    }

    /// <summary>
    /// Codes one 8x8 block and returns its quantised DC value, which the caller passes back as
    /// prevDc for that component's next block.
    /// </summary>
    private static int EncodeBlock(BitWriter bw, Span<float> block, int[] q, int prevDc, Code[] dc, Code[] ac)
    {
        Span<int> coef = stackalloc int[64];
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
            {
                // Direct two-dimensional DCT: 64 samples are summed for each of 64 coefficients,
                // with u the horizontal and v the vertical frequency.
                float sum = 0;
                for (int yy = 0; yy < 8; yy++)
                    for (int xx = 0; xx < 8; xx++)
                        sum += block[yy * 8 + xx] * MathF.Cos((2 * xx + 1) * u * MathF.PI / 16f) * MathF.Cos((2 * yy + 1) * v * MathF.PI / 16f);
                float cu = u == 0 ? 1f / MathF.Sqrt(2f) : 1f, cv = v == 0 ? 1f / MathF.Sqrt(2f) : 1f;
                coef[v * 8 + u] = (int)MathF.Round(0.25f * cu * cv * sum / q[v * 8 + u]);
            }
        int diff = coef[0] - prevDc;
        WriteValue(bw, dc, 0, diff);
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int c = coef[ZigZag[k]];
            if (c == 0) { run++; continue; }
            // A symbol can carry a run of at most 15 zeros, so 0xF0 stands for 16 of them. A run
            // of 20 before the value 3 becomes one 0xF0, then symbol 0x42 and the bits 11. Waiting
            // for a nonzero value keeps trailing zeros out of this path.
            while (run > 15) { var z = ac[0xF0]; bw.Write(z.Bits, z.Length); run -= 16; }
            WriteValue(bw, ac, run, c);
            run = 0;
        }
        // Symbol 0 ends the block early; it is left out when the last coefficient is nonzero, as
        // the decoder then already has all 64.
        if (run > 0) { var eob = ac[0]; bw.Write(eob.Bits, eob.Length); }
        return coef[0];
    }

    private static void WriteValue(BitWriter bw, Code[] table, int run, int value)
    {
        // Size is the bit length of the magnitude: 0 for 0, 2 for 3, 3 for 5.
        int mag = Math.Abs(value), size = 0;
        while (mag > 0) { size++; mag >>= 1; }
        var code = table[(run << 4) | size];
        bw.Write(code.Bits, code.Length);
        // Negative values are sent offset by 2^size - 1, so their top bit is 0 and the decoder can
        // tell the sign: 5 is sent as 101 and -5 as 010.
        if (size > 0) bw.Write(value < 0 ? value + (1 << size) - 1 : value, size);
    }
}
