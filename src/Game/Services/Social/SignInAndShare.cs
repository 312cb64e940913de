using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The settings screen's sign-in and share, for scripts: a manual Google Play Games sign-in, a Facebook sign-in and
/// a score share to Facebook, each answered through an event of this component (scripts listen to events; the
/// services answer through static events and callbacks that a script could not hand over). The Facebook bridge is
/// started with <see cref="ServiceSettings.FacebookAppId"/> the first time it is needed. One request of each kind
/// waits at a time; the component stops listening when it is destroyed, so a late answer reaches nobody.
/// </summary>
public sealed class SignInAndShare : Behaviour
{
    /// <summary>A sign-in ended: succeeded, the service ("Google" or "Facebook"), the signed-in name or what failed.</summary>
    public sealed class OnSignInHandler : EngineEvent<bool, string, string>;

    /// <summary>A share ended: succeeded, the bridge's text.</summary>
    public sealed class OnShareHandler : EngineEvent<bool, string>;

    public const string Google = "Google";
    public const string Facebook = "Facebook";

#pragma warning disable IDE1006 // script-facing name, as the components' events are
    /// <summary>A sign-in ended.</summary>
    public readonly OnSignInHandler onSignIn = new();

    /// <summary>A share ended.</summary>
    public readonly OnShareHandler onShare = new();
#pragma warning restore IDE1006

    private bool _googlePending;
    private bool _sharePending;

    /// <summary>Whether a Google sign-in, a Facebook sign-in or a share is waiting for its answer.</summary>
    public bool GooglePending => _googlePending;
    public bool FacebookPending { get; private set; }
    public bool SharePending => _sharePending;

    /// <summary>The name a signed-in player goes by: the Facebook name, else the Play Games id, else empty.</summary>
    public static string SignedInName()
    {
        if (ZEPFacebook.IsLogin && ZEPFacebook.Instance.UserName.Length > 0) return ZEPFacebook.Instance.UserName;
        return GoogleGameSDK.GetUserID() ?? string.Empty;
    }

    /// <summary>Signs in with Google Play Games, prompting when needed; a player already signed in answers at once.</summary>
    public void SignInGoogle()
    {
        if (_googlePending) return;
        _googlePending = true;
        GoogleGameSDK.OnAlreadyAuthenticate += OnGoogleAlready;
        GoogleGameSDK.OnManualOver += OnGoogleOver;
        GoogleGameSDK.ManualAuthenticate();
    }

    /// <summary>Signs in with Facebook. A cancelled sign-in is not answered (the bridge reports nothing for it).</summary>
    public void SignInFacebook()
    {
        if (FacebookPending) return;
        EnsureFacebook();
        FacebookPending = true;
        ZEPFacebook.Instance.Login(OnFacebookLogin);
    }

    /// <summary>Shares a line about <paramref name="score"/> as a link share to Facebook.</summary>
    public void ShareScore(int score)
    {
        if (_sharePending) return;
        EnsureFacebook();
        _sharePending = true;
        ZEPShareManager.Instance.ShareResult += OnShared;
        var data = new Dictionary<string, string?>
        {
            ["type"] = ZEPFacebook.SHARE_TYPE_LINK,
            ["title"] = "Gear Hawks",
            ["text"] = "I scored " + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + " points in Gear Hawks!",
        };
        ZEPShareManager.Instance.OnFBShare(data, 0, 0);
    }

    // A cancelled Facebook sign-in is never answered: the bridge only drops the waiting callback. The screen is told
    // it ended, so it does not say "signing in" for ever.
    public override void Update()
    {
        if (!FacebookPending || ZEPFacebook.Instance.LoginPending) return;
        FacebookPending = false;
        onSignIn.Invoke(false, Facebook, "cancelled");
    }

    public override void OnDestroy()
    {
        StopGoogle();
        StopShare();
        FacebookPending = false;
    }

    private static void EnsureFacebook()
    {
        var facebook = ZEPFacebook.Instance;
        if (!facebook.IsValidate()) facebook.Init(new ZEPFacebookConfig { m_appId = ServiceSettings.FacebookAppId });
    }

    private void OnGoogleAlready()
    {
        StopGoogle();
        onSignIn.Invoke(true, Google, GoogleGameSDK.GetUserID() ?? string.Empty);
    }

    private void OnGoogleOver(int result)
    {
        StopGoogle();
        if (result == 1) onSignIn.Invoke(true, Google, GoogleGameSDK.GetUserID() ?? string.Empty);
        else onSignIn.Invoke(false, Google, "sign-in failed");
    }

    private void OnFacebookLogin(bool succeeded, string id, string name, string token, string errorMsg)
    {
        if (!FacebookPending || !IsAlive) return;
        FacebookPending = false;
        onSignIn.Invoke(succeeded, Facebook, succeeded ? name : (errorMsg.Length > 0 ? errorMsg : "sign-in failed"));
    }

    private void OnShared(bool succeeded, string message)
    {
        StopShare();
        onShare.Invoke(succeeded, message);
    }

    private void StopGoogle()
    {
        if (!_googlePending) return;
        _googlePending = false;
        GoogleGameSDK.OnAlreadyAuthenticate -= OnGoogleAlready;
        GoogleGameSDK.OnManualOver -= OnGoogleOver;
    }

    private void StopShare()
    {
        if (!_sharePending) return;
        _sharePending = false;
        ZEPShareManager.Instance.ShareResult -= OnShared;
    }
}
