using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The UI animation of a drop item; its clip calls <see cref="PlayOver"/> at its end, which raises <see cref="onPlayOver"/>.</summary>
public sealed class UIDropItemScript : Behaviour
{
    /// <summary>Raised when the animation has finished playing.</summary>
    public sealed class OnUIPlayComplete : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised when the animation has finished playing.</summary>
    public readonly OnUIPlayComplete onPlayOver = new();
#pragma warning restore IDE1006

    /// <summary>Called by the animation at its end.</summary>
    public void PlayOver() => onPlayOver.Invoke();
}
