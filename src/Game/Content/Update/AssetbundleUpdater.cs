using System.Collections;
using System.Globalization;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Works out the installed content version, asks the content server for its configuration, version and manifest,
/// downloads the changed bundles into the persistent content folder, switches the bundle manager and the scripts
/// over to the new content, and starts the game scripts.
/// <para>
/// This component is what the launch and the scripts see: each step is its own method, so a script patch can
/// replace it, and each forwards to the piece that does the work: <see cref="UpdateCheck"/> (versions,
/// configuration, the signed server manifest, the size list), <see cref="BundleDownloader"/> (the downloads and
/// checked writes), <see cref="UpdateCommit"/> (the update fail key and the switch to the new content) and
/// <see cref="AppDownload"/>. The dialogs, the status line and the progress bar stay here.
/// </para>
/// </summary>
[Patchable]
public sealed class AssetbundleUpdater : Behaviour
{
    public const string UPDATE_FAIL_KEY = "update_fail_key";
    public const int MAX_DOWNLOAD_NUM = 5;
    public const int UPDATE_SIZE_LIMIT = 5 * 1024 * 1024;
    public const string FrameworkProductWord = "gearhawks";
    public static readonly string APK_FILE_PATH = "/" + FrameworkProductWord + "_{0}_{1}.apk";

    private const string NetworkErrorTitle = "Network Error";
    private const string ScriptErrorTitle = "Script Error";
    private const string DetectFailedText = "Failed to detect the update, please confirm that the network is connected!";
    private const string RestartText = "Failed to detect the update, please confirm that the network is connected and restart game";

    private UpdateCheck? _check;
    private UpdateCommit? _commit;
    private BundleDownloader? _downloader;
    private AppDownload? _app;
    private bool _needDownloadGame;
    private bool _needUpdateGame;
    private bool _isDownloading;
    private bool _hostManifestFailed;
    private bool _refused;
    private int _sizeListFailures;
    private List<string> _needDownloadList = [];
    private int _downloadSize;
    private Transform? _statusText;
    private Transform? _slider;
    private float _sliderValue;
    private bool _started;

    /// <summary>The status line now showing.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>The progress bar's value (0 to 1) and whether it shows.</summary>
    public float SliderValue => _sliderValue;
    public bool SliderVisible { get; private set; }

    /// <summary>The bundle names the current update downloads (after the comparison).</summary>
    public IReadOnlyList<string> DownloadList => _needDownloadList;

    public bool NeedUpdateGame => _needUpdateGame;
    public bool NeedDownloadGame => _needDownloadGame;
    public string ClientResVersion => _check?.ClientResVersion ?? string.Empty;
    public string ServerResVersion => _check?.ServerResVersion ?? string.Empty;
    public int DownloadSize => _downloadSize;

    /// <summary>Set once the game scripts have been started.</summary>
    public bool GameStarted { get; private set; }

    private UpdateCheck Check => _check ?? throw new InvalidOperationException("the updater has not started");

    public override void Awake()
    {
        _statusText = Transform.Find("ContentRoot/m_LoadingDesc");
        _slider = Transform.Find("ContentRoot/SliderBar");
        SetSliderActive(false);
    }

    public override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        var manager = AssetBundleManager.Instance;
#pragma warning disable RS0030 // the content update's cache-busting request stamp
        double timeStamp = (DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local)).TotalMilliseconds;
