namespace GearHawks.Game;

/// <summary>
/// The rewarded-video listener the game registers with the ad SDK. Its callbacks may arrive on an ad SDK thread:
/// the close result reaches the scripts on the main thread through <see cref="Loom"/>.
/// </summary>
#pragma warning disable IDE1006 // the ad SDK's own names
public sealed class ATCallbackListener
{
    public void onRewardedVideoAdLoaded(string unitId) => RewardedVideo.RaiseLoaded();

    public void onRewardedVideoAdLoadFail(string unitId, string code, string message) { }

    public void onRewardedVideoAdPlayStart(string unitId, string callbackInfo) { }

    public void onRewardedVideoAdPlayEnd(string unitId, string callbackInfo) => RewardedVideo.MarkPlayEnd();

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) => RewardedVideo.OnPlayFailed();

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, string callbackInfo) => RewardedVideo.OnClosed(isReward);

    public void onRewardedVideoAdPlayClicked(string unitId, string callbackInfo) { }

    public void onReward(string unitId, string callbackInfo) { }
}
#pragma warning restore IDE1006
