/*
 * Checks WAV reading, mixer gain and the playing state of audio sources without a sound device. A
 * recording backend is installed in the static audio entry point for the length of each test and
 * notes the calls that sources make. Sources move on only when the runtime steps, so playing time
 * is a sum of step lengths. The tests then compare the recorded voices and gains with what the
 * sources report.
 */
namespace GearHawks.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly RecordingAudio _audio = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with a fresh runtime and an
    /// empty recorder.
    /// </summary>
    public AudioTests()
    {
        EngineRuntime.Reset(new ManualClock());
        GearHawks.Engine.Audio.Backend = _audio;
    }

    /// <summary>
    /// The backend is static, so it is taken out again; otherwise later tests would go on playing
    /// into this recorder.
    /// </summary>
    public void Dispose()
    {
        GearHawks.Engine.Audio.Backend = null!;
        EngineRuntime.Reset(new ManualClock());
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<(AudioClip Clip, float Gain, bool Loop)> Played = [];
        public readonly List<(int Voice, float Gain)> Gains = [];
        public readonly List<int> Stopped = [];
        public bool HasDevice => true;
        /// <summary>
        /// Voice numbers are the count after adding, so the first sound is voice 1 while its entry
        /// is Played[0].
        /// </summary>
        public int Play(AudioClip clip, float gain, float pitch, bool loop) { Played.Add((clip, gain, loop)); return Played.Count; }
        public void SetGain(int voice, float gain) => Gains.Add((voice, gain));
        public void Stop(int voice) => Stopped.Add(voice);
        public void Update() { }
    }

    /// <summary>
    /// Samples are written as two bytes each whatever bits says. Passing other bits or format
    /// values changes only the header, which is what the refusal test needs.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels, int rate, int bits = 16, int format = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second: 22050 x 2 channels x 16 / 8 = 88200. The next field is the size of one
        // frame, here 4 bytes.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("LIST"u8); // a chunk to skip
        // The odd size of 3 is followed by four bytes, because RIFF pads chunks to an even length.
        // A reader that skipped only 3 would look for the data chunk one byte early.
        w.Write(3);
        w.Write(new byte[4]);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void A_16_bit_wav_reads_into_float_samples_past_other_chunks()
    {
        var data = Wav([0, 16384, -32768, 32767], 2, 22050);
        Assert.True(AudioClip.TryLoadWav(data, "shot", out var clip, out var error), error);
        // Four values in two channels make a SampleCount of 2, as it counts per channel.
        Assert.Equal((2, 22050, 2), (clip!.Channels, clip.Frequency, clip.SampleCount));
        // Samples are divided by 32768, so the lowest value gives exactly -1 and the highest stays
        // just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767f / 32768f], clip.Samples.ToArray());
        Assert.Equal(2f / 22050f, clip.Length, 6);
    }

    [Theory]
    [InlineData(8, 1, "only 16-bit PCM")]
    [InlineData(16, 3, "only 16-bit PCM")]
    public void Other_wav_kinds_are_refused_with_a_reason(int bits, int format, string reason)
    {
        Assert.False(AudioClip.TryLoadWav(Wav([1, 2], 1, 8000, bits, format), "x", out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains(reason, error);
        // Only the four-byte tag is present: input that ends early must be refused with a reason,
        // not throw.
        Assert.False(AudioClip.TryLoadWav("RIFF"u8.ToArray(), "x", out _, out error));
        Assert.Equal("not a RIFF/WAVE file", error);
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -2 dB gives 0.7943. The comparison is to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 0.7943f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_map_to_gain(float db, float gain) => Assert.Equal(gain, AudioMixer.DecibelsToLinear(db), 3);

    [Fact]
    public void Only_exposed_parameters_can_be_set()
    {
        var mixer = new AudioMixer("m");
        // No group exposes the name yet, so the write is refused.
        Assert.False(mixer.SetFloat("BGMVolume", -3f));
        mixer.AddGroup("Music", "BGMVolume");
        Assert.True(mixer.SetFloat("BGMVolume", -3f));
        // NaN is refused even for an exposed name, and the -3 set before stays in place.
        Assert.False(mixer.SetFloat("BGMVolume", float.NaN));
        Assert.True(mixer.GetFloat("BGMVolume", out float db));
        Assert.Equal(-3f, db);
        Assert.Same(mixer.Groups[0], mixer.FindGroup("Music"));
    }

    private static AudioClip Clip(float seconds) => AudioClip.Create("c", (int)(seconds * 8000), 1, 8000);

    [Fact]
    public void A_source_plays_for_its_clip_length_or_loops_and_follows_its_group_volume()
    {
        var mixer = new AudioMixer("m");
        var group = mixer.AddGroup("Sound", "AudioVolume");
        var once = new GameObject("a").AddComponent<AudioSource>();
        once.Clip = Clip(0.5f);
        once.OutputAudioMixerGroup = group;
        once.Volume = 0.5f;
        var loop = new GameObject("b").AddComponent<AudioSource>();
        loop.Clip = Clip(0.5f);
        loop.Loop = true;
        // The order of these calls fixes the voice numbers used below: 1 for the one-shot source,
        // 2 for the looping one.
        once.Play();
        loop.Play();
        Assert.Equal((0.5f, false), (_audio.Played[0].Gain, _audio.Played[0].Loop));
        Assert.True(_audio.Played[1].Loop);

        for (int i = 0; i < 3; i++) EngineRuntime.Step(0.1f);
        mixer.SetFloat("AudioVolume", -80f);
        // The group change reaches a voice that is already playing on the next step. At -80 dB the
        // gain is exactly 0, not 0.5 x 0.0001.
        EngineRuntime.Step(0.1f);
        Assert.Contains((1, 0f), _audio.Gains);
        for (int i = 0; i < 3; i++) EngineRuntime.Step(0.1f);
        // Seven steps make 0.7 s, past the 0.5 s clip, so the source ended and its voice was
        // stopped. The looping one wrapped round to about 0.2 s.
        Assert.False(once.IsPlaying);
        Assert.Contains(1, _audio.Stopped);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0.15f, 0.25f);
    }

    [Fact]
    public void A_source_without_a_clip_does_not_play_and_disabling_stops_it()
    {
        var s = new GameObject("a").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.IsPlaying);
        s.PlayOneShot(null);
        Assert.Empty(_audio.Played);
        s.Clip = Clip(1f);
        s.Play();
        s.PlayOneShot(Clip(0.2f), 0.5f);
        // The one-shot's own scale is multiplied by the source volume, left at its default.
        Assert.Equal(0.5f, _audio.Played[1].Gain);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Contains(1, _audio.Stopped);
    }

    [Fact]
    public void The_silent_backend_keeps_the_same_source_state()
    {
        GearHawks.Engine.Audio.Backend = SilentAudioBackend.Instance;
        var s = new GameObject("a").AddComponent<AudioSource>();
        s.Clip = Clip(0.25f);
        s.Play();
        Assert.True(s.IsPlaying);
        // 0.4 s outlasts the 0.25 s clip, so the source ends by engine time even though nothing is
        // heard.
        for (int i = 0; i < 4; i++) EngineRuntime.Step(0.1f);
        Assert.False(s.IsPlaying);
    }
}
