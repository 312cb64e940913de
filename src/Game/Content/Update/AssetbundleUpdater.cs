using System.Collections;
using System.Globalization;
using System.Text.Json;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Works out the installed content version, asks the content server for its configuration, version and manifest,
/// downloads the changed bundles into the persistent content folder, switches the bundle manager and the scripts
/// over to the new content, and starts the game scripts.
/// <para>
/// An update is made crash-safe by the persistent <see cref="UPDATE_FAIL_KEY"/>: it is saved as 1 before the first
/// bundle is written and cleared only after the manifest and the version have been written and read back, so a
/// kill at any point leaves the next launch to wipe the persistent content. Every bundle is checked against the
/// signed server manifest before it is written, and written under a temporary name, then renamed.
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
    private const string DetectFailedText = "Failed to detect the update, please confirm that the network is connected!";
    private const string RestartText = "Failed to detect the update, please confirm that the network is connected and restart game";

    private string resVersionPath = string.Empty;
    private string noticeVersionPath = string.Empty;
    private string clientAppVersion = string.Empty;
    private string serverAppVersion = string.Empty;
    private string clientResVersion = string.Empty;
    private string streamingResVersion = string.Empty;
    private string serverResVersion = string.Empty;
    private bool needDownloadGame;
    private bool needUpdateGame;
    private string needAppVersionToUpdate = string.Empty;
    private double timeStamp;
    private bool isDownloading;
    private bool hasError;
    private bool _hostManifestFailed;
    private Manifest? localManifest;
    private Manifest? hostManifest;
    private List<string> needDownloadList = [];
    private readonly List<ResourceWebRequester> downloadingRequest = [];
    private readonly List<(string Name, Task<bool> Write)> _writes = [];
    private int downloadSize;
    private int totalDownloadCount;
    private int finishedDownloadCount;
    private Transform? statusText;
    private Transform? slider;
    private float _sliderValue;
    private bool _started;

    /// <summary>The status line now showing.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>The progress bar's value (0 to 1) and whether it shows.</summary>
    public float SliderValue => _sliderValue;
    public bool SliderVisible { get; private set; }

    /// <summary>The bundle names the current update downloads (after the comparison).</summary>
    public IReadOnlyList<string> DownloadList => needDownloadList;

    public bool NeedUpdateGame => needUpdateGame;
    public bool NeedDownloadGame => needDownloadGame;
    public string ClientResVersion => clientResVersion;
    public string ServerResVersion => serverResVersion;
    public int DownloadSize => downloadSize;

    /// <summary>Set once the game scripts have been started.</summary>
    public bool GameStarted { get; private set; }

    public override void Awake()
    {
        statusText = Transform.Find("ContentRoot/m_LoadingDesc");
        slider = Transform.Find("ContentRoot/SliderBar");
        SetSliderActive(false);
    }

    public override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        resVersionPath = Path.Join(AssetBundleUtility.PersistentContentPath, BuildUtils.ResVersionFileName);
        noticeVersionPath = Path.Join(AssetBundleUtility.PersistentContentPath, BuildUtils.NoticeVersionFileName);
        timeStamp = (DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local)).TotalMilliseconds;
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
        if (UPDATE_SIZE_LIMIT <= 0 && IsOnLan()) return false;
        return downloadSize >= UPDATE_SIZE_LIMIT;
    }

    private static bool IsOnLan() => Application.InternetReachability == NetworkReachability.Lan;

    private string Stamp => timeStamp.ToString(CultureInfo.InvariantCulture);

    // ---- the check flow ----

    private IEnumerator CheckUpdateOrDownloadGame()
    {
        yield return InitLocalVersion();
        serverAppVersion = clientAppVersion;
        serverResVersion = clientResVersion;
        yield return GetUrlListAndCheckUpdate();
        if (needUpdateGame) yield return CheckGameUpdate(true);
        yield return StartGame();
    }

    private IEnumerator InitLocalVersion()
    {
        clientAppVersion = Trim(ChannelManager.instance.appVersion);
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(BuildUtils.ResVersionFileName, true);
        yield return request;
        streamingResVersion = Trim(request.text);
        request.Dispose();

        string installed = Trim(GameUtility.SafeReadAllText(resVersionPath));
        clientResVersion = !string.IsNullOrEmpty(installed) && BuildUtils.CheckIsNewVersion(streamingResVersion, installed)
            ? installed
            : streamingResVersion;
        GameUtility.SafeWriteAllText(resVersionPath, clientResVersion);

        string notice = Trim(GameUtility.SafeReadAllText(noticeVersionPath));
        ChannelManager.instance.noticeVersion = string.IsNullOrEmpty(notice) ? "1.0.0" : notice;
    }

    private IEnumerator GetUrlListAndCheckUpdate()
    {
        yield return GetUrlList();
        needUpdateGame = (clientAppVersion == needAppVersionToUpdate || BuildUtils.CheckIsNewVersion(needAppVersionToUpdate, clientAppVersion))
            && BuildUtils.CheckIsNewVersion(clientResVersion, serverResVersion);
    }

    private IEnumerator GetUrlList()
    {
        string configUrl = URLSetting.START_UP_URL + "/" + AssetBundleConfig.AssetBundleServerUrlFileName + "?t=" + Stamp;
        bool ok = false;
        if (!URLSetting.IsAllowedContentUrl(configUrl, out string why))
        {
            Logger.LogError("content server refused : " + why);
        }
        else
        {
            var request = AssetBundleManager.Instance.DownloadWebResourceAsync(configUrl, 3);
            yield return request;
            if (string.IsNullOrEmpty(request.error))
            {
                ok = true;
                ApplyServerConfig(configUrl, request.text);
            }
            request.Dispose();
        }
        if (!ok)
        {
            needAppVersionToUpdate = "1.0.000";
            URLSetting.SERVER_RESOURCE_URL = AssetBundleConfig.AssetBundlesFolderName + "/";
        }
        yield return DownloadLocalServerResVersion();
    }

    private void ApplyServerConfig(string configUrl, string? text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text ?? string.Empty);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            needAppVersionToUpdate = Trim(ReadString(root, "NeedVersion"));
            // "Url" may be relative to the configuration's own address, so one tree serves from any host.
            string baseUrl = ReadString(root, "Url");
            string resolved = Uri.TryCreate(new Uri(configUrl), baseUrl, out var abs) ? abs.GetLeftPart(UriPartial.Path) : baseUrl;
            if (!resolved.EndsWith('/')) resolved += "/";
            resolved += AssetBundleConfig.AssetBundlesFolderName + "/";
            if (URLSetting.IsAllowedContentUrl(resolved, out string why)) URLSetting.SERVER_RESOURCE_URL = resolved;
            else
            {
                Logger.LogError("content server refused : " + why);
                URLSetting.SERVER_RESOURCE_URL = AssetBundleConfig.AssetBundlesFolderName + "/";
            }
            if (root.TryGetProperty("NetCheckSwitch", out var n) && n.ValueKind == JsonValueKind.String) Config.NetCheckSwitch = n.GetString()!;
        }
        catch (JsonException e)
        {
            Logger.LogError("server config is not JSON : " + e.Message);
            URLSetting.SERVER_RESOURCE_URL = AssetBundleConfig.AssetBundlesFolderName + "/";
        }
    }

    private static string ReadString(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    private IEnumerator DownloadLocalServerResVersion()
    {
        var request = AssetBundleManager.Instance.DownloadAssetFileAsync(BuildUtils.ResVersionFileName);
        if (request is null) yield break;
        yield return request;
        if (string.IsNullOrEmpty(request.error)) serverResVersion = Trim(request.text);
        request.Dispose();
    }

    private IEnumerator CheckGameUpdate(bool isInternal)
    {
        yield return CheckIfNeededUpdate(isInternal);
        if (_refused) yield break;
        needDownloadList.RemoveAll(string.IsNullOrEmpty);
        if (_hostManifestFailed)
        {
            // Nothing was learnt from the server: keep the installed version so the next launch asks again.
            yield break;
        }
        if (needDownloadList.Count == 0)
        {
            yield return UpdateFinish();
            yield break;
        }
        yield return GetDownloadAssetBundlesSize();
        if (ShowUpdatePrompt(downloadSize) || isInternal)
        {
            UINoticeTip.Instance.ShowOneButtonTip("Update Notice",
                string.Format(CultureInfo.InvariantCulture, "This update need consume {0} data.", KBSizeToString(downloadSize)), "SURE", null);
            yield return UINoticeTip.Instance.WaitForResponse();
        }
        ShowStatus("Updating...");
        SetSlider(0f);
        VantrelSDKTool.ReportUpdate(0f);
        SetSliderActive(true);
        totalDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        yield return StartUpdate();
        if (_refused) yield break;
        SetSlider(1f);
        VantrelSDKTool.ReportUpdate(1f);
        yield return UpdateFinish();
        if (_refused) yield break;

        if (string.IsNullOrEmpty(URLSetting.NOTICE_URL)) yield break;
        ResourceWebRequester? notice = null;
        try { notice = AssetBundleManager.Instance.DownloadWebResourceAsync(URLSetting.NOTICE_URL + "?t=" + Stamp); }
        catch (ArgumentException e) { Logger.LogError("update notice request : " + e.Message); }
        if (notice is null) yield break;
        yield return notice;
        if (string.IsNullOrEmpty(notice.error))
            GameUtility.SafeWriteAllText(Path.Join(AssetBundleUtility.PersistentContentPath, BuildUtils.UpdateNoticeFileName), notice.text);
        notice.Dispose();
    }

    private bool _refused;

    private IEnumerator CheckIfNeededUpdate(bool isInternal)
    {
        localManifest = AssetBundleManager.Instance.curManifest;
        hostManifest = new Manifest();
        _hostManifestFailed = false;
        yield return DownloadHostManifest(hostManifest.AssetbundleName + "?t=" + Stamp, isInternal);
        if (_refused) yield break;
        needDownloadList = localManifest.CompareTo(hostManifest);
    }

    private IEnumerator DownloadHostManifest(string downloadManifestUrl, bool isInternal)
    {
        var request = AssetBundleManager.Instance.DownloadAssetBundleAsync(downloadManifestUrl);
        if (request is null)
        {
            _hostManifestFailed = true;
            yield break;
        }
        yield return request;
        if (!string.IsNullOrEmpty(request.error))
        {
            UINoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, DetectFailedText, "Retry", null);
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download host manifest :  " + request.assetbundleName + "\n from url : " + request.url + "\n err : " + request.error);
            request.Dispose();
            if (isInternal)
            {
                _hostManifestFailed = true;
                yield break;
            }
            yield return DownloadHostManifest(downloadManifestUrl, false);
            yield break;
        }

        var bytes = request.bytes;
        request.Dispose();
        var bundle = AssetBundle.LoadFromMemory(bytes, hostManifest!.AssetbundleName, out string error);
        string? refusal = null;
        if (bundle is null) refusal = error;
        else
        {
            hostManifest.LoadFromAssetbundle(bundle);
            bundle.Unload(false);
            if (!hostManifest.IsLoaded) refusal = "the server manifest could not be read";
            else if (!hostManifest.VerifySignature(ContentSettings.ManifestPublicKey)) refusal = "the server manifest's signature does not match";
            else
            {
                foreach (var name in hostManifest.GetAllAssetBundleNames())
                    if (!AssetBundleUtility.IsSafeRelativeName(name)) { refusal = "the server manifest names an unsafe bundle : " + name; break; }
            }
        }
        if (refusal is not null)
        {
            Logger.LogError("Host manifest refused : " + refusal);
            yield return Refuse();
            yield break;
        }
        hostManifest.SaveBytes(bytes);
    }

    // Content that fails its checks is never installed: the player is told and the game quits, leaving the
    // installed content as it was.
    private IEnumerator Refuse()
    {
        _refused = true;
        UINoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, RestartText, "Restart", null);
        yield return UINoticeTip.Instance.WaitForResponse();
        EngineRuntime.Quit();
        ZEPPushNotification.Instance.ExitGame();
        while (true) yield return null;
    }

    private IEnumerator GetDownloadAssetBundlesSize()
    {
        var request = AssetBundleManager.Instance.DownloadAssetFileAsync(BuildUtils.AssetBundlesSizeFileName);
        if (request is null) yield break;
        yield return request;
        if (!string.IsNullOrEmpty(request.error))
        {
            UINoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, DetectFailedText, "Retry", null);
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download assetbundls_size :  " + request.assetbundleName + "\n from url : " + request.url + "\n err : " + request.error);
            request.Dispose();
            yield return GetDownloadAssetBundlesSize();
            yield break;
        }
        string content = Trim(request.text);
        request.Dispose();
        downloadSize = 0;
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in content.Split('\n'))
        {
            if (string.IsNullOrEmpty(line)) { Logger.LogError("line empty!"); continue; }
            var slices = line.Split(',');
            if (slices.Length < 2) { Logger.LogError("line split err : " + line); continue; }
            if (!AssetBundleUtility.IsSafeRelativeName(slices[0])) { Logger.LogError("unsafe assetbundle name in size list : " + line); continue; }
            if (!int.TryParse(slices[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
            {
                Logger.LogError("size TryParse err : " + line);
                size = 0;
            }
            sizes[slices[0]] = size;
        }
        foreach (var name in needDownloadList)
        {
            if (sizes.TryGetValue(name, out int size)) downloadSize += size;
            else Logger.LogError("no assetbundle size info : " + name);
        }
    }

    private IEnumerator StartUpdate()
    {
        downloadingRequest.Clear();
        hasError = false;
        // Recorded before the first bundle is written: a kill from here on is found by the next launch.
        PersistentSettings.SetInt(UPDATE_FAIL_KEY, 1);
        if (!PersistentSettings.Save())
        {
            Logger.LogError("update fail key could not be saved; the update is not started");
            hasError = true;
        }
        else
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int firstFrame = Time.FrameCount;
            isDownloading = true;
            while (isDownloading) yield return null;
            Logger.Log("update downloaded {0} of {1} bundles in {2} ms ({3} frames)", finishedDownloadCount, totalDownloadCount,
                watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture), Time.FrameCount - firstFrame);
        }
        if (!hasError && needDownloadList.Count == 0) yield break;

        PersistentSettings.SetInt(UPDATE_FAIL_KEY, 1);
        PersistentSettings.Save();
        GameUtility.SafeWriteAllText(resVersionPath, streamingResVersion);
        yield return Refuse();
    }

    public override void Update()
    {
        if (!isDownloading) return;
        var manager = AssetBundleManager.Instance;
        for (int i = downloadingRequest.Count - 1; i >= 0; i--)
        {
            var request = downloadingRequest[i];
            if (!request.IsDone()) continue;
            downloadingRequest.RemoveAt(i);
            string name = request.assetbundleName;
            if (string.IsNullOrEmpty(request.error))
            {
                // Checking and writing run off the main thread, beside the downloads still in flight.
                var bytes = request.bytes;
                string? actual = request.sha256;
                string expected = hostManifest?.GetAssetBundleHash(name) ?? string.Empty;
                _writes.Add((name, Task.Run(() => WriteBundle(name, bytes, actual, expected))));
            }
            else
            {
                Logger.LogError("Error when downloading file : " + name + "\n from url : " + request.url + "\n err : " + request.error);
                hasError = true;
                needDownloadList.Add(name);
            }
            request.Dispose();
        }

        for (int i = _writes.Count - 1; i >= 0; i--)
        {
            var (name, task) = _writes[i];
            if (!task.IsCompleted) continue;
            _writes.RemoveAt(i);
            if (task.IsCompletedSuccessfully && task.Result) finishedDownloadCount++;
            else
            {
                hasError = true;
                needDownloadList.Add(name);
            }
        }

        if (hasError) PersistentSettings.SetInt(UPDATE_FAIL_KEY, 1);
        else
        {
            while (downloadingRequest.Count < MAX_DOWNLOAD_NUM && needDownloadList.Count > 0)
            {
                string name = needDownloadList[^1];
                needDownloadList.RemoveAt(needDownloadList.Count - 1);
                var request = manager.DownloadAssetBundleAsync(name, 20);
                if (request is null)
                {
                    hasError = true;
                    needDownloadList.Add(name);
                    break;
                }
                downloadingRequest.Add(request);
            }
        }

        if (downloadingRequest.Count == 0 && _writes.Count == 0) isDownloading = false;

        float progressSlice = 0f;
        foreach (var r in downloadingRequest) progressSlice += r.Progress();
        float progress = totalDownloadCount > 0 ? (finishedDownloadCount + progressSlice) / totalDownloadCount : 1f;
        SetSlider(progress);
        VantrelSDKTool.ReportUpdate(_sliderValue);
    }

    // A bundle is written only when its bytes match the signed manifest's hash and its name stays inside the
    // persistent content folder; the file appears under its name only once complete. Runs on a worker thread.
    private static bool WriteBundle(string name, byte[]? bytes, string? actualHash, string expectedHash)
    {
        string? path = AssetBundleUtility.GetPersistentFilePath(name);
        if (path is null)
        {
            Logger.LogError("refused unsafe assetbundle name : " + name);
            return false;
        }
        if (bytes is null || !string.Equals(actualHash ?? ManifestSignature.HashOf(bytes), expectedHash, StringComparison.OrdinalIgnoreCase))
        {
            Logger.LogError("assetbundle hash mismatch : " + name);
            return false;
        }
        if (GameUtility.SafeWriteAllBytes(path, bytes)) return true;
        GameUtility.SafeDeleteFile(path);
        return false;
    }

    private IEnumerator UpdateFinish()
    {
        ShowStatus("Preparing resources...");
        PersistentSettings.SetInt(URLSetting.TEST_MODE_KEY, 0);

        bool written = hostManifest!.SaveToDiskCahce()
            && GameUtility.SafeWriteAllText(resVersionPath, serverResVersion)
            && Trim(GameUtility.SafeReadAllText(resVersionPath)) == serverResVersion
            && ManifestOnDiskMatches();
        if (!written)
        {
            Logger.LogError("update could not be recorded; the update fail key stays set");
            PersistentSettings.SetInt(UPDATE_FAIL_KEY, 1);
            PersistentSettings.Save();
            yield return Refuse();
            yield break;
        }
        clientResVersion = serverResVersion;
        PersistentSettings.SetInt(UPDATE_FAIL_KEY, 0);
        PersistentSettings.Save();

        var manager = AssetBundleManager.Instance;
        yield return manager.Cleanup();
        yield return manager.Initialize();

        var scripts = ScriptHost.Current;
        string luaBundle = ScriptHost.AssetbundleName;
        manager.SetAssetBundleResident(luaBundle, true);
        var loader = manager.LoadAssetBundleAsync(luaBundle);
        yield return loader;
        loader.Dispose();
        scripts?.Restart();
        scripts?.StartHotfix(false);
    }

    private bool ManifestOnDiskMatches()
    {
        var path = AssetBundleUtility.GetPersistentFilePath(BuildUtils.ManifestBundleName);
        var onDisk = GameUtility.SafeReadAllBytes(path);
        var bundle = AssetBundle.LoadFromMemory(onDisk, BuildUtils.ManifestBundleName, out _);
        if (bundle is null) return false;
        var check = new Manifest();
        check.LoadFromAssetbundle(bundle);
        return check.IsLoaded && check.VerifySignature(ContentSettings.ManifestPublicKey);
    }

    private IEnumerator StartGame()
    {
        ShowStatus("Loading...");
        Logger.clientVerstion = clientAppVersion;
        ChannelManager.instance.resVersion = clientResVersion;
        ScriptHost.Current?.StartGame();
        GameStarted = true;
        LaunchWatch.MarkGameStarted();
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
        needDownloadGame = true;
        if (!IsOnLan())
        {
            UINoticeTip.Instance.ShowOneButtonTip("Game Download",
                "The current network is NOT WiFi. This download need consume cellular data, sure to continue?", "SURE", null);
            yield return UINoticeTip.Instance.WaitForResponse();
        }
        yield return DownloadGameForAndroidRoutine();
    }

    private IEnumerator DownloadGameForAndroidRoutine()
    {
        DownloadGameForAndroid();
        yield break;
    }

    public void DownloadGameForAndroid()
    {
        SetSlider(0f);
        SetSliderActive(true);
        ShowStatus("Downloading...");
        string saveName = string.Format(CultureInfo.InvariantCulture, APK_FILE_PATH, ChannelManager.instance.channelName, serverAppVersion);
        ChannelManager.instance.StartDownloadGame(URLSetting.APP_DOWNLOAD_URL, DownloadGameSuccess, DownloadGameFail, p => SetSlider(p), saveName);
    }

    public void DownloadGameSuccess()
        => UINoticeTip.Instance.ShowOneButtonTip("Download Complete", "The game download complete, allow to install?", "INSTALL",
            () => ChannelManager.instance.InstallGame(DownloadGameSuccess, DownloadGameFail));

    public void DownloadGameFail()
        => UINoticeTip.Instance.ShowOneButtonTip("Download Failed", "The game download failed!", "RETRY", DownloadGameForAndroid);

    // ---- view ----

    private void ShowStatus(string text)
    {
        Status = text;
        LaunchUi.SetText(statusText, text);
    }

    private void SetSlider(float value)
    {
        _sliderValue = Math.Clamp(value, 0f, 1f);
        LaunchUi.SetSliderValue(slider, _sliderValue);
    }

    private void SetSliderActive(bool active)
    {
        SliderVisible = active;
        if (!IsNull(slider)) slider!.GameObject.SetActive(active);
    }

    private static string Trim(string? s) => (s ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal).Trim();
}
