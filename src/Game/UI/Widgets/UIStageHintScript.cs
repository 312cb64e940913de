using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>The stage hint; its animation calls <see cref="OnOver"/> at its end, which raises <see cref="OnOverEvent"/>.</summary>
[Patchable]
public sealed class UIStageHintScript : Behaviour
{
    /// <summary>Raised when the hint's animation is over.</summary>
    public sealed class OnOverHandler : EngineEvent;

    /// <summary>Raised when the hint's animation is over.</summary>
    public readonly OnOverHandler OnOverEvent = new();

    /// <summary>Called by the hint's animation at its end.</summary>
    public void OnOver() => OnOverEvent.Invoke();
}
