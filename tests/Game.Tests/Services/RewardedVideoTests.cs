/*
 * Follows rewarded video through loading, showing, closing and failing, and then the consent
 * steps. DesktopPlatform.Ads stands for the ad SDK: a test starts an action through RewardedVideo
 * or ToponSDK, makes the outcome happen with CompleteLoad, FinishShow, FailLoad or FailShow, and
 * compares the recorded calls and load count. The playing state changes as soon as the SDK
 * reports, but the closed event waits for the next frame so that game code gets it on the main
 * thread. That is why the tests call scene.Frames before reading it.
 */
namespace GearHawks.Game.Tests.Services;

/// <summary>Rewarded video and consent through the ad SDK stand-in, whose callbacks come from a thread of its own.</summary>
public sealed class RewardedVideoTests
{
    /// <summary>
    /// Subscribes and returns a live list that fills as ads close. Call it before the ad finishes.
    /// The thread id is kept so that a test can prove on which thread the handler ran.
    /// </summary>
    private static List<(bool Reward, int Thread)> ListenClosed()
    {
        var closed = new List<(bool, int)>();
        RewardedVideo.onRewardedVideoAdPlayClosed += r => closed.Add((r, Environment.CurrentManagedThreadId));
        return closed;
    }

    [Fact]
    public void Start_up_sets_the_account_and_loads_the_first_ad()
    {
        using var scene = new ServiceScene();
        ToponSDK.initSDK();
        // The whole list is compared, so the order counts: the listener is registered before the
        // first load, and the account and the location question come before or with InitSDK.
        Assert.Equal(["SetChannel", "SetCustomData", "SetLogDebug False", "GetUserLocation", "InitSDK", "SetRewardedVideoListener", "AddSetting", "LoadVideoAd"],
            DesktopPlatform.Ads.Calls);
        Assert.Equal("{\"orientation\":1,\"isSoundEnable\":true,\"isBackButtonImmediatelyEnable\":false}", DesktopPlatform.Ads.Settings!["13"]);
        Assert.True(ToponSDK.IsGetUserLocation);
        Assert.False(ToponSDK.IsShowGDPRAuth);
    }

    [Theory]
    [InlineData(AdUserLocation.InEu, true)]
    [InlineData(AdUserLocation.OutOfEu, false)]
    public void A_user_in_the_eu_without_consent_is_asked_and_accepting_grants_personalised_ads(int location, bool ask)
    {
        using var scene = new ServiceScene();
        DesktopPlatform.Ads.UserLocation = location;
        ToponSDK.initSDK();
        Assert.Equal(ask, ToponSDK.IsShowGDPRAuth);
        // Called in both cases: accepting grants the personalised level whether or not the
        // question was due.
        ToponSDK.AccpetGDPRAuth();
        Assert.Equal(AdConsentLevel.Personalized, DesktopPlatform.Ads.ConsentLevel);
    }

    [Fact]
    public void The_listener_is_registered_once()
    {
        using var scene = new ServiceScene();
        RewardedVideo.loadVideo();
        RewardedVideo.loadVideo();
        Assert.Single(DesktopPlatform.Ads.Calls, c => c == "SetRewardedVideoListener");
        // Two loads but one registration; a second listener would have risked handling a callback
        // twice.
        Assert.Equal(2, DesktopPlatform.Ads.Loads);
    }

    [Fact]
    public void Show_with_no_ad_ready_starts_a_load_and_shows_nothing()
    {
        using var scene = new ServiceScene();
        RewardedVideo.showVideo("revive");
        // Asking to show without an ad turns into a load, so a later attempt can succeed.
        Assert.Equal(1, DesktopPlatform.Ads.Loads);
        Assert.DoesNotContain(DesktopPlatform.Ads.Calls, c => c.StartsWith("ShowAd", StringComparison.Ordinal));
        Assert.False(RewardedVideo.IsPlaying);
    }

