#pragma warning disable CA1707, CA1008 // The state names are the scripts' own.
namespace GearHawks.Game;

/// <summary>The state of a network client's connection.</summary>
public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
