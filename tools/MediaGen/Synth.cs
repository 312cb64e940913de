namespace GearHawks.MediaGen;

/// <summary>The demo's sounds, synthesised from oscillators, seeded noise and envelopes.</summary>
internal static class Synth
{
    private const float Rate = Media.Rate;
    private const float Tau = MathF.PI * 2f;

    /// <summary>A noise source that gives the same sequence on every run.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A short falling zap with a click of noise at its front.</summary>
    public static float[] Shot()
    {
        var s = Buffer(0.14f);
        var noise = new Noise(11);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            float f = 1100f * MathF.Exp(-t * 18f) + 180f;
            phase += f / Rate;
            float square = (phase % 1f) < 0.5f ? 1f : -1f;
            float env = MathF.Exp(-t * 26f);
            float click = noise.Next() * MathF.Exp(-t * 120f);
            s[i] = (square * 0.35f + click * 0.4f) * env * 0.8f;
        }
        return Fade(s, 0.004f);
    }

    /// <summary>A dull thump with a crackle.</summary>
    public static float[] Hit()
    {
        var s = Buffer(0.1f);
        var noise = new Noise(23);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            low += (noise.Next() - low) * 0.25f;
            float thump = MathF.Sin(Tau * (220f - 900f * t) * t);
            s[i] = (low * 0.7f + thump * 0.5f) * MathF.Exp(-t * 40f);
        }
        return Fade(s, 0.004f);
    }

    /// <summary>A rumbling burst: darkening noise over a falling sub tone.</summary>
    public static float[] Explosion()
    {
        var s = Buffer(0.7f);
        var noise = new Noise(37);
        float low = 0f, lower = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            float cut = 0.35f * MathF.Exp(-t * 4f) + 0.02f;
            low += (noise.Next() - low) * cut;
            lower += (low - lower) * 0.3f;
            float sub = MathF.Sin(Tau * (70f - 30f * t) * t);
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 5f);
            s[i] = (lower * 1.6f + sub * 0.5f) * env;
        }
        return Normalise(Fade(s, 0.02f), 0.9f);
    }

    /// <summary>A low two-note horn that swells and fades, for the boss.</summary>
    public static float[] BossHorn()
    {
        var s = Buffer(1.4f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            float f = t < 0.6f ? 55f : 41.2f;
            float saw = 0f;
            for (int h = 1; h <= 8; h++) saw += MathF.Sin(Tau * f * h * t) / h;
            float trem = 0.8f + 0.2f * MathF.Sin(Tau * 5f * t);
            float env = MathF.Min(1f, t * 6f) * MathF.Min(1f, (1.4f - t) * 3f);
            s[i] = saw * 0.3f * trem * env;
        }
        return Normalise(s, 0.8f);
    }

    private static readonly int[] Bass = [45, 45, 48, 43]; // A2, A2, C3, G2: one bar each
    private static readonly int[] Arp = [0, 7, 12, 7, 3, 7, 12, 15];

    /// <summary>Eight seconds at 120 beats a minute: a bass line, an arpeggio and a soft beat, seamless when looped.</summary>
    public static float[] MusicLoop()
    {
        const float bpm = 120f, beat = 60f / bpm;
        var s = Buffer(16 * beat);
        var noise = new Noise(51);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            int beatIndex = (int)(t / beat);
            float inBeat = t - beatIndex * beat;
            int bar = beatIndex / 4 % Bass.Length;
            float bassF = Midi(Bass[bar]);
            float bass = MathF.Sin(Tau * bassF * t) * 0.5f + MathF.Sin(Tau * bassF * 2f * t) * 0.15f;
            bass *= 0.6f + 0.4f * MathF.Exp(-inBeat * 6f);

            float eighth = beat * 0.5f;
            int step = (int)(t / eighth);
            float inStep = t - step * eighth;
            float arpF = Midi(Bass[bar] + 12 + Arp[step % Arp.Length]);
            float tri = 2f * MathF.Abs(2f * ((arpF * t) % 1f) - 1f) - 1f;
            float arp = tri * 0.22f * MathF.Exp(-inStep * 9f);

            float kick = beatIndex % 2 == 0 ? MathF.Sin(Tau * (110f - 300f * inBeat) * inBeat) * MathF.Exp(-inBeat * 18f) * 0.6f : 0f;
            float hat = noise.Next() * MathF.Exp(-inStep * 60f) * 0.08f;
            s[i] = (bass * 0.45f + arp + kick + hat) * 0.7f;
        }
        // Notes start and end on the beat, so only the very ends need a touch of fade to meet without a click.
        return Fade(s, 0.002f);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] Fade(float[] s, float seconds)
    {
        int n = Math.Min(s.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
        return s;
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