    [Fact]
    public void Show_while_an_ad_plays_does_nothing()
    {
        using var scene = new ServiceScene();
        int loaded = 0;
        RewardedVideo.onRewardedVideoAdLoaded += () => loaded++;
        RewardedVideo.loadVideo();
        DesktopPlatform.Ads.CompleteLoad();
        // The loaded event has already come, with no frame run in between, unlike the closed
        // event.
        Assert.Equal(1, loaded);
        RewardedVideo.showVideo("revive");
        Assert.True(RewardedVideo.IsPlaying);
        Assert.Equal("revive", DesktopPlatform.Ads.LastScenario);

        RewardedVideo.showVideo("again");
        // Single shows that the second request added no ShowAd call while the first ad was still
        // playing.
        Assert.Single(DesktopPlatform.Ads.Calls, c => c.StartsWith("ShowAd", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_closed_ad_reports_its_reward_on_the_main_thread_at_the_next_frame_and_loads_the_next(bool watchedToEnd)
    {
        using var scene = new ServiceScene();
        var closed = ListenClosed();
        RewardedVideo.loadVideo();
        DesktopPlatform.Ads.CompleteLoad();
        RewardedVideo.showVideo("revive");
        // Taken after the show, so that the comparison below counts only loads caused by closing
        // the ad.
        int loads = DesktopPlatform.Ads.Loads;

        DesktopPlatform.Ads.FinishShow(watchedToEnd);

        // The SDK has reported the close, but the game has not heard of it yet. The state flags
        // and the next load do not wait for the frame.
        Assert.Empty(closed);
        Assert.False(RewardedVideo.IsPlaying);
        Assert.Equal(watchedToEnd, RewardedVideo.IsPlayEnd);
        Assert.Equal(loads + 1, DesktopPlatform.Ads.Loads);
        scene.Frames(1);
        // One event carrying the reward flag, raised on the thread that runs the frames and not on
        // the SDK's callback thread.
        Assert.Equal([(watchedToEnd, Environment.CurrentManagedThreadId)], closed);
    }

    [Fact]
    public void A_play_failure_reports_a_missed_reward_and_does_not_load_again()
    {
        using var scene = new ServiceScene();
        var closed = ListenClosed();
        RewardedVideo.loadVideo();
        DesktopPlatform.Ads.CompleteLoad();
        RewardedVideo.showVideo("revive");
        int loads = DesktopPlatform.Ads.Loads;

        DesktopPlatform.Ads.FailShow("decoder error");
        scene.Frames(1);

        // The game still gets its closed event, with false, so code that waits for the ad to end
        // is not left hanging.
        Assert.Equal([(false, Environment.CurrentManagedThreadId)], closed);
        Assert.False(RewardedVideo.IsPlaying);
        // Unlike a normal close, a failure starts no new load, which avoids a loop of loading and
        // failing.
        Assert.Equal(loads, DesktopPlatform.Ads.Loads);
    }

    [Fact]
    public void An_ad_loaded_in_an_earlier_engine_run_is_not_ready_in_a_fresh_one()
    {
        using var scene = new ServiceScene();
        RewardedVideo.loadVideo();
        DesktopPlatform.Ads.CompleteLoad();
        Assert.True(RewardedVideo.isReady());
        Engine.EngineRuntime.Reset(new Engine.ManualClock());
        Assert.False(RewardedVideo.isReady());
    }

    [Fact]
    public void A_failed_load_is_retried_only_when_asked_again()
    {
        using var scene = new ServiceScene();
        RewardedVideo.loadVideo();
        DesktopPlatform.Ads.FailLoad("no fill");
        // The failure by itself starts nothing: the count is still the one from loadVideo.
        Assert.Equal(1, DesktopPlatform.Ads.Loads);
        // This question has a side effect: finding no ad, isReady starts a load, which takes the
        // count from 1 to 2.
        Assert.False(RewardedVideo.isReady());
        Assert.Equal(2, DesktopPlatform.Ads.Loads);
        RewardedVideo.cleanad();
        Assert.Contains("CleanAd", DesktopPlatform.Ads.Calls);
    }

    [Fact]
    public void The_consent_steps_call_back_with_true_before_they_return()
    {
        using var scene = new ServiceScene();
        var plugin = new Engine.GameObject("consent").AddComponent<IDFAAuthRequestPlugin>();
        var answers = new List<string>();
        plugin.ShowRequestInfo(ok => answers.Add("info " + ok));
        plugin.Request(ok => answers.Add("request " + ok));
        // Both answers are there without running a frame, so the callbacks ran inside the calls.
        Assert.Equal(["info True", "request True"], answers);

        // Both callbacks have been used up, so a late failure must neither throw nor answer a
        // second time.
        plugin.OnRequestFailed(string.Empty); // nothing pending any more
        Assert.Equal(2, answers.Count);
    }
}
