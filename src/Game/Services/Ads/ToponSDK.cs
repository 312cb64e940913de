using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The ad mediation SDK's start-up and the data-protection consent. The ad account values are settings
/// (<see cref="ServiceSettings"/>).
/// </summary>
[Patchable]
public static class ToponSDK
{
    private static volatile bool _isGetUserLocation;
    private static volatile bool _isShowGDPRAuth;

    /// <summary>The platform SDK; the desktop's stand-in unless a host or test installs another.</summary>
    public static IAdMediationSdk Sdk { get; set; } = DesktopPlatform.Ads;

    /// <summary>Whether the ad SDK reported the user's region.</summary>
    public static bool IsGetUserLocation => _isGetUserLocation;

    /// <summary>Whether the user is in the EU and no data-protection consent level was set yet.</summary>
    public static bool IsShowGDPRAuth => _isShowGDPRAuth;

#pragma warning disable IDE1006 // the SDK's own names
    public static void initSDK()
    {
        PlatformCallLog.Record("ToponSDK.initSDK");
        DesktopPlatform.EnsureInstalled();
        var sdk = Sdk;
        sdk.SetChannel(ServiceSettings.AdChannel);
        sdk.SetCustomData(new Dictionary<string, string> { [ServiceSettings.AdCustomKey] = ServiceSettings.AdCustomValue });
        sdk.SetLogDebug(Config.Debug);
        sdk.GetUserLocation(new GetLocationListener());
        sdk.InitSDK(ServiceSettings.AdAppId, ServiceSettings.AdAppKey, new InitListener());
        RewardedVideo.loadVideo();
    }
#pragma warning restore IDE1006

    /// <summary>Grants personalised ads.</summary>
    public static void AccpetGDPRAuth() => Sdk.SetGDPRLevel(AdConsentLevel.Personalized);

    internal static void OnUserLocation(int location)
    {
        _isGetUserLocation = true;
        if (location == AdUserLocation.InEu && Sdk.GetGDPRLevel() == AdConsentLevel.Unknown) _isShowGDPRAuth = true;
    }

    internal static void ResetForTests()
    {
        _isGetUserLocation = false;
        _isShowGDPRAuth = false;
    }

    /// <summary>The ad SDK's start-up listener; the game needs neither answer.</summary>
#pragma warning disable IDE1006 // the SDK's own names
    public sealed class InitListener
    {
        public void initSuccess() { }

        public void initFail(string msg) { }
    }

    /// <summary>The ad SDK's region listener.</summary>
    public sealed class GetLocationListener
    {
        public void didGetUserLocation(int location) => OnUserLocation(location);
    }
#pragma warning restore IDE1006
}
