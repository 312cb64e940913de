using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>A trigger volume that reports the player tank entering and leaving it.</summary>
[Patchable]
public class GridCollideScript : Behaviour
{
    /// <summary>The player tank entered.</summary>
    public sealed class OnCollideMasterHandler : EngineEvent;
    /// <summary>The player tank left.</summary>
    public sealed class OnCollideMasterExitHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnCollideMasterHandler onCollideMaster = new();
    public readonly OnCollideMasterExitHandler onCollideMasterExit = new();
#pragma warning restore IDE1006

    public override void OnTriggerEnter(Collider other)
    {
        if (LevelContact.IsPlayer(other)) onCollideMaster.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (LevelContact.IsPlayer(other)) onCollideMasterExit.Invoke();
    }
}
