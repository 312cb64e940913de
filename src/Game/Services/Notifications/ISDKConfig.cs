namespace GearHawks.Game;

/// <summary>The configuration base of the SDK components.</summary>
#pragma warning disable CA1051, IDE1006 // script-facing fields
public abstract class ISDKConfig
{
    public bool m_isEnabled = true;
}
#pragma warning restore CA1051, IDE1006
