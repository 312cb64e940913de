using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Server addresses. The content server hosts are deployment settings (<see cref="ContentSettings"/>).</summary>
[Patchable]
#pragma warning disable CA1707, CA1056 // script-facing names
public static class URLSetting
{
    private static string? _reportErrorUrl;

    /// <summary>The persistent integer key that selects the test content server when above 0.</summary>
    public static string TEST_MODE_KEY => "TestMode";

    /// <summary>The content server's base: the release host + "/release", or the test host + "/test" in test mode. Read anew at every use.</summary>
    public static string START_UP_URL
        => PersistentSettings.GetInt(TEST_MODE_KEY, 0) > 0
            ? ContentSettings.TestServer.TrimEnd('/') + "/test"
            : ContentSettings.ReleaseServer.TrimEnd('/') + "/release";

    private static string? _serverResourceUrl;

    /// <summary>
    /// The content download base; set by the updater from the server configuration. A relative value (the folder
    /// the updater falls back to when the configuration cannot be fetched) is a folder of the content server, so it
    /// is taken under <see cref="START_UP_URL"/> when that is an address content may come from.
    /// </summary>
    public static string? SERVER_RESOURCE_URL
    {
        get => _serverResourceUrl;
        set => _serverResourceUrl = UnderStartUpUrl(value);
    }

    private static string? UnderStartUpUrl(string? value)
    {
        if (string.IsNullOrEmpty(value) || Uri.TryCreate(value, UriKind.Absolute, out _)) return value;
        string resolved = START_UP_URL.TrimEnd('/') + "/" + value.TrimStart('/');
        return IsAllowedContentUrl(resolved, out _) ? resolved : value;
    }

    public static string? APP_DOWNLOAD_URL { get; set; }
    public static string? LOGIN_URL { get; set; }

    /// <summary>The error report address: the value scripts set, else the deployment setting.</summary>
    public static string? REPORT_ERROR_URL
    {
        get => _reportErrorUrl ?? (ContentSettings.ReportErrorUrl is { Length: > 0 } s ? s : null);
        set => _reportErrorUrl = value;
    }

    public static string? SERVER_LIST_URL { get; set; }
    public static string? NOTICE_URL { get; set; }

    /// <summary>
    /// Whether content may be fetched from <paramref name="url"/>: https, or plain http to a loopback address when
    /// the deployment allows it. Downloaded content carries scripts, so any other address is refused.
    /// </summary>
    public static bool IsAllowedContentUrl(string? url, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = $"content address '{url}' is not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
        {
            if (ContentSettings.AllowLoopbackHttp) return true;
            reason = $"content address '{url}' uses plain http; loopback http is not enabled";
            return false;
        }
        reason = $"content address '{url}' must use https";
        return false;
    }

    /// <summary>Forgets the values scripts set. For tests and restarts.</summary>
    internal static void Reset()
    {
        _reportErrorUrl = null;
        _serverResourceUrl = APP_DOWNLOAD_URL = LOGIN_URL = SERVER_LIST_URL = NOTICE_URL = null;
    }
}
#pragma warning restore CA1707, CA1056
