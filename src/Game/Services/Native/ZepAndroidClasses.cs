namespace GearHawks.Game;

/// <summary>The Java classes of the maker's SDK and plugins that the service wrappers reach through the bridge.</summary>
public static class ZepAndroidClasses
{
    public const string SdkManager = "com.zep.sdk.zepsdk.ZepSDKManager";
    public const string ActivityUtil = "com.zep.sdk.tools.ActivityUtil";
    public const string Crashlytics = "com.zep.sdk.crashlytics.CrashlyticsManager";
    public const string DeviceUtils = "com.zep.sdk.deviceutils.ShareDeviceUtils";
    public const string PushNotification = "com.zep.sdk.pushnotification.PushNotifacationManager";
    public const string FacebookBridge = "com.zep.sdk.plugin.facebook.FacebookManager";
}
