/*
 * Forwards start-up, package download and install to named AndroidSDKHelper calls, answers
 * identity queries with constants, and leaves login and logout empty.
 */
namespace GearHawks.Game;

/// <summary>The test channel.</summary>
public sealed class TestChannel : BaseChannel
{
    public override void Init() => AndroidSDKHelper.FuncCall("TestChannelInit");
    public override string GetBundleID() => "com.tidecraft.gearhawks";
    public override string GetProductName() => "Gear Hawks";
    public override bool IsInternalChannel() => false;

    public override void DownloadGame(params object?[] paramList)
    {
        string? url = paramList.Length > 0 ? paramList[0] as string : null;
        string? saveName = paramList.Length > 1 ? paramList[1] as string : null;
        // A null or non-string argument is left out rather than sent as null, so later ones move
        // up: (null, "a.apk") sends "a.apk" as the first and only argument.
        var args = new List<object?>(2);
        if (url is not null) args.Add(url);
        if (saveName is not null) args.Add(saveName);
        AndroidSDKHelper.FuncCall("DownloadGame", [.. args]);
    }

    public override void InstallApk() => AndroidSDKHelper.FuncCall("InstallApk");
    public override void Login() { }
    public override void Logout() { }
}
