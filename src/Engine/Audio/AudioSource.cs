namespace GearHawks.Engine;

/// <summary>
/// Plays a clip, optionally looping, through a mixer group. The source keeps its own play head in unscaled time, so
/// <see cref="IsPlaying"/> and <see cref="Time"/> are the same with or without a sound device. One-shots play beside
/// the main clip and are not tracked.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private int _voice;
    private float _time;
    private bool _playing;
    private float _lastGain = -1f;

    public AudioClip? Clip { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying => _playing;
    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;

    public override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Plays the clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        StopVoice();
        if (EngineObject.IsNull(Clip)) { _playing = false; return; }
        _time = 0f;
        _playing = true;
        _lastGain = CurrentGain();
        _voice = Audio.Backend.Play(Clip!, _lastGain, Pitch, Loop);
    }

    public void Stop()
    {
        StopVoice();
        _playing = false;
        _time = 0f;
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> of the source's volume, beside what plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (EngineObject.IsNull(clip) || !IsActiveAndEnabled) return;
        float gain = CurrentGain() * Math.Clamp(volumeScale, 0f, 1f);
        if (gain > 0f) Audio.Backend.Play(clip!, gain, Pitch, false);
    }

    public override void Update()
    {
        if (!_playing) return;
        var clip = Clip;
        if (EngineObject.IsNull(clip)) { Stop(); return; }
        _time += Engine.Time.UnscaledDeltaTime * MathF.Max(0f, Pitch);
        if (_time >= clip!.Length)
        {
            if (Loop) _time %= clip.Length;
            else { Stop(); return; }
        }
        float gain = CurrentGain();
        if (gain != _lastGain)
        {
            _lastGain = gain;
            if (_voice != 0) Audio.Backend.SetGain(_voice, gain);
        }
    }

    /// <summary>The gain the source plays at now: its volume, its group's volume and the master volume.</summary>
    public float CurrentGain()
    {
        if (Mute) return 0f;
        float g = Math.Clamp(Volume, 0f, 1f) * Math.Clamp(Audio.Volume, 0f, 1f);
        if (OutputAudioMixerGroup is { } group) g *= group.Gain;
        return g;
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    private void StopVoice()
    {
        if (_voice != 0) Audio.Backend.Stop(_voice);
        _voice = 0;
    }
}
