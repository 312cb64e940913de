namespace GearHawks.Game;

/// <summary>The progress notification, shown by the native SDK.</summary>
public sealed class NotificationProgressManager
{
    private static NotificationProgressManager? _instance;

    public static NotificationProgressManager Instance => _instance ??= new NotificationProgressManager();

    public static string DictionaryToJson(Dictionary<string, string?>? dic) => ZEPSDK.DictionaryToJson(dic);

    /// <summary>Shows or updates the notification; a failure is logged, never thrown.</summary>
    public void UpdateNotification(string? notificationJson) => libNotificationProgress.UpdateNotification(notificationJson);
}
