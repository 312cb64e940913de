namespace GearHawks.Game;

/// <summary>The push notification service. The desktop build logs the calls.</summary>
public static class ZEPPushNotification
{
    public static void ExitGame() => PlatformCallLog.Record("ZEPPushNotification.ExitGame");
}
