namespace GearHawks.Game;

/// <summary>The Facebook sign-in configuration: the Facebook application id.</summary>
#pragma warning disable CA1051, IDE1006 // script-facing fields
public sealed class ZEPFacebookConfig : ISDKConfig
{
    public string m_appId = string.Empty;
}
#pragma warning restore CA1051, IDE1006
