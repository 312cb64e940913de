/*
 * Draws the clip procedurally, pixel by pixel, with no input files. Make renders the frames in
 * order through Frame, encodes each as JPEG and passes them to MjpegAviWriter; Frame depends only
 * on its index.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.UiArt;

/// <summary>
/// The equipment offer's demo clip: a turning four-pointed gear over a moving gradient, 332 × 332, 48 frames at
/// 12 frames a second, as a Motion-JPEG AVI.
/// </summary>
internal static class DemoClip
{
    public const int Size = 332;
    public const int Frames = 48;
    public const int Fps = 12;

    public static byte[] Make()
    {
        var frames = new List<byte[]>(Frames);
        for (int f = 0; f < Frames; f++) frames.Add(Frame(f).EncodeToJPG(70));
        return MjpegAviWriter.Write(frames, Size, Size, Fps);
    }

    public static Texture2D Frame(int f)
    {
        var t = new Texture2D(Size, Size);
        var px = t.RawData;
        // Runs from 0 to 47/48 and never reaches 1. A quarter turn maps the four-toothed gear onto
        // itself and the wave moves one full period, so frame 48 would equal frame 0 and the clip
        // loops without a jump.
        float phase = f / (float)Frames;
        float turn = phase * MathF.Tau / 4f;
        var c = new Vector2(Size / 2f, Size / 2f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                float wave = 0.5f + 0.5f * MathF.Sin((u + v + phase) * MathF.Tau);
                var col = new Vector3(0.08f + 0.2f * wave, 0.12f + 0.25f * v, 0.3f + 0.35f * (1f - wave));
                var p = new Vector2(x, y) - c;
                float a = MathF.Atan2(p.Y, p.X) - turn;
                float r = p.Length();
                // The cosine peaks four times per turn, so the rim swells from 98 to 116 pixels at
                // each tooth and stays at 98 between them.
                float teeth = 98f + 18f * MathF.Max(0f, MathF.Cos(a * 4f));
                // Pixels within 42 of the centre keep the background, which makes the hub hole.
                if (r < teeth && r > 42f) col = Vector3.Lerp(new Vector3(1f, 0.75f, 0.2f), new Vector3(1f, 0.95f, 0.6f), r / teeth);
                int i = (y * Size + x) * 4;
                px[i] = (byte)(Math.Clamp(col.X, 0f, 1f) * 255f);
                px[i + 1] = (byte)(Math.Clamp(col.Y, 0f, 1f) * 255f);
                px[i + 2] = (byte)(Math.Clamp(col.Z, 0f, 1f) * 255f);
                px[i + 3] = 255;
            }
        }
        t.Apply();
        return t;
    }
}
