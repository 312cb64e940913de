using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Facebook sign-in and sharing through the maker's Android bridge class, which answers with messages to this
/// component's scene object. One login and one share can be pending; a new request replaces the earlier callback.
/// The access token is never logged.
/// </summary>
public sealed class ZEPFacebook : ISDKSingleton<ZEPFacebook>
{
#pragma warning disable CA1707 // the share type codes' own names
    public const string SHARE_TYPE_LINK = "1";
    public const string SHARE_TYPE_VIDEO = "2";
    public const string SHARE_TYPE_LOCAL_IMAGE = "3";
    public const string SHARE_TYPE_LOCAL_VIDEO = "4";
#pragma warning restore CA1707
    public const string Permissions = "public_profile,email,user_friends";

    /// <summary>The sign-in result: success, the Facebook id, the display name, the access token, the error text.</summary>
    public delegate void LoginCallback(bool succeeded, string id, string name, string token, string errorMsg);

    /// <summary>The share result: success and the bridge's text.</summary>
    public delegate void OnShareCallback(bool succeeded, string errorCode);

    private static bool _isLogin;
    private string _id = string.Empty;
    private string _name = string.Empty;
    private string _token = string.Empty;
    private LoginCallback? _loginCallback;
    private OnShareCallback? _onShareCallback;
    private AndroidJavaClass? _plugin;

    /// <summary>Whether a player is signed in.</summary>
    public static bool IsLogin => _isLogin;

    /// <summary>The signed-in player's Facebook id.</summary>
    public string UserId => _id;

    /// <summary>The signed-in player's display name.</summary>
    public string UserName => _name;

    /// <summary>Whether a sign-in waits for the bridge's answer (a cancelled one ends without an answer).</summary>
    public bool LoginPending => _loginCallback is not null;

    public override bool OnCheckConfig(ISDKConfig config) => config is ZEPFacebookConfig { m_appId.Length: > 0 };

    public override void OnInit(ISDKConfig config)
    {
        AndroidJavaClass? player = null;
        AndroidJavaObject? activity = null;
        try
        {
            player = ThreadCheckAndroidJavaClass.New(JavaBridge.PlayerClassName);
            activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            _plugin = ThreadCheckAndroidJavaClass.New(ZepAndroidClasses.FacebookBridge);
            _plugin.CallStatic("InitFacebook", activity, ((ZEPFacebookConfig)config).m_appId, Permissions);
            _plugin.CallStatic("SetFacebookCallback", GameObject.Name);
            _isValidate = true;
            ZEPSDK.Log(TAG + "InitFacebook");
        }
        catch (Exception e) { ZEPSDK.LogWarn(TAG + ", OnInit, Exception: " + e.Message); }
        finally
        {
            activity?.Dispose();
            player?.Dispose();
        }
        ZEPSDK.Log(TAG + "OnInit over");
    }

    public override void OnFini()
    {
        _plugin?.Dispose();
        _plugin = null;
    }

    /// <summary>Starts a sign-in; before a successful <c>Init</c> it fails at once with "Not Validate".</summary>
    public void Login(LoginCallback? loginCallback)
    {
        ZEPSDK.Log(TAG + "Login IsValidate " + (IsValidate() ? "True" : "False"));
        if (!IsValidate())
        {
            loginCallback?.Invoke(false, string.Empty, string.Empty, string.Empty, "Not Validate");
            return;
        }
        _loginCallback = loginCallback;
        try { _plugin!.CallStatic("SetFacebookPicture", "picture.width(160).height(160)"); }
        catch (Exception e) { ZEPSDK.LogWarn(TAG + ", Login, SetFacebookPicture， Exception: " + e.Message); }
        try { _plugin!.CallStatic("FacebookLogin"); }
        catch (Exception e)
        {
            ZEPSDK.LogWarn(TAG + ", FacebookLogin, Warn: " + e.Message);
            _isLogin = false;
            ZEPSDK.LogWarn(TAG + ", Login, Exception: " + e.Message);
            __FB_LoginFailed(e.Message);
        }
    }

