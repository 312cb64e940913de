namespace GearHawks.Game;

/// <summary>Consent levels of the ad mediation SDK.</summary>
public static class AdConsentLevel
{
    public const int Personalized = 0;
    public const int Nonpersonalized = 1;
    public const int Unknown = 2;
}

/// <summary>Regions the ad mediation SDK reports for the user.</summary>
public static class AdUserLocation
{
    public const int Unknown = 0;
    public const int InEu = 1;
    public const int OutOfEu = 2;
}

/// <summary>
/// The ad mediation SDK: start-up, consent, and the rewarded-video placement's load, show and discard. Its
/// listeners may be called on a thread of its own. The desktop build uses <see cref="FakeAdMediationSdk"/>.
/// </summary>
public interface IAdMediationSdk
{
    void SetChannel(string channel);
    void SetCustomData(Dictionary<string, string> customData);
    void SetLogDebug(bool debug);
    void GetUserLocation(ToponSDK.GetLocationListener listener);
    void InitSDK(string appId, string appKey, ToponSDK.InitListener listener);
    int GetGDPRLevel();
    void SetGDPRLevel(int level);
    void SetRewardedVideoListener(ATCallbackListener listener);
    void AddSetting(string placementId, Dictionary<string, object> settings);
    void LoadVideoAd(string placementId, Dictionary<string, string> extra);
    bool HasAdReady(string placementId);
    void ShowAd(string placementId, Dictionary<string, string> parameters);
    void CleanAd(string placementId);

    /// <summary>Writes a value as JSON the way the SDK's own writer does.</summary>
    string ToJson(Dictionary<string, object> value);
}
