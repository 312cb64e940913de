using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The distribution channel layer: records the application, content and notice versions, and runs
/// channel-specific work (application download and install) through the host activity.
/// </summary>
[Patchable]
public sealed class ChannelManager : Singleton<ChannelManager>
{
    private Action? _onInitCompleted;
    private Action? _onActionSucceed;
    private Action? _onActionFailed;
    private Action<int>? _onActionProgressValueChange;

#pragma warning disable CA1051, IDE1006 // script-facing fields
    public BaseChannel? channel;
    public string channelName = string.Empty;
    public string appVersion = string.Empty;
    public string resVersion = string.Empty;
    public string noticeVersion = string.Empty;
    public string svnVersion = string.Empty;
#pragma warning restore CA1051, IDE1006

    /// <summary>
    /// Records the channel name, creates its channel and brings the listener into existence. A name that is not a
    /// known channel is logged and leaves no channel, so the launch goes on.
    /// </summary>
    public void Init(string channelName)
    {
        this.channelName = channelName ?? string.Empty;
        try
        {
            channel = CreateChannel(this.channelName);
        }
        catch (ArgumentException e)
        {
            channel = null;
            Logger.LogError("ChannelManager.Init unknown channel '{0}': {1}", this.channelName, e.Message);
        }
        AndroidSDKListener.Instance.Startup();
    }

    /// <summary>The channel object for a channel name; the exact, case-sensitive name of a <see cref="ChannelType"/> member.</summary>
    /// <exception cref="ArgumentException">the name is not a channel.</exception>
    public static BaseChannel CreateChannel(string channelName)
    {
        // Only a member's exact name: no numbers, no spacing, no other case.
        if (string.IsNullOrEmpty(channelName) || Array.IndexOf(Enum.GetNames<ChannelType>(), channelName) < 0)
            throw new ArgumentException($"'{channelName}' is not a channel", nameof(channelName));
        var type = Enum.Parse<ChannelType>(channelName);
        return type switch
        {
            _ => new TestChannel(),
        };
    }

    public bool IsInternalVersion() => channel?.IsInternalChannel() ?? true;

    public bool IsGooglePlay() => channel?.IsGooglePlay() ?? false;

    public string GetProductName() => channel?.GetProductName() ?? AssetbundleUpdater.FrameworkProductWord;

    public void InitSDK(Action? callback)
    {
        _onInitCompleted = callback;
        if (channel is null) return;
        channel.Init();
        channel.DataTrackInit();
    }

    public void OnInitSDKCompleted(string msg)
    {
        Logger.platChannel = channelName;
        var cb = _onInitCompleted;
        _onInitCompleted = null;
        cb?.Invoke();
    }

    public void StartDownloadGame(string? url, Action? succeed, Action? fail, Action<int>? progress, string? saveName)
    {
        _onActionSucceed = succeed;
        _onActionFailed = fail;
        _onActionProgressValueChange = progress;
        channel?.DownloadGame(url, saveName);
    }

    public void InstallGame(Action? succeed, Action? fail)
    {
        _onActionSucceed = succeed;
        _onActionFailed = fail;
        channel?.InstallApk();
    }

    public void OnDownloadGameProgressValueChange(int progress) => _onActionProgressValueChange?.Invoke(progress);

    public void OnDownloadGameFinished(bool succeed) => FinishAction(succeed);

    public void OnInstallGameFinished(bool succeed) => FinishAction(succeed);

    private void FinishAction(bool succeed)
    {
        var cb = succeed ? _onActionSucceed : _onActionFailed;
        _onActionSucceed = null;
        _onActionFailed = null;
        _onActionProgressValueChange = null;
        cb?.Invoke();
    }

    public void OnLogin(string msg) { }

    public void OnLoginOut(string msg) { }

    public override void Dispose() { }
}