    public void Logout()
    {
        if (!IsValidate()) return;
        _isLogin = false;
        _id = _name = _token = string.Empty;
        try { _plugin!.CallStatic("FacebookLogout"); }
        catch (Exception e) { ZEPSDK.LogWarn(TAG + ", Logout, Exception: " + e.Message); }
    }

    /// <summary>A value of the signed-in player ("id", "name", "token"); empty when not valid or on error.</summary>
    public string GetValue(string key)
    {
        if (!IsValidate()) return string.Empty;
        try { return _plugin!.CallStatic<string>("GetFaceBookValue", key) ?? string.Empty; }
        catch (Exception e)
        {
            ZEPSDK.LogWarn(TAG + ", GetValue, Exception: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// Shares <paramref name="shareData"/> ("yes"/"no" values become "true"/"false"). When the bridge call fails,
    /// the callback gets the failure and its text at once, so the caller never waits for an answer that cannot come.
    /// </summary>
    public void FacebookShare(Dictionary<string, string?>? shareData, OnShareCallback? callback)
    {
        _onShareCallback = callback;
        AndroidJavaObject? map = null;
        try
        {
            map = ZEPSDK.CreateJavaHashMap(shareData);
            if (_plugin is null) throw new InvalidOperationException("the Facebook bridge is not initialised");
            _plugin.CallStatic("Share", map);
        }
        catch (Exception e)
        {
            ZEPSDK.LogWarn(TAG + ", FacebookShare, Warn: " + e.Message);
            __FB_ShareFailed(e.Message);
        }
        finally { map?.Dispose(); }
    }

#pragma warning disable IDE1006, CA1707 // the bridge's message names
    public void __FB_LoginSuccess(string? msg)
    {
        msg ??= string.Empty;
        ZEPSDK.LogWarn(TAG + ", __FB_LoginSuccess: " + msg);
        _isLogin = true;
        _id = GetValue("id");
        if (_id.Length == 0) _isLogin = false;
        _token = GetValue("token");
        if (_token.Length == 0) _isLogin = false;
        _name = GetValue("name");
        if (_name.Length == 0) _isLogin = false;
        ZEPSDK.LogWarn(TAG + ", __FB_LoginSuccess, id: " + _id);
        ZEPSDK.LogWarn(TAG + ", __FB_LoginSuccess, name: " + _name);
        var callback = _loginCallback;
        _loginCallback = null;
        callback?.Invoke(_isLogin, _id, _name, _token, string.Empty);
    }

    /// <summary>A failure text holding "user canceld" or "Cancel" is a cancellation: no answer, the login state kept.</summary>
    public void __FB_LoginFailed(string? msg)
    {
        msg ??= string.Empty;
        ZEPSDK.LogWarn(TAG + ", __FB_LoginFailed: " + msg);
        var callback = _loginCallback;
        _loginCallback = null;
        if (msg.Contains("user canceld", StringComparison.Ordinal) || msg.Contains("Cancel", StringComparison.Ordinal)) return;
        _isLogin = false;
        callback?.Invoke(false, string.Empty, string.Empty, string.Empty, msg);
    }

    public void __FB_ShareSuccess(string? msg)
    {
        ZEPSDK.LogWarn(TAG + ", __FB_ShareSuccess: " + msg);
        var callback = _onShareCallback;
        _onShareCallback = null;
        callback?.Invoke(true, msg ?? string.Empty);
    }

    public void __FB_ShareFailed(string? msg)
    {
        ZEPSDK.LogWarn(TAG + ", __FB_ShareFailed: " + msg);
        var callback = _onShareCallback;
        _onShareCallback = null;
        callback?.Invoke(false, msg ?? string.Empty);
    }
#pragma warning restore IDE1006, CA1707

    /// <summary>Forgets the signed-in state. For tests.</summary>
    internal static void ResetForTests() => _isLogin = false;
}
