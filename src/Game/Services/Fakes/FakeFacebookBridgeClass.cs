using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The maker's Facebook bridge on a desktop. It answers through messages to the scene object named by
/// "SetFacebookCallback", as the device does. With <see cref="AutoAnswer"/> set it signs in and shares at once;
/// otherwise a test answers with <see cref="SucceedLogin"/>, <see cref="FailLogin"/>, <see cref="SucceedShare"/>
/// and <see cref="FailShare"/>.
/// </summary>
public sealed class FakeFacebookBridgeClass() : RecordingJavaClass(ZepAndroidClasses.FacebookBridge)
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public bool AutoAnswer { get; set; }
    public string CallbackObject { get; private set; } = string.Empty;
    public string AppId { get; private set; } = string.Empty;
    public bool LoginPending { get; private set; }
    public bool SharePending { get; private set; }

    /// <summary>The entries of the last share.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> LastShare { get; private set; } = [];

    /// <summary>The values the bridge gives for "id", "name" and "token" after a sign-in.</summary>
    public void SetProfile(string id, string name, string token)
    {
        _values["id"] = id;
        _values["name"] = name;
        _values["token"] = token;
    }

    public void SucceedLogin(string message = "ok")
    {
        LoginPending = false;
        JavaBridge.SendMessage(CallbackObject, "__FB_LoginSuccess", message);
    }

    public void FailLogin(string message)
    {
        LoginPending = false;
        JavaBridge.SendMessage(CallbackObject, "__FB_LoginFailed", message);
    }

    public void SucceedShare(string message = "post")
    {
        SharePending = false;
        JavaBridge.SendMessage(CallbackObject, "__FB_ShareSuccess", message);
    }

    public void FailShare(string message)
    {
        SharePending = false;
        JavaBridge.SendMessage(CallbackObject, "__FB_ShareFailed", message);
    }

    protected override object? Answer(string method, object?[] args)
    {
        switch (method)
        {
            case "InitFacebook": AppId = Text(args, 1) ?? string.Empty; return null;
            case "SetFacebookCallback": CallbackObject = Text(args, 0) ?? string.Empty; return null;
            case "SetFacebookPicture": return null;
            case "FacebookLogin":
                LoginPending = true;
                if (AutoAnswer) SucceedLogin();
                return null;
            case "FacebookLogout": _values.Clear(); return null;
            case "GetFaceBookValue": return _values.GetValueOrDefault(Text(args, 0) ?? string.Empty, string.Empty);
            case "Share":
                LastShare = (args.Length > 0 ? args[0] as JavaHashMap : null)?.Entries ?? [];
                SharePending = true;
                if (AutoAnswer) SucceedShare();
                return null;
            default: throw NoSuch(method);
        }
    }
}
