using System.Buffers.Binary;
using System.IO.Compression;

namespace GearHawks.Engine.Tests.Rendering;

public class ImageCodecTests
{
    [Fact]
    public void Encoded_pixels_decode_to_the_same_pixels_and_rows()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.Red);      // bottom-left
        tex.SetPixel(2, 1, Color.Blue);     // top-right
        tex.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        var png = tex.EncodeToPNG();
        Assert.True(ImageCodec.TryDecode(png, out var img, out _));
        Assert.Equal((3, 2), (img.Width, img.Height));
        Assert.Equal(tex.RawData.ToArray(), img.Rgba);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal(Color.Blue, back.GetPixel(2, 1));
    }

    [Fact]
    public void A_one_bit_palette_image_with_transparency_decodes()
    {
        // 2 x 2, rows top-down: [0 1] [1 0]; palette 0 = red (opaque), 1 = green (alpha 0).
        var png = Build(2, 2, 1, 3, [0, 0b0100_0000, 0, 0b1000_0000],
            ("PLTE", [255, 0, 0, 0, 255, 0]), ("tRNS", [255, 0]));
        Assert.True(ImageCodec.TryDecode(png, out var img, out var error), error);
        // Bottom row first: [1 0] then [0 1].
        Assert.Equal(new byte[] { 0, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 0, 255, 0, 0 }, img.Rgba);
    }

    [Fact]
    public void Sixteen_bit_grey_takes_the_high_byte()
    {
        var png = Build(1, 1, 16, 0, [0, 0x80, 0xFF]);
        Assert.True(ImageCodec.TryDecode(png, out var img, out var error), error);
        Assert.Equal(new byte[] { 0x80, 0x80, 0x80, 255 }, img.Rgba);
    }

    // Each damaged input against the words its refusal must carry.
    public static TheoryData<string, byte[]?> BadInputs => new()
    {
        { "no image data", null },
        { "unknown image type", new byte[40] },
        { "invalid filter", Build(1, 1, 8, 0, [9, 1]) },
        { "not enough pixels", Build(2, 2, 8, 2, [0, 1, 2]) },
        { "bad ctype", Build(1, 1, 8, 5, [0, 0]) },
        { "no PLTE", Build(1, 1, 8, 3, [0, 0]) },
        { "100000x100000 out of range", Build(100000, 100000, 8, 0, [0]) },
        // A small file that claims more pixels than its data can hold costs nothing before it is refused.
        { "3000x3000 out of range for", Build(3000, 3000, 8, 0, [0]) },
        // Found by the fuzzer: an APP0 length that runs past the end; the decoder looked for the next marker for ever.
        { "JPEG segment FFE0 at byte 3 of 4170 bytes runs past the end", Fixture("jpeg-segment-past-end.jpg") },
        { "segment FFDB at byte 2 of 132 bytes runs past the end", [0xFF, 0xD8, 0xFF, 0xDB, 0x00, 0x84, 0x00] },
        { "segment FFC0 at byte 2 has no length", [0xFF, 0xD8, 0xFF, 0xC0] },
        // Found by the fuzzer: a chunk length over 2 GB made the size reader seek before the start, and an IDAT of a
        // few bytes that claims 10 MB had the decoder set aside 20 MB.
        { "PNG chunk at byte 33 of 4211081216 bytes runs past the end", Fixture("png-chunk-length-negative.png") },
        { "PNG chunk at byte 33 of 10027045 bytes runs past the end", Fixture("png-chunk-length-past-end.png") },
        // Found by the fuzzer: 653 bytes of JPEG that claim 3 M pixels, 25 MB to decode.
        { "2056x1536 out of range for 653 bytes", Fixture("jpeg-3m-pixels.jpg") },
    };

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", name));

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Damaged_data_is_refused_with_a_reason(string reason, byte[]? data)
    {
        Assert.False(ImageCodec.TryDecode(data, out _, out var error));
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_large_flat_image_with_little_data_still_decodes()
    {
        // 2048 x 2048 of one grey: some kilobytes of deflate.
        var png = Build(2048, 2048, 8, 0, new byte[2049 * 2048]);
        Assert.InRange(png.Length, 1, 64 * 1024);
        Assert.True(ImageCodec.TryDecode(png, out var img, out var error), error);
        Assert.Equal((2048, 2048), (img.Width, img.Height));
    }

    [Fact]
    public void Jpeg_output_decodes_back_to_nearly_the_same_pixels()
    {
        var tex = new Texture2D(16, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, y < 4 ? new Color(0.8f, 0.2f, 0.1f, 1f) : new Color(0.1f, 0.3f, 0.9f, 1f));
        Assert.True(ImageCodec.TryDecode(tex.EncodeToJPG(95), out var img, out var error), error);
        Assert.Equal((16, 8), (img.Width, img.Height));
        // Bottom rows stay red and top rows blue: the rows keep the texture's bottom-up order.
        Assert.InRange(img.Rgba[(1 * 16 + 8) * 4], 170, 240);
        Assert.InRange(img.Rgba[(6 * 16 + 8) * 4 + 2], 195, 255);
    }

    [Fact]
    public void A_failed_load_keeps_the_texture_and_logs()
    {
        EngineRuntime.Reset(new ManualClock());
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, Color.Red);
        var errors = new List<string>();
        LogMessageHandler onLog = (c, _, t) => { if (t == LogType.Error) errors.Add(c); };
        EngineLog.MessageReceived += onLog;
        try { Assert.False(tex.LoadImage([1, 2, 3])); }
        finally { EngineLog.MessageReceived -= onLog; }
        Assert.Equal(2, tex.Width);
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Single(errors);
    }

    [Fact]
    public void Jpeg_output_has_the_markers_and_the_size()
    {
        var tex = new Texture2D(17, 9);
        var jpg = tex.EncodeToJPG(90);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpg[^2..]);
        int sof = Array.IndexOf(jpg, (byte)0xC0);
        Assert.Equal(9, BinaryPrimitives.ReadUInt16BigEndian(jpg.AsSpan(sof + 4)));
        Assert.Equal(17, BinaryPrimitives.ReadUInt16BigEndian(jpg.AsSpan(sof + 6)));
    }

    private static byte[] Build(int w, int h, byte depth, byte colorType, byte[] raw, params (string Type, byte[] Body)[] extra)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        foreach (var (t, b) in extra) Chunk(ms, t, b);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    // The decoder does not check CRCs, so the fixtures leave them zero.
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }
}
