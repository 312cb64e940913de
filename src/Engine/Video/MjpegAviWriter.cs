/*
 * Builds the whole clip in memory, front to back: the header lists, the frames in the order given,
 * then the index. Sizes are not known when a list or chunk starts, so Begin and Chunk write a zero
 * and the real size is put in afterwards, by End for lists and by Chunk itself. Each Begin needs
 * its End once its content is written, inner lists first. Frame bytes go in unchecked and
 * unchanged.
 */
using System.Text;

namespace GearHawks.Engine;

/// <summary>Writes JPEG frames as a Motion-JPEG AVI clip (one video stream, an index), the form <see cref="MjpegAvi"/> reads.</summary>
public static class MjpegAviWriter
{
    public static byte[] Write(IReadOnlyList<byte[]> jpegFrames, int width, int height, int framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(jpegFrames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        // Integer division drops the fraction: 30 frames per second become 33,333 microseconds,
        // which MjpegAvi reads back as about 30.0003.
        int usPerFrame = 1_000_000 / framesPerSecond;
        int maxFrame = 0;
        foreach (var f in jpegFrames) maxFrame = Math.Max(maxFrame, f.Length);

        long riff = Begin(w, "RIFF", "AVI ");
        long hdrl = Begin(w, "LIST", "hdrl");
        Chunk(w, "avih", b =>
        {
            b.Write(usPerFrame); b.Write(maxFrame * framesPerSecond); b.Write(0); b.Write(0x10); // has index
            b.Write(jpegFrames.Count); b.Write(0); b.Write(1); b.Write(maxFrame);
            // Eight 4-byte values come before these, so width and height land at offsets 32 and
            // 36, where MjpegAvi looks for them.
            b.Write(width); b.Write(height); b.Write(0); b.Write(0); b.Write(0); b.Write(0);
        });
        long strl = Begin(w, "LIST", "strl");
        Chunk(w, "strh", b =>
        {
            b.Write(Encoding.ASCII.GetBytes("vids")); b.Write(Encoding.ASCII.GetBytes("MJPG"));
            b.Write(0); b.Write((short)0); b.Write((short)0); b.Write(0);
            b.Write(1); b.Write(framesPerSecond); b.Write(0); b.Write(jpegFrames.Count); b.Write(maxFrame); b.Write(-1); b.Write(0);
            b.Write((short)0); b.Write((short)0); b.Write((short)width); b.Write((short)height);
        });
        Chunk(w, "strf", b =>
        {
            b.Write(40); b.Write(width); b.Write(height); b.Write((short)1); b.Write((short)24);
            b.Write(Encoding.ASCII.GetBytes("MJPG")); b.Write(width * height * 3); b.Write(0); b.Write(0); b.Write(0); b.Write(0);
        });
        End(w, strl);
        End(w, hdrl);
        long movi = Begin(w, "LIST", "movi");
        long moviData = ms.Position;
        var offsets = new List<(int Offset, int Length)>();
        foreach (var f in jpegFrames)
        {
            // Taken before the chunk is written, so it points at the chunk's id and counts from
            // the "movi" tag. The first frame gets 4; after a 5-byte frame (8 header, 5 body, 1
            // pad) the next gets 18.
            offsets.Add(((int)(ms.Position - moviData + 4), f.Length));
            Chunk(w, "00dc", b => b.Write(f));
        }
        End(w, movi);
        Chunk(w, "idx1", b =>
        {
            foreach (var (offset, length) in offsets)
            {
                b.Write(Encoding.ASCII.GetBytes("00dc")); b.Write(0x10); b.Write(offset); b.Write(length);
            }
        });
        End(w, riff);
        return ms.ToArray();
    }

    private static long Begin(BinaryWriter w, string id, string type)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        long at = w.BaseStream.Position;
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes(type));
        return at;
    }

    /// <summary>
    /// The size counts what follows its own field: with the field at 4 and the end at 100 it is 92.
    /// No padding is needed here, because Chunk keeps the content even.
    /// </summary>
    private static void End(BinaryWriter w, long sizeAt)
    {
        long end = w.BaseStream.Position;
        w.BaseStream.Position = sizeAt;
        w.Write((int)(end - sizeAt - 4));
        w.BaseStream.Position = end;
    }

    private static void Chunk(BinaryWriter w, string id, Action<BinaryWriter> body)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        long at = w.BaseStream.Position;
        w.Write(0);
        body(w);
        long end = w.BaseStream.Position;
        // Measured before the pad byte, which the size must not include.
        int size = (int)(end - at - 4);
        w.BaseStream.Position = at;
        w.Write(size);
        w.BaseStream.Position = end;
        if ((size & 1) != 0) w.Write((byte)0);
    }
}
