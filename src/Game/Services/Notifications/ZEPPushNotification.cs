/*
 * Bridges the game's local notifications to a static Android class. OnInit has to succeed first:
 * it hands the current activity to the Java side, keeps the class in _plugin and sets _isValidate,
 * and the operations give up early while IsValidate is false. After that, void calls go through
 * Guarded and text queries through Getter, while AddPushNotification calls Java itself because it
 * has a map to release. Exceptions from these calls are caught and logged, so a caller gets an
 * empty text or no effect instead of an exception.
 */
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Local push notifications through the maker's Android push class: scheduled reminders, the notification that
/// launched the game, and the platform-level exit. Every operation needs a successful <c>Init</c>; log lines are
/// written in sandbox builds only.
/// </summary>
public sealed class ZEPPushNotification : ISDKSingleton<ZEPPushNotification>
{
    /// <summary>
    /// Null until OnInit binds the class, and again after OnFini. A failed OnInit can leave it set,
    /// so readiness is judged by IsValidate and not by this field.
    /// </summary>
    private AndroidJavaClass? _plugin;

    public override bool OnCheckConfig(ISDKConfig config) => config is ZEPPushNotificationConfig;

    public override void OnInit(ISDKConfig config)
    {
        if (IsValidate()) return;
        AndroidJavaClass? player = null;
        AndroidJavaObject? activity = null;
        try
        {
            player = ThreadCheckAndroidJavaClass.New(JavaBridge.PlayerClassName);
            activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            // When InitPushManager throws, the class stays bound and a later OnInit reuses it.
            _plugin ??= ThreadCheckAndroidJavaClass.New(ZepAndroidClasses.PushNotification);
            _plugin.CallStatic("InitPushManager", activity);
            // Reached only once InitPushManager has returned, so a failed start can be tried
            // again.
            _isValidate = true;
        }
        catch (Exception e)
        {
            ZEPSDK.LogWarn(TAG + ", OnInit, Exception: " + e.Message);
        }
        finally
        {
            // Either wrapper is still null if an earlier step threw. _plugin is left out because
            // later calls need it.
            activity?.Dispose();
            player?.Dispose();
        }
    }

    public override void OnFini()
    {
        _plugin?.Dispose();
        _plugin = null;
    }

    /// <summary>Schedules a notification described by <paramref name="pushData"/> (keys "id", "name", "delay", "title", "body", ...).</summary>
    public void AddPushNotification(Dictionary<string, object?>? pushData)
    {
        if (!IsValidate())
        {
            ZEPSDK.LogWarn(TAG + ", AddPushNotification, sdk is not validate");
            return;
        }
        if (pushData is null || pushData.Count == 0)
        {
            ZEPSDK.LogWarn(TAG + ", AddPushNotification, pushData is null or empty");
            return;
        }
        // LogWarn tests the same flag; testing it here spares building the JSON and the dates when
        // logging is off.
        if (ZEPSDK.IsLogEnabled())
        {
            ZEPSDK.LogWarn(TAG + ", AddPushNotification, pushData: " + ZEPSDK.DictionaryToJson(pushData));
            if (pushData.TryGetValue("name", out var name))
            {
                int id = IntOf(pushData, "id"), delay = IntOf(pushData, "delay");
#pragma warning disable RS0030 // notifications are scheduled by the wall clock
                // One clock reading serves both times, so they differ by exactly the delay: "90"
                // at 10:00:00 logs a push time of 10:01:30. Only the log uses these values; Java
                // gets the map.
                var now = DateTime.Now;
#pragma warning restore RS0030
                ZEPSDK.LogWarn(TAG + ", AddPushNotification, id: " + id + ", name: " + name + ", delaySeconds: " + delay
                    + ", pushDateTime: " + now.AddSeconds(delay) + ", nowDateTime: " + now);
            }
        }
        AndroidJavaObject? map = null;
        try
        {
            // Only text values enter the map, so "id" and "delay" must be passed as strings.
            map = ZEPSDK.CreateJavaHashMap(pushData);
            _plugin!.CallStatic("AddPush", map);
        }
        catch (Exception e) { ZEPSDK.LogWarn(TAG + ", AddPushNotification, Exception: " + e.Message); }
        finally { map?.Dispose(); }
    }

    public void RemovePushNotification(string? name)
    {
        if (!IsValidate()) return;
        if (string.IsNullOrEmpty(name))
        {
            ZEPSDK.LogWarn(TAG + ", RemovePushNotification, name is null or empty");
            return;
        }
        ZEPSDK.LogWarn(TAG + ", RemovePushNotification, name: " + name);
        Guarded(nameof(RemovePushNotification), "RemovePush", name);
    }

    public void RemoveAllPushNotification()
    {
        if (!IsValidate()) return;
        ZEPSDK.LogWarn(TAG + ", RemoveAllPushNotification");
        Guarded(nameof(RemoveAllPushNotification), "RemoveAllPush");
    }

    public void RemoveVeryclosedNotification(int seconds)
    {
        if (!IsValidate()) return;
        ZEPSDK.LogWarn(TAG + ", RemoveVeryclosedNotification, seconds: " + seconds);
        // The Java name is looked up at run time and is spelled differently from the C# one;
        // changing the string would still compile.
        Guarded(nameof(RemoveVeryclosedNotification), "RemoveVeryclosedNotifacation", seconds);
    }

    /// <summary>The notification that launched the game; empty when there is none.</summary>
    public string GetLaunchNotification() => Getter(nameof(GetLaunchNotification));

    /// <summary>The extras of the notification that launched the game; empty when there are none.</summary>
    public string GetLaunchExtras() => Getter(nameof(GetLaunchExtras));

    /// <summary>Ends the game on the platform side, after the application was asked to quit.</summary>
    public void ExitGame()
    {
        // Recorded before the check, so the call log shows the request even without a successful
        // OnInit.
        PlatformCallLog.Record("ZEPPushNotification.ExitGame");
        if (!IsValidate()) return;
        ZEPSDK.LogWarn(TAG + ", ExitGame");
        Guarded(nameof(ExitGame), "ExitGame");
    }

    /// <summary>
    /// The operation is both the log label and the Java method name, so renaming a C# getter also
    /// changes the Java method it calls.
    /// </summary>
    private string Getter(string operation)
    {
        if (!IsValidate()) return string.Empty;
        try
        {
            string value = _plugin!.CallStatic<string>(operation) ?? string.Empty;
            if (value.Length > 0) ZEPSDK.LogWarn(TAG + ", " + operation + ": " + value);
            return value;
        }
        catch (Exception e)
        {
            ZEPSDK.LogWarn(TAG + ", " + operation + ", Exception: " + e.Message);
            return string.Empty;
        }
    }

    private void Guarded(string operation, string method, params object?[] args)
    {
        try { _plugin!.CallStatic(method, args); }
        catch (Exception e) { ZEPSDK.LogWarn(TAG + ", " + operation + ", Exception: " + e.Message); }
    }

    /// <summary>
    /// Gives 0 when the key is missing, the value is not a string, or the text is no whole number
    /// within int range: "90" gives 90, while a boxed 90 or "1.5" gives 0.
    /// </summary>
    private static int IntOf(Dictionary<string, object?> data, string key)
        => data.TryGetValue(key, out var v) && int.TryParse(v as string, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
}
