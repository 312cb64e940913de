using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The desktop's stand-ins for the platform side of the services: the SDK's Android classes, the push class and
/// the Facebook bridge behind <see cref="JavaBridge"/>, the Play Games client and the ad SDK. <see cref="Install"/>
/// puts in a fresh set; the services install one on first use when nothing else did.
/// </summary>
public static class DesktopPlatform
{
    private static bool _installed;

    public static FakeZepSdkManagerClass SdkManager { get; private set; } = new();
    public static FakeActivityUtilClass ActivityUtil { get; private set; } = new();
    public static FakeCrashlyticsClass Crashlytics { get; private set; } = new();
    public static FakeShareDeviceUtilsClass DeviceUtils { get; private set; } = new();
    public static FakePushNotificationClass Push { get; private set; } = new();
    public static FakeFacebookBridgeClass Facebook { get; private set; } = AutoFacebook();
    public static FakePlayGamesClient PlayGames { get; private set; } = new();
    public static FakeAdMediationSdk Ads { get; private set; } = new();

    /// <summary>Installs a fresh set of stand-ins; <paramref name="autoAnswer"/> makes sign-ins, shares and ad loads answer at once.</summary>
    public static void Install(bool autoAnswer = true)
    {
        SdkManager = new();
        ActivityUtil = new();
        Crashlytics = new();
        DeviceUtils = new();
        Push = new();
        Facebook = autoAnswer ? AutoFacebook() : new();
        PlayGames = new() { AutoAnswer = autoAnswer };
        Ads = new() { AutoLoad = autoAnswer, AutoPlay = autoAnswer };
        GoogleGameSDK.Client = PlayGames;
        ToponSDK.Sdk = Ads;
        _installed = false;
        EnsureInstalled();
    }

    /// <summary>Registers the current stand-ins with the bridge unless they already are; the clients are left as they are.</summary>
    public static void EnsureInstalled()
    {
        if (_installed) return;
        foreach (JavaClassStandIn standIn in new JavaClassStandIn[] { SdkManager, ActivityUtil, Crashlytics, DeviceUtils, Push, Facebook })
            JavaBridge.Register(standIn);
        _installed = true;
    }

    private static FakeFacebookBridgeClass AutoFacebook()
    {
        var facebook = new FakeFacebookBridgeClass { AutoAnswer = true };
        facebook.SetProfile("10000001", "Desktop Player", "desktop-token");
        return facebook;
    }
}