#pragma warning restore RS0030
        _check = new UpdateCheck(manager, AssetBundleUtility.PersistentContentPath, timeStamp);
        _commit = new UpdateCommit(manager, _check.ResVersionPath);
        _app = new AppDownload(ShowStatus, SetSlider, SetSliderActive);
        ShowStatus("Checking...");
    }

    /// <summary>Starts the check flow.</summary>
    public void StartCheckUpdate()
    {
        EnsureStarted();
        StartRoutine(CheckUpdateOrDownloadGame());
    }

    public static string KBSizeToString(int kbSize)
        => kbSize < 1024 ? kbSize.ToString(CultureInfo.InvariantCulture) + "K" : (kbSize / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "M";

    public static bool ShowUpdatePrompt(int downloadSize)
    {
        if (UPDATE_SIZE_LIMIT <= 0 && Application.InternetReachability == NetworkReachability.Lan) return false;
        return downloadSize >= UPDATE_SIZE_LIMIT;
    }

    // ---- the check flow ----

    private IEnumerator CheckUpdateOrDownloadGame()
    {
        yield return InitLocalVersion();
        LaunchProfile.Mark("local content version");
        Check.ServerAppVersion = Check.ClientAppVersion;
        Check.ServerResVersion = Check.ClientResVersion;
        yield return GetUrlListAndCheckUpdate();
        if (_needUpdateGame) yield return CheckGameUpdate(true);
        yield return StartGame();
    }

    private IEnumerator InitLocalVersion() => Check.InitLocalVersion();

    private IEnumerator GetUrlListAndCheckUpdate()
    {
        yield return GetUrlList();
        _needUpdateGame = Check.NeedUpdateGame;
    }

    private IEnumerator GetUrlList()
    {
        yield return Check.GetUrlList();
        LaunchProfile.Mark("server configuration");
        yield return DownloadLocalServerResVersion();
        LaunchProfile.Mark("server content version");
    }

    private IEnumerator DownloadLocalServerResVersion() => Check.DownloadLocalServerResVersion();

    private IEnumerator CheckGameUpdate(bool isInternal)
    {
        yield return CheckIfNeededUpdate(isInternal);
        if (_refused) yield break;
        // Nothing was learnt from the server: keep the installed version so the next launch asks again.
        if (_hostManifestFailed) yield break;
        if (_needDownloadList.Count == 0)
        {
            yield return UpdateFinish();
            yield break;
        }
        yield return GetDownloadAssetBundlesSize();
        if (ShowUpdatePrompt(_downloadSize) || isInternal)
        {
            UINoticeTip.Instance.ShowOneButtonTip("Update Notice",
                string.Format(CultureInfo.InvariantCulture, "This update need consume {0} data.", KBSizeToString(_downloadSize)), "SURE", null);
            yield return UINoticeTip.Instance.WaitForResponse();
        }
        ShowStatus("Updating...");
        SetSlider(0f);
        VantrelSDKTool.ReportUpdate(0f);
        SetSliderActive(true);
        yield return StartUpdate();
        if (_refused) yield break;
        SetSlider(1f);
        VantrelSDKTool.ReportUpdate(1f);
        yield return UpdateFinish();
        if (_refused) yield break;
        yield return DownloadUpdateNotice();
    }

    private IEnumerator DownloadUpdateNotice()
    {
        if (string.IsNullOrEmpty(URLSetting.NOTICE_URL)) yield break;
        ResourceWebRequester? notice = null;
        try { notice = AssetBundleManager.Instance.DownloadWebResourceAsync(URLSetting.NOTICE_URL + "?t=" + Check.Stamp); }
        catch (ArgumentException e) { Logger.LogError("update notice request : " + e.Message); }
        if (notice is null) yield break;
        yield return notice;
        if (string.IsNullOrEmpty(notice.error))
            GameUtility.SafeWriteAllText(Path.Join(AssetBundleUtility.PersistentContentPath, BuildUtils.UpdateNoticeFileName), notice.text);
        notice.Dispose();
    }

    private IEnumerator CheckIfNeededUpdate(bool isInternal)
    {
        Check.BeginManifestCompare();
        _hostManifestFailed = false;
        yield return DownloadHostManifest(Check.HostManifest!.AssetbundleName + "?t=" + Check.Stamp, isInternal);
        if (_refused) yield break;
        _needDownloadList = Check.ChangedBundles();
    }

    private IEnumerator DownloadHostManifest(string downloadManifestUrl, bool isInternal)
    {
        yield return Check.DownloadHostManifest(downloadManifestUrl);
        if (Check.DownloadBaseMissing)
        {
            _hostManifestFailed = true;
            yield break;
        }
        if (Check.HostManifestFailure is var (key, url, error))
        {
            UINoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, DetectFailedText, "Retry", null);
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download host manifest :  " + key + "\n from url : " + url + "\n err : " + error);
            if (isInternal)
            {
                _hostManifestFailed = true;
                yield break;
            }
            yield return DownloadHostManifest(downloadManifestUrl, false);
            yield break;
        }
        if (Check.HostManifestRefusal is { } refusal)
        {
            Logger.LogError("Host manifest refused : " + refusal);
            yield return Refuse();
        }
    }

    // Content that fails its checks is never installed: the player is told and the game quits, leaving the
    // installed content as it was.
    private IEnumerator Refuse()
    {
        _refused = true;
        UINoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, RestartText, "Restart", null);
        yield return UINoticeTip.Instance.WaitForResponse();
        // The run ends as a failure: a headless run (a bot, a test, a kiosk) sees a non-zero exit.
        EngineRuntime.Quit(1);
        ZEPPushNotification.Instance.ExitGame();
        while (true) yield return null;
    }

    // A game whose main module does not start has nothing to show: the player is told, and the run ends as a
    // failure instead of leaving a blank window.
    private IEnumerator GameFailed(string? error)
    {
        string first = (error ?? "unknown error").Split('\n')[0];
        Logger.LogError("game scripts failed to start: " + first);
        UINoticeTip.Instance.ShowOneButtonTip(ScriptErrorTitle, "The game's scripts failed to start: " + first, "Quit", null);
        yield return UINoticeTip.Instance.WaitForResponse();
        EngineRuntime.Quit(1);
        while (true) yield return null;
    }

    private IEnumerator GetDownloadAssetBundlesSize()
    {
        yield return Check.DownloadSizeList();
        if (Check.DownloadBaseMissing) yield break;
        if (Check.SizeListFailure is var (key, url, error))
        {
            UINoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, DetectFailedText, "Retry", null);
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download assetbundls_size :  " + key + "\n from url : " + url + "\n err : " + error);
            // The dialog may be confirmed at once (or by a bot): the wait keeps a failing server from being asked in a loop.
            int delay = RetryBackoff.DelaySeconds(++_sizeListFailures);
            Logger.Log("size list attempt {0} failed; next attempt in {1} s", _sizeListFailures, delay);
            yield return RetryBackoff.Wait(delay);
            yield return GetDownloadAssetBundlesSize();
            yield break;
        }
        _downloadSize = SizeList.Total(Check.Sizes, _needDownloadList, static m => Logger.LogError(m));
    }

    private IEnumerator StartUpdate()
    {
        var downloader = new BundleDownloader(AssetBundleManager.Instance, Check.HostManifest!, _needDownloadList, Check.Sizes);
        _downloader = downloader;
        // Recorded before the first bundle is written: a kill from here on is found by the next launch.
        if (!UpdateCommit.MarkStarted()) downloader.Abort();
        else
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int firstFrame = Time.FrameCount;
            _isDownloading = true;
            while (_isDownloading) yield return null;
            Logger.Log("update downloaded {0} of {1} bundles in {2} ms ({3} frames)", downloader.Finished, downloader.Total,
                watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture), Time.FrameCount - firstFrame);
        }
        if (!downloader.HasError && _needDownloadList.Count == 0) yield break;

        _commit!.MarkFailed(Check.StreamingResVersion);
        yield return Refuse();
    }

    public override void Update()
    {
        if (!_isDownloading || _downloader is not { } downloader) return;
        downloader.Step();
        if (downloader.HasError) UpdateCommit.MarkUnfinished();
        if (!downloader.IsRunning) _isDownloading = false;
        // Within one update the bar only moves forward, even when a finished download hands over to its write or a
        // failed one goes back on the list.
        SetSlider(Math.Max(_sliderValue, downloader.Progress));
        VantrelSDKTool.ReportUpdate(_sliderValue);
    }

    private IEnumerator UpdateFinish()
    {
        ShowStatus("Preparing resources...");
        if (!_commit!.Record(Check.HostManifest!, Check.ServerResVersion))
        {
            yield return Refuse();
            yield break;
        }
        Check.ClientResVersion = Check.ServerResVersion;
        yield return _commit.SwitchContent();
    }

    private IEnumerator StartGame()
    {
        ShowStatus("Loading...");
        Logger.clientVerstion = Check.ClientAppVersion;
        ChannelManager.instance.resVersion = Check.ClientResVersion;
        var scripts = ScriptHost.Current;
        if (scripts is not null && !scripts.StartGame())
        {
            yield return GameFailed(scripts.StartError);
            yield break;
        }
        GameStarted = true;
        LaunchWatch.MarkGameStarted();
        LaunchProfile.Mark("game scripts started");
        CustomDataStructHelper.Instance.Startup();
        if (!IsNull(UINoticeTip.Instance)) UINoticeTip.Instance.DestroySelf();
        Destroy(GameObject, 0.5f);
        VantrelSDKTool.ReportNewbieGuide("1012");
        yield break;
    }

    /// <summary>Starts the channel's SDK and waits for its answer (not used by the check flow).</summary>
    public IEnumerator InitSDK()
    {
        bool done = false;
        ChannelManager.instance.InitSDK(() => done = true);
        while (!done) yield return null;
    }

    // ---- application download (not started by the check flow) ----

    public IEnumerator DownloadGame()
    {
        EnsureStarted();
        _needDownloadGame = true;
        _app!.ServerAppVersion = Check.ServerAppVersion;
        return _app.DownloadGame(DownloadGameForAndroid);
    }

    public void DownloadGameForAndroid()
    {
        EnsureStarted();
        _app!.DownloadGameForAndroid(DownloadGameSuccess, DownloadGameFail);
    }

    public void DownloadGameSuccess() => AppDownload.DownloadGameSuccess(DownloadGameSuccess, DownloadGameFail);

    public void DownloadGameFail() => AppDownload.DownloadGameFail(DownloadGameForAndroid);

    // ---- view ----

    private void ShowStatus(string text)
    {
        Status = text;
        LaunchUi.SetText(_statusText, text);
    }

    private void SetSlider(float value)
    {
        _sliderValue = Math.Clamp(value, 0f, 1f);
        LaunchUi.SetSliderValue(_slider, _sliderValue);
    }

    private void SetSliderActive(bool active)
    {
        SliderVisible = active;
        if (!IsNull(_slider)) _slider!.GameObject.SetActive(active);
    }
}
