using System.Globalization;

namespace GearHawks.Game;

/// <summary>
/// Receives the host activity's answers. Its scene object is named "AndroidSDKListener", the name the activity
/// addresses its messages to; each message carries one text.
/// </summary>
public sealed class AndroidSDKListener : MonoSingleton<AndroidSDKListener>
{
    public void InitCallback(string msg) => ChannelManager.instance.OnInitSDKCompleted(msg);

    /// <summary>"0" is success; any other integer, or a text that is not an integer, is a failure.</summary>
    public void DownloadGameCallback(string msg) => ChannelManager.instance.OnDownloadGameFinished(IsSuccessCode(msg));

    public void DownloadGameProgressValueChangeCallback(string msg)
    {
        if (TryParse(msg, out int v)) ChannelManager.instance.OnDownloadGameProgressValueChange(v);
        else Logger.LogError("DownloadGameProgressValueChangeCallback bad value : {0}", msg);
    }

    /// <summary>"0" is success; any other integer, or a text that is not an integer, is a failure.</summary>
    public void InstallApkCallback(string msg) => ChannelManager.instance.OnInstallGameFinished(IsSuccessCode(msg));

    public void LoginCallback(string msg) => ChannelManager.instance.OnLogin(msg);

    public void LogoutCallback(string msg) => ChannelManager.instance.OnLoginOut(msg);

    internal static bool IsSuccessCode(string? msg) => TryParse(msg, out int v) && v == 0;

    private static bool TryParse(string? msg, out int v) => int.TryParse(msg?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
