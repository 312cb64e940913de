using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The rewarded video: one ad kept loaded, shown on request, and the result told to the scripts on the main
/// thread. A close always starts the next load; a failed play reports a missed reward.
/// </summary>
[Patchable]
public static class RewardedVideo
{
    private static ATCallbackListener? _callbackListener;
    // Written on the ad SDK's thread, read on the main thread.
    private static volatile bool _isPlaying;
    private static volatile bool _isPlayEnd;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>An ad ended: true when the reward was earned. Raised on the main thread.</summary>
    public static event Action<bool>? onRewardedVideoAdPlayClosed;

    /// <summary>An ad finished loading. Raised on the thread the ad SDK calls from: do not touch the scene in it.</summary>
    public static event Action? onRewardedVideoAdLoaded;
#pragma warning restore IDE1006

    /// <summary>The rewarded-video placement of the ad account.</summary>
    public static string PlacementId => ServiceSettings.AdPlacementId;

    /// <summary>Whether an ad is on screen.</summary>
    public static bool IsPlaying => _isPlaying;

    /// <summary>Whether the ad on screen played to its end.</summary>
    public static bool IsPlayEnd => _isPlayEnd;

#pragma warning disable IDE1006 // the SDK's own names
    public static void loadVideo()
    {
        var sdk = ToponSDK.Sdk;
        if (_callbackListener is null)
        {
            _callbackListener = new ATCallbackListener();
            sdk.SetRewardedVideoListener(_callbackListener);
            sdk.AddSetting(PlacementId, addsetting());
        }
        sdk.LoadVideoAd(PlacementId, new Dictionary<string, string>());
    }

    /// <summary>Shows the ready ad for the scenario <paramref name="senceID"/>; nothing while one plays or when none is ready (a load starts).</summary>
    public static void showVideo(string senceID)
    {
        if (_isPlaying) return;
        if (!isReady()) return;
        // Read the dispatcher on the main thread now, so the close can be handed back through it.
        _ = Loom.ins;
        ToponSDK.Sdk.ShowAd(PlacementId, new Dictionary<string, string> { ["Scenario"] = senceID });
        _isPlaying = true;
        _isPlayEnd = false;
    }

    /// <summary>Whether an ad is ready; when not, a load starts.</summary>
    public static bool isReady()
    {
        if (ToponSDK.Sdk.HasAdReady(PlacementId)) return true;
        loadVideo();
        return false;
    }

    /// <summary>Asks the ad SDK to discard the placement's ad.</summary>
    public static void cleanad() => ToponSDK.Sdk.CleanAd(PlacementId);

    /// <summary>The placement's network settings: under "13", portrait, sound on, back button not at once.</summary>
    public static Dictionary<string, object> addsetting()
        => new()
        {
            ["13"] = ToponSDK.Sdk.ToJson(new Dictionary<string, object>
            {
                ["orientation"] = 1,
                ["isSoundEnable"] = true,
                ["isBackButtonImmediatelyEnable"] = false,
            }),
        };
#pragma warning restore IDE1006

    /// <summary>Hands the result to the main thread, where <see cref="onRewardedVideoAdPlayClosed"/> is raised at the next dispatch.</summary>
    public static void OnRewardedVideoAdPlayClosed(bool isReward)
        => Loom.QueueOnMainThread(static r => onRewardedVideoAdPlayClosed?.Invoke((bool)r!), isReward);

    internal static void RaiseLoaded() => onRewardedVideoAdLoaded?.Invoke();

    internal static void MarkPlayEnd() => _isPlayEnd = true;

    internal static void OnPlayFailed()
    {
        _isPlaying = false;
        OnRewardedVideoAdPlayClosed(false);
    }

    internal static void OnClosed(bool isReward)
    {
        _isPlaying = false;
        OnRewardedVideoAdPlayClosed(isReward);
        loadVideo();
    }

    /// <summary>Forgets the listener, the flags and the script listeners, as a new process would. For tests.</summary>
    internal static void ResetForTests()
    {
        _callbackListener = null;
        _isPlaying = false;
        _isPlayEnd = false;
        onRewardedVideoAdPlayClosed = null;
        onRewardedVideoAdLoaded = null;
    }
}
