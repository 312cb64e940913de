namespace GearHawks.Game;

/// <summary>The configuration of the push notifications; being enabled is all it says.</summary>
public sealed class ZEPPushNotificationConfig : ISDKConfig;
