using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// Plays sources through raylib's audio device. Each clip is uploaded once; every voice is an alias of it, so one
/// clip can sound many times at once. Looping voices restart when they end. Without an audio device (a virtual
/// screen, a CI machine) it says so once and stays silent; sources behave the same either way.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "no audio device: the game runs silent";

    private struct Voice
    {
        public int Id;
        public Raylib_cs.Sound Sound;
        public bool Loop;
    }

    private readonly Dictionary<AudioClip, (Raylib_cs.Sound Sound, int Version)> _clips = [];
    private readonly List<Voice> _voices = [];
    private int _nextId;

    public RaylibAudioBackend()
    {
        // A missing device is normal on build machines. Asking the sound libraries anyway makes them print their
        // own complaints, so a machine without any sound card or sound server is not asked at all.
        if (OutputMayExist())
        {
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
            Rl.InitAudioDevice();
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            HasDevice = Rl.IsAudioDeviceReady();
        }
        if (!HasDevice) EngineLog.Log(NoDeviceMessage);
    }

    /// <summary>On Linux: a sound card the kernel lists, or a sound server to talk to. Elsewhere: assumed.</summary>
    internal static bool OutputMayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (!File.Exists("/proc/asound/cards")) return false;
            foreach (var line in File.ReadLines("/proc/asound/cards"))
                if (line.Length > 1 && char.IsDigit(line.TrimStart()[0])) return true;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }

    public bool HasDevice { get; private set; }

    public int Play(AudioClip clip, float gain, float pitch, bool loop)
    {
        if (!HasDevice || !clip.IsAlive) return 0;
        var baseSound = Upload(clip);
        if (baseSound.FrameCount == 0) return 0;
        var sound = Rl.LoadSoundAlias(baseSound);
        Rl.SetSoundVolume(sound, gain);
        Rl.SetSoundPitch(sound, pitch > 0f ? pitch : 1f);
        Rl.PlaySound(sound);
        int id = ++_nextId;
        _voices.Add(new Voice { Id = id, Sound = sound, Loop = loop });
        return id;
    }

    public void SetGain(int voice, float gain)
    {
        int i = Find(voice);
        if (i >= 0) Rl.SetSoundVolume(_voices[i].Sound, gain);
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i >= 0) Free(i);
    }

    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (Rl.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Rl.PlaySound(v.Sound);
            else Free(i);
        }
    }

    private int Find(int voice)
    {
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].Id == voice) return i;
        return -1;
    }

    private void Free(int index)
    {
        var v = _voices[index];
        Rl.StopSound(v.Sound);
        Rl.UnloadSoundAlias(v.Sound);
        _voices.RemoveAt(index);
    }

    private Raylib_cs.Sound Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var entry) && entry.Version == clip.Version) return entry.Sound;
        if (entry.Sound.FrameCount != 0) Rl.UnloadSound(entry.Sound);
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), short.MinValue, short.MaxValue);
        Raylib_cs.Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = Rl.LoadSoundFromWave(wave);
        }
        _clips[clip] = (sound, clip.Version);
        return sound;
    }

    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Free(i);
        foreach (var kv in _clips) if (kv.Value.Sound.FrameCount != 0) Rl.UnloadSound(kv.Value.Sound);
        _clips.Clear();
        if (HasDevice) Rl.CloseAudioDevice();
        HasDevice = false;
    }
}
