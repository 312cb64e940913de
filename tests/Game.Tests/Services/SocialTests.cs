namespace GearHawks.Game.Tests.Services;

/// <summary>Facebook sign-in and sharing through the bridge stand-in, and Play Games sign-in through its client stand-in.</summary>
public sealed class SocialTests
{
    /// <summary>
    /// A record compares by value, which lets the tests match whole result lists with Assert.Equal.
    /// </summary>
    private sealed record LoginResult(bool Ok, string Id, string Name, string Token, string Error);

    /// <summary>
    /// Needs a live ServiceScene. The application id must not be empty, or Init is refused and
    /// later calls fail as not validated.
    /// </summary>
    private static ZEPFacebook InitFacebook()
    {
        var fb = ZEPFacebook.Instance;
        fb.Init(new ZEPFacebookConfig { m_appId = "fb-app" });
        return fb;
    }

    private static List<LoginResult> Login(ZEPFacebook fb)
    {
        var results = new List<LoginResult>();
        fb.Login((ok, id, name, token, error) => results.Add(new LoginResult(ok, id, name, token, error)));
        return results;
    }

    [Fact]
    public void Login_before_init_fails_at_once_with_not_validate()
    {
        using var scene = new ServiceScene();
        var results = Login(ZEPFacebook.Instance);
        // The answer arrives inside the Login call itself, and the empty call list shows that the
        // bridge was not reached.
        Assert.Equal([new LoginResult(false, "", "", "", "Not Validate")], results);
        Assert.Empty(DesktopPlatform.Facebook.Calls);
    }

    [Fact]
    public void An_empty_application_id_is_refused_so_init_does_nothing()
    {
        using var scene = new ServiceScene();
        ZEPFacebook.Instance.Init(new ZEPFacebookConfig());
        Assert.False(ZEPFacebook.Instance.IsValidate());
        Assert.Empty(DesktopPlatform.Facebook.Calls);
    }

    [Fact]
    public void A_sign_in_reports_the_profile_and_the_token_is_never_logged()
    {
        using var scene = new ServiceScene();
        ZEPSDK.SetSandbox(true);
        var fb = InitFacebook();
        Assert.Equal("fb-app", DesktopPlatform.Facebook.AppId);
        Assert.Equal("ZEPFacebook", DesktopPlatform.Facebook.CallbackObject);
        // The profile is what SucceedLogin will report, so it is set before the reply is played.
        DesktopPlatform.Facebook.SetProfile("42", "Ann", "secret-token-1");
        var results = Login(fb);
        Assert.True(DesktopPlatform.Facebook.LoginPending);
        Assert.Empty(results);

        DesktopPlatform.Facebook.SucceedLogin();

        Assert.Equal([new LoginResult(true, "42", "Ann", "secret-token-1", "")], results);
        Assert.True(ZEPFacebook.IsLogin);
        // The token reaches the callback but no warning. The next assertion finds the sign-in line
        // in the same list, so this check does not pass merely because nothing was logged.
        Assert.DoesNotContain(scene.Warnings, w => w.Contains("secret-token-1", StringComparison.Ordinal));
        Assert.Contains("ZEPFacebook, __FB_LoginSuccess, name: Ann", scene.Warnings);
    }

    /// <summary>
    /// Success depends on the name: with an empty one the result is false and IsLogin stays false,
    /// although id 42 and the token are still handed over.
    /// </summary>
    [Fact]
    public void An_empty_name_reports_failure_but_passes_the_id_and_token()
    {
        using var scene = new ServiceScene();
        var fb = InitFacebook();
        DesktopPlatform.Facebook.SetProfile("42", "", "tok");
        var results = Login(fb);
        DesktopPlatform.Facebook.SucceedLogin();
        Assert.Equal([new LoginResult(false, "42", "", "tok", "")], results);
        Assert.False(ZEPFacebook.IsLogin);
    }

