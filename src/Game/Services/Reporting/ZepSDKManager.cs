using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The reporting manager of the maker's SDK: start-up with the application and user identity, events sent at once
/// when the SDK is ready and queued in files before that, and the main-thread rule of every report.
/// </summary>
public sealed partial class ZepSDKManager
{
    public const string MonoBehaviorObjectName = "ZepSDKMonoBehavior";

    private static ZepSDKManager? _instance;
    private static volatile bool _isInited;
    private static volatile int _mainThreadId = -1;

#pragma warning disable IDE1006, CA1051 // the SDK's own names
    /// <summary>The callback kept by <see cref="IOSRequestIDFAAuth"/>.</summary>
    public Action? startCallback;
#pragma warning restore IDE1006, CA1051

    private ZepSDKManager() => InitMainThread();

    /// <summary>The manager; the thread that first reads it is the main thread of the reports.</summary>
    public static ZepSDKManager Instance => _instance ??= new ZepSDKManager();

    /// <summary>Whether the SDK's init call returned normally.</summary>
    public static bool IsInited => _isInited;

    /// <summary>Starts the SDK with <paramref name="applicationInfo"/>; true when it is ready.</summary>
    public bool InitApp(ApplicationInformation? applicationInfo)
    {
        if (applicationInfo is null)
        {
            Logger.LogError("ZepSDKManager, InitApp, applicationInfo is null");
            return false;
        }
        if (GameObject.Find(MonoBehaviorObjectName) is null)
        {
            var go = new GameObject(MonoBehaviorObjectName);
            go.AddComponent<ZepSDKMonoBehavior>();
            EngineObject.DontDestroyOnLoad(go);
        }
        if (applicationInfo._logCallback is not null) SetLogCallback(applicationInfo._logCallback);
        return libNativeZepSDK.InitApp(applicationInfo.ToJSON(), success =>
        {
            if (!success) return;
            _isInited = true;
            refreshReportSavedEvents();
        });
    }

    /// <summary>Attaches the player's identity to later reports and replays the queued events.</summary>
    public void SetUserInformation(UserInformation? userInformation)
    {
        if (userInformation is not null) libNativeZepSDK.SetUserInfo(userInformation.ToJSON());
        refreshReportSavedEvents();
    }

    /// <summary>Sends a game event, or queues it in "EventSaved.dat" until the SDK is ready.</summary>
    public void ReportData(string eventName, Dictionary<string, string>? eventDesc)
    {
        if (!CheckCurrentMainThread(nameof(ReportData))) return;
        string json = DictionaryToJson(eventDesc);
        if (!_isInited)
        {
            EventReportDataPersistenceService.SaveReport(eventName, json);
            return;
        }
        EventReportDataPersistenceService.ReportIfNeed();
        libNativeZepSDK.ReportData(eventName, json);
    }

    /// <summary>Sends an SDK event, or queues it in "SDKEventSaved.dat" until the SDK is ready.</summary>
    public void ReportSDK(string eventName, Dictionary<string, string>? eventDesc)
    {
        if (!CheckCurrentMainThread(nameof(ReportSDK))) return;
        string json = DictionaryToJson(eventDesc);
        if (!_isInited)
        {
            SDKReportDataPersistenceService.SaveReport(eventName, json);
            return;
        }
        SDKReportDataPersistenceService.ReportIfNeed();
        libNativeZepSDK.ReportSDK(eventName, json);
    }

    /// <summary>Sends a performance report to its own endpoint at once: no queue, no init check.</summary>
    public void ReportPerformance(string url, string appID, string key, string eventName, Dictionary<string, string>? eventDesc)
    {
        if (!CheckCurrentMainThread(nameof(ReportPerformance))) return;
        libNativeZepSDK.ReportPerformance(url, appID, key, eventName, DictionaryToJson(eventDesc));
    }

    /// <summary>Asks the SDK to flush what it holds.</summary>
    public void RefreshReport()
    {
        if (!CheckCurrentMainThread(nameof(RefreshReport))) return;
        libNativeZepSDK.RefreshReport();
    }

    /// <summary>A test crash on the main thread, through the SDK's Android crash class.</summary>
    public void MainThreadThrowable()
    {
        try
        {
            using var crash = ThreadCheckAndroidJavaClass.New(ZepAndroidClasses.Crashlytics);
            crash.CallStatic("MainThreadThrowable");
        }
        catch (Exception) { /* a test crash that did not happen is nothing to report */ }
    }

    /// <summary>A test crash on a worker thread, through the SDK's Android crash class.</summary>
    public void ThreadThrowable()
    {
        try
        {
            using var crash = ThreadCheckAndroidJavaClass.New(ZepAndroidClasses.Crashlytics);
            crash.CallStatic("threadThrowable");
        }
        catch (Exception) { /* a test crash that did not happen is nothing to report */ }
    }

    public void SetLogLevel(int level) => libNativeZepSDK.SetLogLevel(level);

    public void SetLogCallback(ZepSDKLogCallback? callback) => libNativeZepSDK.SetLogCallback(callback);

    /// <summary>The tracking-consent step of the start: consent is granted at once, so the callback runs now.</summary>
    public void IOSRequestIDFAAuth(Action? callback)
    {
        startCallback = callback;
        callback?.Invoke();
    }

    /// <summary>The report form of a flat string dictionary (see the escaping rules of <see cref="ReportJson"/>).</summary>
    public static string DictionaryToJson(Dictionary<string, string>? dic) => ReportJson.Report(dic);

    public static void InitMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrentMainThread() => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Whether this is the main thread; if not, a warning names <paramref name="tag"/>.</summary>
    public static bool CheckCurrentMainThread(string tag)
    {
        if (IsCurrentMainThread()) return true;
        EngineLog.LogWarning("ZepSDKManager, " + tag + " can only be called from the main thread.");
        return false;
    }

#pragma warning disable IDE1006 // the SDK's own name
    /// <summary>Replays both queue files to the SDK, the game events first.</summary>
    public static void refreshReportSavedEvents()
#pragma warning restore IDE1006
    {
        EventReportDataPersistenceService.ReportIfNeed();
        SDKReportDataPersistenceService.ReportIfNeed();
    }

    /// <summary>Forgets the singleton, the ready flag and the queue services, as a new process would. For tests.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _isInited = false;
        _mainThreadId = -1;
        EventReportDataPersistenceService.service = null;
        SDKReportDataPersistenceService.service = null;
        ReportDataPersistenceService.ForgetKnownEmpty();
    }
}
