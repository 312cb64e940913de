using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Global physics settings of the battle.</summary>
internal static class BattlePhysics
{
    /// <summary>Switches off the physics scene's automatic transform synchronisation before queries (left so after the battle).</summary>
    public static void DisableAutoSyncTransforms()
        => Physics.AutoSyncTransforms = false;
}
