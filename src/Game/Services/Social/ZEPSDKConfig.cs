namespace GearHawks.Game;

/// <summary>The SDK settings grouped for the scripts; nothing in the runtime reads it.</summary>
#pragma warning disable CA1051, IDE1006 // script-facing fields
public sealed class ZEPSDKConfig : ISDKConfig
{
    public bool m_sandbox;
    public string m_VantrelSDKAppId = string.Empty;
    public string m_VantrelSDKAppKey = string.Empty;
    public string m_VantrelSDKConfigUrl = string.Empty;
    public ZEPFacebookConfig m_facebookConfig = new();
}
#pragma warning restore CA1051, IDE1006
