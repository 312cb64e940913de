/*
 * Finds the JPEG frames of an AVI held in memory and records where they lie, without decoding or
 * copying them. TryRead checks the header, then Walk steps through the chunks, calling itself for
 * nested lists and adding to one frame list, with the size and rate passed by reference. A clip is
 * built only if the walk succeeds and found a frame, so Frames is not empty at that point.
 */
using System.Buffers.Binary;

namespace GearHawks.Engine;

/// <summary>
/// The frames of a Motion-JPEG clip in an AVI (RIFF) container: where each JPEG frame lies in the file, the frame
/// size and the frame rate. Only the first video stream's compressed frames ("##dc"/"##db" chunks) are taken.
/// </summary>
public sealed class MjpegAvi
{
    private MjpegAvi(byte[] data, List<(int Offset, int Length)> frames, int width, int height, double fps)
    {
        Data = data;
        Frames = frames;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
    }

    /// <summary>
    /// The array given to TryRead, not a copy. Frames holds offsets into it, so it must stay
    /// unchanged while the clip is in use.
    /// </summary>
    public byte[] Data { get; }
    public IReadOnlyList<(int Offset, int Length)> Frames { get; }
    public int Width { get; }
    public int Height { get; }
    public double FramesPerSecond { get; }

    /// <summary>Reads the container; false with a reason for anything that is not a playable Motion-JPEG AVI.</summary>
    public static bool TryRead(byte[]? data, out MjpegAvi? clip, out string error)
    {
        clip = null;
        if (data is null || data.Length < 12) { error = "the file is too short to be an AVI clip"; return false; }
        if (!Tag(data, 0, "RIFF") || !Tag(data, 8, "AVI ")) { error = "the file is not an AVI clip (no RIFF AVI header)"; return false; }
        // The RIFF size leaves out the 8 bytes of its own id and size. The sum is a long so that
        // it cannot overflow, and the array length caps a size that claims too much.
        int end = (int)Math.Min((long)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4)) + 8, data.Length);
        var frames = new List<(int, int)>();
        int width = 0, height = 0;
        double fps = 0;
        if (!Walk(data, 12, end, frames, ref width, ref height, ref fps, out error)) return false;
        if (frames.Count == 0) { error = "the clip holds no Motion-JPEG frames"; return false; }
        if (fps <= 0 || !double.IsFinite(fps)) fps = 25;
        clip = new MjpegAvi(data, frames, width, height, fps);
        error = string.Empty;
        return true;
    }

    private static bool Walk(byte[] d, int pos, int end, List<(int, int)> frames, ref int w, ref int h, ref double fps, out string error)
    {
        error = string.Empty;
        while (pos + 8 <= end)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            int body = pos + 8;
            // Checked before the casts below, so size fits an int there. An overrun ends this
            // level, and counts as success only if frames were already found.
            if (size > (uint)(end - body)) { error = $"a chunk at byte {pos} runs past the end of the file"; return frames.Count > 0; }
            if (Tag(d, pos, "LIST") || Tag(d, pos, "RIFF"))
            {
                if (size < 4) { error = $"a list at byte {pos} is empty"; return false; }
                if (!Walk(d, body + 4, body + (int)size, frames, ref w, ref h, ref fps, out error)) return false;
            }
            else if (Tag(d, pos, "avih") && size >= 40)
            {
                // 40,000 microseconds per frame give 25 frames per second; zero leaves the rate
                // for TryRead to default.
                uint usPerFrame = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body));
                if (usPerFrame > 0) fps = 1_000_000.0 / usPerFrame;
                w = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 32));
                h = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 36));
            }
            else if (d[pos + 2] == (byte)'d' && (d[pos + 3] == (byte)'c' || d[pos + 3] == (byte)'b') && d[pos] == (byte)'0' && d[pos + 1] == (byte)'0')
            {
                if (size > 0) frames.Add((body, (int)size));
            }
            // A 5-byte body is followed by a pad byte its size leaves out, so pos moves 6 bytes
            // past body.
            pos = body + (int)size + (int)(size & 1);
        }
        return true;
    }

    private static bool Tag(byte[] d, int at, string tag)
        => at + 4 <= d.Length && d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];
}
