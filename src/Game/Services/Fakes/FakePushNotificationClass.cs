/*
 * Keeps push notification state in memory, so scheduling only edits a dictionary and nothing is
 * ever displayed. Static calls reach Answer through RecordingJavaClass.CallStatic, which first
 * logs them and throws any failure set for that method, so a failed AddPush leaves the schedule
 * unchanged.
 */
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The maker's push notification class on a desktop: it keeps the scheduled notifications by name and answers the
/// launch notification a test scripts.
/// </summary>
public sealed class FakePushNotificationClass() : RecordingJavaClass(ZepAndroidClasses.PushNotification)
{
    private readonly Dictionary<string, IReadOnlyList<KeyValuePair<string, object?>>> _scheduled = new(StringComparer.Ordinal);

    /// <summary>The scheduled notifications by name, each with its entries.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<KeyValuePair<string, object?>>> Scheduled => _scheduled;

    public string LaunchNotification { get; set; } = string.Empty;
    public string LaunchExtras { get; set; } = string.Empty;
    /// <summary>
    /// Stays true once ExitGame is called; only a new instance, such as DesktopPlatform.Install
    /// creates, starts at false.
    /// </summary>
    public bool Exited { get; private set; }

    protected override object? Answer(string method, object?[] args)
    {
        switch (method)
        {
            case "InitPushManager": return null;
            case "AddPush":
            {
                var map = args.Length > 0 ? args[0] as JavaHashMap : null;
                var entries = map?.Entries ?? [];
#pragma warning disable RS0030 // LINQ: the desktop stand-in of the platform SDK, not per frame
                // With no "name" entry, FirstOrDefault yields a default pair whose Value is null,
                // so a missing or non-string name becomes the empty key.
                string name = entries.FirstOrDefault(e => e.Key == "name").Value as string ?? string.Empty;
#pragma warning restore RS0030
                // The indexer replaces: adding "daily" twice keeps only the second call's entries,
                // where Add would throw.
                _scheduled[name] = entries;
                return null;
            }
            case "RemovePush": _scheduled.Remove(Text(args, 0) ?? string.Empty); return null;
            case "RemoveAllPush": _scheduled.Clear(); return null;
            case "RemoveVeryclosedNotifacation": return null;
            case "GetLaunchNotification": return LaunchNotification;
            case "GetLaunchExtras": return LaunchExtras;
            case "ExitGame": Exited = true; return null;
            default: throw NoSuch(method);
        }
    }
}