    /// <summary>
    /// Matching is case-sensitive and works inside a longer message. "Cancel" and the spelling
    /// "canceld" count as a cancellation, while a plain lower-case "cancel" is an ordinary failure
    /// and is answered, as is an empty message.
    /// </summary>
    [Theory]
    [InlineData("Cancel", false)]
    [InlineData("login Canceled by the player", false)]
    [InlineData("user canceld", false)]
    [InlineData("cancel", true)]
    [InlineData("network error", true)]
    [InlineData("", true)]
    public void A_cancellation_is_not_answered_and_any_other_failure_is(string message, bool answered)
    {
        using var scene = new ServiceScene();
        var fb = InitFacebook();
        DesktopPlatform.Facebook.SetProfile("1", "A", "t");
        // Signs in successfully first, so the second attempt starts with IsLogin true and its
        // effect on that flag can be seen.
        Login(fb);
        DesktopPlatform.Facebook.SucceedLogin();
        Assert.True(ZEPFacebook.IsLogin);

        var results = Login(fb);
        DesktopPlatform.Facebook.FailLogin(message);

        Assert.Equal(answered ? [new LoginResult(false, "", "", "", message)] : [], results);
        // A cancellation leaves the earlier sign-in standing; any other failure ends it.
        Assert.Equal(!answered, ZEPFacebook.IsLogin);
        DesktopPlatform.Facebook.FailLogin("late error");
        Assert.Equal(answered ? 1 : 0, results.Count); // the pending callback was cleared either way
    }

    [Fact]
    public void A_bridge_that_throws_on_login_answers_with_the_error()
    {
        using var scene = new ServiceScene();
        var fb = InitFacebook();
        // Makes the bridge call throw with this text. Login turns the exception into a failed
        // result before it returns, so no reply has to be played.
        DesktopPlatform.Facebook.FailCalls("FacebookLogin", "no network");
        var results = Login(fb);
        Assert.Equal([new LoginResult(false, "", "", "", "no network")], results);
    }

