namespace GearHawks.Game;

/// <summary>The known distribution channel names.</summary>
public enum ChannelType
{
    Test = 0,
}
