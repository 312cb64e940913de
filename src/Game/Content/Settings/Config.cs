using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Build-wide switches.</summary>
[Patchable]
#pragma warning disable CA2211 // script-facing switches, set by the build and the server configuration
public static class Config
{
    public static bool Debug = false;
    public static bool IOS = false;
    /// <summary>Replaced by the server configuration's "NetCheckSwitch"; read by scripts.</summary>
    public static string NetCheckSwitch = "1,1,1";
}
#pragma warning restore CA2211
