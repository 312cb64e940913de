using GearHawks.Engine;

namespace GearHawks.MediaGen;

/// <summary>Every generated file of the demo content, by its path below the content folder.</summary>
internal static class Media
{
    public const int Rate = 22050;

    public static IEnumerable<(string Path, byte[] Bytes)> All()
    {
        yield return ("Audio/Shot.wav", Wav.Encode(Synth.Shot(), Rate));
        yield return ("Audio/Hit.wav", Wav.Encode(Synth.Hit(), Rate));
        yield return ("Audio/Explosion.wav", Wav.Encode(Synth.Explosion(), Rate));
        yield return ("Audio/BossHorn.wav", Wav.Encode(Synth.BossHorn(), Rate));
        yield return ("Audio/BattleLoop.wav", Wav.Encode(Synth.MusicLoop(), Rate));
        yield return ("Textures/Lut/BattleWarm.png", LutStrips.Encode(16, LutStrips.Warm));
        yield return ("Textures/Lut/BossCold.png", LutStrips.Encode(32, LutStrips.Cold));
    }
}

/// <summary>16-bit mono PCM WAV files.</summary>
internal static class Wav
{
    public static byte[] Encode(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        return ms.ToArray();
    }
}

/// <summary>The colour grades as 2D strips: n tiles of n × n, tile k the blue slice k, red across, green from the top row down.</summary>
internal static class LutStrips
{
    public static byte[] Encode(int n, Func<float, float, float, (float R, float G, float B)> grade)
    {
        int w = n * n;
        var rgba = new byte[w * n * 4];
        for (int row = 0; row < n; row++)
            for (int col = 0; col < w; col++)
            {
                int k = col / n, i = col % n, j = n - 1 - row;
                var (r, g, b) = grade(i / (n - 1f), j / (n - 1f), k / (n - 1f));
                int o = (row * w + col) * 4;
                rgba[o] = Byte(r);
                rgba[o + 1] = Byte(g);
                rgba[o + 2] = Byte(b);
                rgba[o + 3] = 255;
            }
        // The codec takes rows from the bottom, as textures hold them.
        return ImageCodec.EncodePng(w, n, rgba, true);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Contrast(float v, float k) => Math.Clamp(0.5f + (v - 0.5f) * k, 0f, 1f);

    /// <summary>The battle look: warmer, a little more contrast, lifted shadows.</summary>
    public static (float, float, float) Warm(float r, float g, float b)
    {
        float rr = Contrast(MathF.Pow(r, 0.92f) * 1.04f + 0.02f, 1.08f);
        float gg = Contrast(g * 0.99f + 0.015f, 1.06f);
        float bb = Contrast(b * 0.86f + 0.02f, 1.04f);
        return (rr, gg, bb);
    }

    /// <summary>The boss room: colder and less saturated, darker mid-tones.</summary>
    public static (float, float, float) Cold(float r, float g, float b)
    {
        float l = 0.299f * r + 0.587f * g + 0.114f * b;
        float rr = l + (r - l) * 0.75f, gg = l + (g - l) * 0.75f, bb = l + (b - l) * 0.75f;
        return (Math.Clamp(MathF.Pow(rr, 1.1f) * 0.9f, 0f, 1f), Math.Clamp(MathF.Pow(gg, 1.05f) * 0.97f + 0.01f, 0f, 1f), Math.Clamp(bb * 1.02f + 0.07f, 0f, 1f));
    }
}
