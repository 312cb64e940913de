using System.Globalization;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The game-facing operations of the maker's SDK: start-up with the application and user identity, the named
/// events the launch, the updater and the scripts report, and shortcuts to the push notifications.
/// </summary>
public static class VantrelSDKTool
{
    public const string ApplicationId = "gearhawk";
    public const string Channel = "gp";
    public const string UserCreateTimeKey = "usercreatetime";
    public const string NewbieGuideKeyPrefix = "newbie_guide";

#pragma warning disable CA2211 // script-facing state
    /// <summary>The first SDK start-up on this installation, in whole seconds since 1970-01-01 UTC.</summary>
    public static string UserCreateTime = string.Empty;

    /// <summary>The next download-progress threshold that produces a "resource" report.</summary>
    public static float CurUpdateProcess;
#pragma warning restore CA2211

    private static string _lastUpdate = string.Empty;

    /// <summary>Starts the SDK, the player identity, the thread checks and the push notifications.</summary>
    public static void Init()
    {
        PlatformCallLog.Record("VantrelSDKTool.Init");
        // First: the SDK's own start creates Java objects through the main-thread guard, which needs to know the thread.
        ThreadUtil.InitMainThread();
        DesktopPlatform.EnsureInstalled();
        UserCreateTime = SettingsStore.GetString(UserCreateTimeKey, string.Empty);
        if (string.IsNullOrEmpty(UserCreateTime))
        {
            UserCreateTime = TimeUtil.GetTimestamp().ToString(CultureInfo.InvariantCulture);
            SettingsStore.SetString(UserCreateTimeKey, UserCreateTime);
        }

        var app = new ZepSDKManager.ApplicationInformation
        {
            _applicationID = ApplicationId,
            _applicationSecret = ServiceSettings.ZepSdkAppSecret,
            _enviroment = Config.Debug ? ZepSDKManager.Enviroment.ENV_SANDBOX : ZepSDKManager.Enviroment.ENV_PRODUCTION,
            _channel = Channel,
            _clientVersion = Application.Version,
        };
        ZepSDKManager.Instance.InitApp(app);
        ZepSDKManager.Instance.SetUserInformation(new ZepSDKManager.UserInformation
        {
            _createTime = UserCreateTime,
            _zoneID = "0",
            _userID = "0",
        });
        ZEPSDK.SetSandbox(Config.Debug);
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
    }

    /// <summary>Reports a game event; a null name or dictionary is an error and sends nothing.</summary>
    public static void ReportEvent(string? eventName, Dictionary<string, string>? eventDesc)
    {
        if (eventName is null || eventDesc is null)
        {
            Logger.LogError("ReportEvent param is error!");
            return;
        }
        ZepSDKManager.Instance.ReportData(eventName, eventDesc);
    }

    /// <summary>
    /// Reports the download progress (0 to 1) in four stages, at most one per call: "1" from the start, "2" from
    /// 0.3, "3" from 0.6 and "4" at the end.
    /// </summary>
    public static void ReportUpdate(float process)
    {
        string call = string.Create(CultureInfo.InvariantCulture, $"VantrelSDKTool.ReportUpdate {process:0.##}");
        PlatformCallLog.Record(call, echo: call != _lastUpdate); // progress comes every frame; only changes are shown
        _lastUpdate = call;
        if (process < CurUpdateProcess) return;
        string stage;
        if (CurUpdateProcess < 0.3f) { stage = "1"; CurUpdateProcess = 0.3f; }
        else if (CurUpdateProcess < 0.6f) { stage = "2"; CurUpdateProcess = 0.6f; }
        else if (CurUpdateProcess < 1.0f) { stage = "3"; CurUpdateProcess = 1.0f; }
        else { stage = "4"; CurUpdateProcess = 2147483648.0f; }
        ReportEvent("resource", new Dictionary<string, string> { ["process"] = stage });
    }

    /// <summary>Reports a tutorial step once per installation.</summary>
    public static void ReportNewbieGuide(string stepid)
    {
        string key = NewbieGuideKeyPrefix + stepid;
        bool reported = SettingsStore.GetInt(key, 0) == 1;
        PlatformCallLog.Record("VantrelSDKTool.ReportNewbieGuide " + stepid, echo: !reported); // the battle asks on every kill
        if (reported) return;
        SettingsStore.SetInt(key, 1); // written with the other settings, at the latest when the game quits
        ReportEvent("newbie_guide", new Dictionary<string, string> { ["stepid"] = stepid });
    }

    /// <summary>Reports the screen size.</summary>
    public static void ReportDevice(int width, int height)
    {
        PlatformCallLog.Record(string.Create(CultureInfo.InvariantCulture, $"VantrelSDKTool.ReportDevice {width}x{height}"));
        ReportEvent("gh2_device", new Dictionary<string, string>
        {
            ["width"] = width.ToString(CultureInfo.InvariantCulture),
            ["height"] = height.ToString(CultureInfo.InvariantCulture),
        });
    }

    public static string GetUniqueIdentifier() => libNativeZepSDK.GetUniqueIdentifier();

    /// <summary>Schedules a local notification <paramref name="delay"/> seconds from now.</summary>
    public static void AddPushNotification(int id, string name, int delay, string title, string body)
    {
        ZEPPushNotification.Instance.AddPushNotification(new Dictionary<string, object?>
        {
            ["id"] = id.ToString(CultureInfo.InvariantCulture),
            ["name"] = name,
            ["delay"] = delay.ToString(CultureInfo.InvariantCulture),
            ["sound"] = string.Empty,
            ["badge"] = "1",
            ["repeat"] = "false",
            ["priority"] = "1",
            ["title"] = title,
            ["body"] = body,
        });
    }

    public static void RemovePushNotification(string name) => ZEPPushNotification.Instance.RemovePushNotification(name);

    public static void RemoveAllPushNotification() => ZEPPushNotification.Instance.RemoveAllPushNotification();

    public static void RemoveVeryclosedNotification(int seconds) => ZEPPushNotification.Instance.RemoveVeryclosedNotification(seconds);

    /// <summary>Tracks an analytics event; the description becomes its value, or an empty value when null.</summary>
    public static void ReportAFEvent(string eventName, Dictionary<string, string>? eventDesc)
        => AnalyticsManager.Instance.TrackEvent(eventName, eventDesc is null ? string.Empty : ZepSDKManager.DictionaryToJson(eventDesc));

    public static void MainThreadThrowable() => ZepSDKManager.Instance.MainThreadThrowable();

    /// <summary>Forgets the process-lifetime state, as a new process would. For tests.</summary>
    internal static void ResetForTests()
    {
        UserCreateTime = string.Empty;
        CurUpdateProcess = 0f;
        _lastUpdate = string.Empty;
    }
}
