namespace GearHawks.Engine;

/// <summary>
/// Mixes groups of sources. A group's volume can be tied to an exposed parameter in decibels, which scripts set by
/// name: 0 dB plays at full volume, -80 dB or lower is silence.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    public const float SilenceDecibels = -80f;

    private readonly Dictionary<string, float> _exposed = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = [];

    public AudioMixer(string name) => Name = name ?? string.Empty;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Makes a parameter settable by name, starting at <paramref name="decibels"/>.</summary>
    public void ExposeParameter(string name, float decibels = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _exposed[name] = decibels;
    }

    /// <summary>A group whose volume follows the exposed parameter <paramref name="volumeParameter"/> (none: always 0 dB).</summary>
    public AudioMixerGroup AddGroup(string name, string? volumeParameter = null)
    {
        if (volumeParameter is not null && !_exposed.ContainsKey(volumeParameter)) ExposeParameter(volumeParameter);
        var g = new AudioMixerGroup(this, name, volumeParameter);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        for (int i = 0; i < _groups.Count; i++) if (_groups[i].Name == name) return _groups[i];
        return null;
    }

    /// <summary>Sets an exposed parameter in decibels; false when no parameter has that name or the value is not a number.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (name is null || !_exposed.ContainsKey(name) || float.IsNaN(decibels)) return false;
        _exposed[name] = decibels;
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        decibels = 0f;
        return name is not null && _exposed.TryGetValue(name, out decibels);
    }

    /// <summary>The gain factor of a level in decibels: 1 at 0 dB, 0 at <see cref="SilenceDecibels"/> or below.</summary>
    public static float DecibelsToLinear(float decibels) => decibels <= SilenceDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    internal override void MarkDestroyed() => IsDestroyed = true;
}

/// <summary>A bus of an <see cref="AudioMixer"/>; sources routed to it play at its volume.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string? volumeParameter)
    {
        Mixer = mixer;
        Name = name ?? string.Empty;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    /// <summary>The exposed parameter that holds this group's volume in decibels, or none.</summary>
    public string? VolumeParameter { get; }

    /// <summary>The group's gain factor now.</summary>
    public float Gain => VolumeParameter is not null && Mixer.GetFloat(VolumeParameter, out float db) ? AudioMixer.DecibelsToLinear(db) : 1f;
}
