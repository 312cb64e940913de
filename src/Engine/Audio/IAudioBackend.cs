namespace GearHawks.Engine;

/// <summary>
/// What makes sources audible. Voices are numbered by the backend; a number of 0 means nothing plays. The engine keeps
/// every source's own state (playing, time), so a silent backend changes nothing a script can see.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Whether an output device plays the sound.</summary>
    bool HasDevice { get; }
    int Play(AudioClip clip, float gain, float pitch, bool loop);
    void SetGain(int voice, float gain);
    void Stop(int voice);
    /// <summary>Once per frame: loops restart, finished voices are freed.</summary>
    void Update();
}

/// <summary>The backend without an output device: every call is accepted and nothing sounds.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();
    public bool HasDevice => false;
    public int Play(AudioClip clip, float gain, float pitch, bool loop) => 0;
    public void SetGain(int voice, float gain) { }
    public void Stop(int voice) { }
    public void Update() { }
}

/// <summary>The audio backend in use; the window host sets it, headless runs stay silent.</summary>
public static class Audio
{
    private static IAudioBackend _backend = SilentAudioBackend.Instance;

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? SilentAudioBackend.Instance;
    }

    /// <summary>The master gain of every source, 0..1.</summary>
    public static float Volume { get; set; } = 1f;
}
