using System.Collections;
using System.Globalization;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Downloading and installing a new application package through the channel (not started by the check flow;
/// scripts may). The updater hands in how to show the status line and the progress bar.
/// </summary>
public sealed class AppDownload
{
    private readonly Action<string> _showStatus;
    private readonly Action<float> _setSlider;
    private readonly Action<bool> _setSliderActive;

    public AppDownload(Action<string> showStatus, Action<float> setSlider, Action<bool> setSliderActive)
    {
        _showStatus = showStatus ?? throw new ArgumentNullException(nameof(showStatus));
        _setSlider = setSlider ?? throw new ArgumentNullException(nameof(setSlider));
        _setSliderActive = setSliderActive ?? throw new ArgumentNullException(nameof(setSliderActive));
    }

    /// <summary>The server application version the package file is named after.</summary>
    public string ServerAppVersion { get; set; } = string.Empty;

    /// <summary>Off a local network the player is asked first, since the download uses cellular data.</summary>
    public IEnumerator DownloadGame(Action start)
    {
        if (Application.InternetReachability != NetworkReachability.Lan)
        {
            UINoticeTip.Instance.ShowOneButtonTip("Game Download",
                "The current network is NOT WiFi. This download need consume cellular data, sure to continue?", "SURE", null);
            yield return UINoticeTip.Instance.WaitForResponse();
        }
        start();
    }

    public void DownloadGameForAndroid(Action onSuccess, Action onFail)
    {
        _setSlider(0f);
        _setSliderActive(true);
        _showStatus("Downloading...");
        string saveName = string.Format(CultureInfo.InvariantCulture, AssetbundleUpdater.APK_FILE_PATH, ChannelManager.instance.channelName, ServerAppVersion);
        ChannelManager.instance.StartDownloadGame(URLSetting.APP_DOWNLOAD_URL, onSuccess, onFail, p => _setSlider(p), saveName);
    }

    public static void DownloadGameSuccess(Action onSuccess, Action onFail)
        => UINoticeTip.Instance.ShowOneButtonTip("Download Complete", "The game download complete, allow to install?", "INSTALL",
            () => ChannelManager.instance.InstallGame(onSuccess, onFail));

    public static void DownloadGameFail(Action retry)
        => UINoticeTip.Instance.ShowOneButtonTip("Download Failed", "The game download failed!", "RETRY", retry);
}
