using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Relays four moments of the evacuation helicopter's animation to the scripts. The methods are the targets of the
/// events on its clips; the scripts listen to the four events.
/// </summary>
[Patchable]
public class HelicopterEvacuationScript : Behaviour
{
    /// <summary>The helicopter is in place.</summary>
    public sealed class OnIntoPlaceEventHandler : EngineEvent;
    /// <summary>The tank may move on board.</summary>
    public sealed class OnCanMoveEventHandler : EngineEvent;
    /// <summary>The evacuation is over.</summary>
    public sealed class OnOverEventHandler : EngineEvent;
    /// <summary>Time to start the evacuation music.</summary>
    public sealed class OnPlayBGMEventHandler : EngineEvent;

    public readonly OnIntoPlaceEventHandler OnIntoPlaceEvent = new();
    public readonly OnCanMoveEventHandler OnCanMoveEvent = new();
    public readonly OnOverEventHandler OnOverEvent = new();
    public readonly OnPlayBGMEventHandler OnPlayBGMEvent = new();

    public void OnIntoPlace() => OnIntoPlaceEvent.Invoke();
    public void OnCanMove() => OnCanMoveEvent.Invoke();
    public void OnOver() => OnOverEvent.Invoke();
    public void OnPlayBGM() => OnPlayBGMEvent.Invoke();
}
