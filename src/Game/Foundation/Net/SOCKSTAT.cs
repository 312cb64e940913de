namespace GearHawks.Game;

/// <summary>The state of a network client's connection.</summary>
public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
