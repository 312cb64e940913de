namespace GearHawks.Engine;

/// <summary>
/// A sound held as 32-bit float samples, interleaved by channel. Content loads it from a 16-bit PCM WAV file
/// (<see cref="TryLoadWav"/>); generators and tests build it with <see cref="Create"/> and <see cref="SetData"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _samples;

    private AudioClip(string name, int samplesPerChannel, int channels, int frequency)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _samples = new float[samplesPerChannel * channels];
    }

    public int Channels { get; }
    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }
    /// <summary>Samples per channel.</summary>
    public int SampleCount => _samples.Length / Channels;
    /// <summary>The length in seconds.</summary>
    public float Length => (float)SampleCount / Frequency;
    /// <summary>Bumped by <see cref="SetData"/>, so a backend knows to upload the samples again.</summary>
    public int Version { get; private set; }
    public ReadOnlySpan<float> Samples => _samples;

    public static AudioClip Create(string name, int samplesPerChannel, int channels, int frequency)
    {
        if (samplesPerChannel < 1 || channels is < 1 or > 2 || frequency is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(samplesPerChannel), $"clip '{name}': {samplesPerChannel} samples, {channels} channels at {frequency} Hz is not a sound");
        return new AudioClip(name ?? string.Empty, samplesPerChannel, channels, frequency);
    }

    /// <summary>Copies interleaved samples in, starting at the first; values are clamped to -1..1.</summary>
    public void SetData(ReadOnlySpan<float> samples)
    {
        if (samples.Length > _samples.Length) throw new ArgumentException($"clip '{Name}' holds {_samples.Length} samples, not {samples.Length}", nameof(samples));
        for (int i = 0; i < samples.Length; i++) _samples[i] = Math.Clamp(samples[i], -1f, 1f);
        Version++;
    }

    /// <summary>Reads a RIFF/WAVE file of 16-bit PCM, mono or stereo; false with a reason for anything else.</summary>
    public static bool TryLoadWav(ReadOnlySpan<byte> data, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BitConverter.ToInt32(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > data.Length) { error = "a chunk runs past the end of the file"; return false; }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BitConverter.ToUInt16(data.Slice(body, 2));
                channels = BitConverter.ToUInt16(data.Slice(body + 2, 2));
                rate = BitConverter.ToInt32(data.Slice(body + 4, 4));
                bits = BitConverter.ToUInt16(data.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate is < 1000 or > 192000)
                {
                    error = $"only 16-bit PCM mono or stereo is read (format {format}, {bits} bits, {channels} channels, {rate} Hz)";
                    return false;
                }
                int frames = size / (2 * channels);
                if (frames < 1) { error = "no samples"; return false; }
                var made = new AudioClip(name, frames, channels, rate);
                var src = data.Slice(body, frames * channels * 2);
                for (int i = 0; i < made._samples.Length; i++) made._samples[i] = BitConverter.ToInt16(src.Slice(i * 2, 2)) / 32768f;
                clip = made;
                error = string.Empty;
                return true;
            }
            pos = body + size + (size & 1);
        }
        error = "no data chunk";
        return false;
    }

    internal override void MarkDestroyed() => IsDestroyed = true;
}
