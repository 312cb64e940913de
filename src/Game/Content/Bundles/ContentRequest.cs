using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// One fetch of a content file: an engine <see cref="WebRequest"/> with the content's rules on top. Only http(s),
/// "file://" and rooted paths are fetched (a relative base never reads the working folder); the body is hashed as it
/// arrives and capped at <see cref="MaxResponseBytes"/>; a response silent for <see cref="InactivityTimeoutSeconds"/>
/// fails, so a stalled server can never hang the launch; an error keeps no bytes; a bundle is opened off the main
/// thread before the request counts as done.
/// </summary>
public sealed class ContentRequest : IDisposable
{
    /// <summary>The longest a response may stay silent before the request fails.</summary>
    public static float InactivityTimeoutSeconds { get; set; } = 15f;

    /// <summary>Responses larger than this are refused rather than buffered.</summary>
    public const long MaxResponseBytes = 512L * 1024 * 1024;

    private readonly WebRequest? _web;
    private volatile bool _done;
    private string? _error;

    private ContentRequest(string url, int timeoutSeconds, bool decodeBundle, string bundleName, WebRequest? web)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        DecodeBundle = decodeBundle;
        BundleName = bundleName;
        _web = web;
    }

    public string Url { get; }
    public int TimeoutSeconds { get; }
    public bool DecodeBundle { get; }
    public string BundleName { get; }

    public bool IsDone => _done;

    /// <summary>Null, the transport error, or "HTTP/1.1 {code} {status}".</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The HTTP status; 200 for a local file that was read, 0 without an answer.</summary>
    public int ResponseCode { get; private set; }
    public byte[]? Bytes { get; private set; }

    /// <summary>Lower-case hex SHA-256 of <see cref="Bytes"/>, computed as they arrived; null without bytes.</summary>
    public string? Sha256 { get; private set; }

    public AssetBundle? Bundle { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => _done ? 1f : Math.Min(_web?.Progress ?? 0f, 0.999f);

    /// <summary>Starts fetching. <paramref name="url"/> is an http(s) address, a file:// address or a rooted path.</summary>
    public static ContentRequest Start(string url, int timeoutSeconds, bool decodeBundle, string bundleName)
    {
        if (!IsFetchable(url, out string why))
        {
            var refused = new ContentRequest(url, timeoutSeconds, decodeBundle, bundleName, null) { _error = why };
            refused._done = true;
            return refused;
        }
        var web = WebRequest.Get(url);
        web.Timeout = Math.Max(0, timeoutSeconds);
        web.InactivityTimeout = Math.Max(0.05f, InactivityTimeoutSeconds);
        web.MaxResponseBytes = MaxResponseBytes;
        web.ComputeSha256 = true;
        var r = new ContentRequest(url, timeoutSeconds, decodeBundle, bundleName, web);
        web.Send();
        _ = r.FinishAsync();
        return r;
    }

    public void Dispose() => _web?.Dispose();

    private async Task FinishAsync()
    {
        var web = _web!;
        await web.Completion.ConfigureAwait(false);
        try
        {
            ResponseCode = (int)web.ResponseCode;
            _error = web.Error;
            if (_error is null && web.ResponseCode == 0 && !IsHttp(Url)) ResponseCode = 200;
            if (_error is null)
            {
                var bytes = web.Bytes;
                if (DecodeBundle)
                {
                    var bundle = AssetBundle.LoadFromMemory(bytes, BundleName, out string error);
                    if (bundle is null) _error = error;
                    Bundle = bundle;
                }
                if (_error is null)
                {
                    Bytes = bytes;
                    Sha256 = web.Sha256;
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _error ??= e.Message;
        }
        finally
        {
            if (_error is not null) { Bytes = null; Bundle = null; Sha256 = null; }
            _done = true;
            FrameWake.Signal();
        }
    }

    // Relative addresses are what a missing server configuration leaves behind; they must fail, not read the
    // working folder.
    private static bool IsFetchable(string url, out string why)
    {
        why = string.Empty;
        if (IsHttp(url) || TryLocalPath(url, out _)) return true;
        why = "Cannot resolve destination host: " + url;
        return false;
    }

    private static bool IsHttp(string url)
        => url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    internal static bool TryLocalPath(string url, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(url)) return false;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url["file://".Length..];
            return true;
        }
        if (IsHttp(url)) return false;
        if (!Path.IsPathRooted(url)) return false;
        path = url;
        return true;
    }
}
