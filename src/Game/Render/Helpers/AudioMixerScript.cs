using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The music and sound switches of the game's mixer: on is -2 dB, off is -80 dB (silence).</summary>
public sealed class AudioMixerScript : Behaviour
{
    public const string BGMVolume = "BGMVolume";
    public const string AudioVolume = "AudioVolume";
    public const float OnDecibels = -2f;
    public const float OffDecibels = -80f;

#pragma warning disable IDE1006 // script-facing name
    public AudioMixer? mixer;
#pragma warning restore IDE1006

    /// <summary>Nothing to set up; kept for the scripts that call it.</summary>
    public void Init() { }

    public void SetBGMOn(bool on) => mixer?.SetFloat(BGMVolume, on ? OnDecibels : OffDecibels);

    public void SetAudioOn(bool on) => mixer?.SetFloat(AudioVolume, on ? OnDecibels : OffDecibels);
}