    [Fact]
    public void Logout_forgets_the_player()
    {
        using var scene = new ServiceScene();
        var fb = InitFacebook();
        DesktopPlatform.Facebook.SetProfile("1", "A", "t");
        Login(fb);
        DesktopPlatform.Facebook.SucceedLogin();
        fb.Logout();
        Assert.False(ZEPFacebook.IsLogin);
        Assert.Equal(string.Empty, fb.UserName);
        Assert.Contains("FacebookLogout()", DesktopPlatform.Facebook.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_share_is_answered_once_through_the_bridge_messages(bool succeeds)
    {
        using var scene = new ServiceScene();
        InitFacebook();
        var results = new List<(bool, string)>();
        // Parameters are converted on their way to the bridge but keep their order: the link type
        // arrives as "1" and a quote of "yes" as "true".
        ZEPFacebook.Instance.FacebookShare(new Dictionary<string, string?> { ["type"] = ZEPFacebook.SHARE_TYPE_LINK, ["quote"] = "yes" }, (ok, code) => results.Add((ok, code)));
        Assert.Equal([new("type", "1"), new("quote", "true")], DesktopPlatform.Facebook.LastShare);

        if (succeeds) DesktopPlatform.Facebook.SucceedShare("post-1");
        else DesktopPlatform.Facebook.FailShare("denied");
        // A second reply must find no callback left, so the result list keeps its single entry.
        DesktopPlatform.Facebook.SucceedShare("again");

        Assert.Equal([(succeeds, succeeds ? "post-1" : "denied")], results);
    }

    [Fact]
    public void A_share_whose_bridge_call_throws_is_answered_once_with_the_error()
    {
        using var scene = new ServiceScene();
        InitFacebook();
        DesktopPlatform.Facebook.FailCalls("Share", "share dialog unavailable");
        var results = new List<(bool, string)>();
        ZEPFacebook.Instance.FacebookShare(new Dictionary<string, string?> { ["type"] = "1" }, (ok, code) => results.Add((ok, code)));
        // The exception has already answered the share, so this late failure must not add a second
        // result.
        DesktopPlatform.Facebook.FailShare("late");

        Assert.Equal([(false, "share dialog unavailable")], results);
    }

    [Fact]
    public void A_share_before_init_is_answered_with_failure_rather_than_never()
    {
        using var scene = new ServiceScene();
        var results = new List<bool>();
        // The answer comes during the call, so a caller that waits for its callback is not left
        // hanging when Init was missed.
        ZEPFacebook.Instance.FacebookShare([], (ok, _) => results.Add(ok));
        Assert.Equal([false], results);
    }

    [Fact]
    public void The_share_manager_shares_through_facebook()
    {
        // Automatic answers are needed here because the test plays no reply itself. Facebook must
        // still be initialised, or the share would be answered with failure.
        using var scene = new ServiceScene(autoAnswer: true);
        InitFacebook();
        ZEPSDK.SetSandbox(true);
        ZEPShareManager.Instance.OnFBShare(new Dictionary<string, string?> { ["type"] = "1" }, 1, 2);
        Assert.Contains("ShareManager, OnFBShareResult, succeeded", scene.Warnings);
    }

    /// <summary>
    /// All three outcomes finish the login and raise OnLoginOver once, so code waiting for it can
    /// go on after a refusal too. Only Success leaves a user id; the other two leave null.
    /// </summary>
    [Theory]
    [InlineData(SignInStatus.Success, "desktop-player")]
    [InlineData(SignInStatus.Canceled, null)]
    [InlineData(SignInStatus.Failed, null)]
    public void The_silent_sign_in_always_ends_the_login_and_keeps_the_player_on_success(SignInStatus status, string? user)
    {
        using var scene = new ServiceScene();
        int over = 0;
        GoogleGameSDK.OnLoginOver += () => over++;
        GoogleGameSDK.Init();
        Assert.False(GoogleGameSDK.GetIsLoginOver());
        // Init stops at a pending request, which is why the login is not over yet. The silent
        // attempt uses CanPromptOnce, the manual one CanPromptAlways.
        Assert.Equal(["InitializeInstance", "Activate", "Authenticate CanPromptOnce"], DesktopPlatform.PlayGames.Calls);
        Assert.True(DesktopPlatform.PlayGames.Configuration!.RequestIdToken);

        DesktopPlatform.PlayGames.Complete(status);

        Assert.True(GoogleGameSDK.GetIsLoginOver());
        Assert.Equal(1, over);
        Assert.Equal(user, GoogleGameSDK.GetUserID());
    }

    /// <summary>
    /// After a successful silent sign-in, ManualAuthenticate raises OnAlreadyAuthenticate instead
    /// of OnManualOver and sends no new request to the client.
    /// </summary>
    [Fact]
    public void A_manual_sign_in_after_a_silent_one_only_says_already_authenticated()
    {
        using var scene = new ServiceScene();
        var events = new List<string>();
        GoogleGameSDK.OnAlreadyAuthenticate += () => events.Add("already");
        GoogleGameSDK.OnManualOver += r => events.Add("manual " + r);
        GoogleGameSDK.Init();
        DesktopPlatform.PlayGames.Complete(SignInStatus.Success);

        GoogleGameSDK.ManualAuthenticate();

        Assert.Equal(["already"], events);
        Assert.DoesNotContain("Authenticate CanPromptAlways", DesktopPlatform.PlayGames.Calls);
    }

    /// <summary>
    /// Listeners receive a number rather than the status: 1 for Success and 0 for both Canceled and
    /// Failed, so they cannot tell those two apart.
    /// </summary>
    [Theory]
    [InlineData(SignInStatus.Success, 1)]
    [InlineData(SignInStatus.Canceled, 0)]
    [InlineData(SignInStatus.Failed, 0)]
    public void A_manual_sign_in_prompts_and_reports_its_result(SignInStatus status, int result)
    {
        using var scene = new ServiceScene();
        var results = new List<int>();
        GoogleGameSDK.OnManualOver += results.Add;
        GoogleGameSDK.ManualAuthenticate();
        Assert.Equal("Authenticate CanPromptAlways", DesktopPlatform.PlayGames.Calls[^1]);
        DesktopPlatform.PlayGames.Complete(status);
        Assert.Equal([result], results);
    }
}
