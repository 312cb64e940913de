namespace GearHawks.Engine;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    None = 0,
    /// <summary>Through the carrier's mobile data network.</summary>
    Carrier = 1,
    /// <summary>Through a local network (Wi-Fi or cable).</summary>
    Lan = 2,
}
