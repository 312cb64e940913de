namespace GearHawks.Game;

/// <summary>
/// Analytics events through the SDK, and the listener for what the services report back. The SDK reports on a
/// thread of its own; the report is handed to the main thread through <see cref="Loom"/> before the scripts'
/// listener runs.
/// </summary>
public sealed class AnalyticsManager
{
    private static AnalyticsManager? _instance;
    private static volatile Action<AnalyticsType, string, string>? _analyticsCallback;

    public static AnalyticsManager Instance => _instance ??= new AnalyticsManager();

    /// <summary>Keeps <paramref name="callback"/> and registers the SDK listener. Call on the main thread.</summary>
    public void SetListener(Action<AnalyticsType, string, string>? callback)
    {
        _ = Loom.ins; // the dispatcher must exist before the SDK's thread posts to it
        _analyticsCallback = callback;
        libNativeAnalytics.SetListener(onAnalyticsCallback);
    }

    public void TrackEvent(string eventName) => libNativeAnalytics.TrackEvent(eventName, string.Empty);

    public void TrackEvent(string eventName, string? eventValue) => libNativeAnalytics.TrackEvent(eventName, eventValue ?? string.Empty);

    public void TrackEventWithToken(AnalyticsType analyticsType, string eventToken, string? eventValue)
        => libNativeAnalytics.TrackEventWithToken(analyticsType.ToString(), eventToken, eventValue ?? string.Empty);

    /// <summary>The service name is matched exactly ("adjust", never "Adjust"); reports of other services are ignored.</summary>
#pragma warning disable IDE1006 // the SDK's own name
    internal static void onAnalyticsCallback(string analyticsType, string eventName, string jsonMsg)
#pragma warning restore IDE1006
    {
        try
        {
            AnalyticsType type;
            switch (analyticsType)
            {
                case "adjust": type = AnalyticsType.adjust; break;
                case "appsflyer": type = AnalyticsType.appsflyer; break;
                case "facebookads": type = AnalyticsType.facebookads; break;
                case "firebase": type = AnalyticsType.firebase; break;
                default: return;
            }
            if (_analyticsCallback is null) return;
            Loom.QueueOnMainThread(static state =>
            {
                var (t, name, json) = ((AnalyticsType, string, string))state!;
                try { _analyticsCallback?.Invoke(t, name, json); }
                catch (Exception e) { ServiceWarning.Log(nameof(AnalyticsManager), nameof(onAnalyticsCallback), e); }
            }, (type, eventName, jsonMsg));
        }
        catch (Exception e) { ServiceWarning.Log(nameof(AnalyticsManager), nameof(onAnalyticsCallback), e); }
    }

    internal static void ResetForTests()
    {
        _analyticsCallback = null;
        _instance = null;
    }
}
