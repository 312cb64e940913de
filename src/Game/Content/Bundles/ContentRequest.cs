using System.Net;
using System.Net.Http.Headers;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// One fetch of a local file or an http(s) address, run off the main thread and polled by the frame step.
/// A download that receives nothing for <see cref="InactivityTimeoutSeconds"/> fails, so a stalled server can
/// never hang the launch; a time limit, when given, bounds the whole request.
/// </summary>
public sealed class ContentRequest : IDisposable
{
    /// <summary>The longest a response may stay silent before the request fails.</summary>
    public static float InactivityTimeoutSeconds { get; set; } = 15f;

    /// <summary>Responses larger than this are refused rather than buffered.</summary>
    public const long MaxResponseBytes = 512L * 1024 * 1024;

    private static readonly HttpClient Http = CreateClient();
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _expected = -1;
    private volatile bool _done;

    private ContentRequest(string url, int timeoutSeconds, bool decodeBundle, string bundleName)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        DecodeBundle = decodeBundle;
        BundleName = bundleName;
    }

    public string Url { get; }
    public int TimeoutSeconds { get; }
    public bool DecodeBundle { get; }
    public string BundleName { get; }

    public bool IsDone => _done;

    /// <summary>Null, the transport error, or "HTTP/1.1 {code} {status}".</summary>
    public string? Error { get; private set; }

    public int ResponseCode { get; private set; }
    public byte[]? Bytes { get; private set; }

    /// <summary>Lower-case hex SHA-256 of <see cref="Bytes"/>, computed as they arrived; null without bytes.</summary>
    public string? Sha256 => _sha256 ??= Bytes is { } b ? ManifestSignature.HashOf(b) : null;

    private string? _sha256;
    public AssetBundle? Bundle { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 0.999f) : 0f;
        }
    }

    /// <summary>Starts fetching. <paramref name="url"/> is an http(s) address, a file:// address or a plain path.</summary>
    public static ContentRequest Start(string url, int timeoutSeconds, bool decodeBundle, string bundleName)
    {
        var r = new ContentRequest(url, timeoutSeconds, decodeBundle, bundleName);
        _ = Task.Run(r.RunAsync);
        return r;
    }

    public void Dispose()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        try
        {
            if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            byte[]? bytes;
            if (TryLocalPath(Url, out string path)) bytes = await ReadFileAsync(path).ConfigureAwait(false);
            else bytes = await DownloadAsync().ConfigureAwait(false);
            if (bytes is not null && DecodeBundle)
            {
                var bundle = AssetBundle.LoadFromMemory(bytes, BundleName, out string error);
                if (bundle is null) Error = error;
                Bundle = bundle;
            }
            Bytes = bytes;
        }
        catch (OperationCanceledException)
        {
            Error ??= TimeoutSeconds > 0 ? "Request timeout" : "Request aborted";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Error ??= e is HttpRequestException h && h.InnerException is { } inner ? inner.Message : e.Message;
        }
        finally
        {
            if (Error is not null) { Bytes = null; Bundle = null; _sha256 = null; }
            _done = true;
        }
    }

    private async Task<byte[]?> ReadFileAsync(string path)
    {
        if (!File.Exists(path))
        {
            Error = "Cannot connect to destination host: file not found " + path;
            ResponseCode = 404;
            return null;
        }
        var bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
        Interlocked.Exchange(ref _expected, bytes.Length);
        Interlocked.Exchange(ref _received, bytes.Length);
        ResponseCode = 200;
        return bytes;
    }

    private async Task<byte[]?> DownloadAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Error = "Cannot resolve destination host: " + Url;
            return null;
        }
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        var idleSpan = TimeSpan.FromSeconds(Math.Max(0.05, InactivityTimeoutSeconds));
        idle.CancelAfter(idleSpan);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
                return null;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxResponseBytes)
            {
                Error = $"response of {length} bytes is larger than {MaxResponseBytes}";
                return null;
            }
            if (length is long l) Interlocked.Exchange(ref _expected, l);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            if (length is long exact) return await ReadExactAsync(body, exact, idle, idleSpan).ConfigureAwait(false);
            // Without a declared length the body decides the size, in bounded steps.
            using var ms = new MemoryStream(64 * 1024);
            var buffer = new byte[81920];
            while (true)
            {
                int n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (n == 0) break;
                idle.CancelAfter(idleSpan);
                ms.Write(buffer, 0, n);
                long got = Interlocked.Add(ref _received, n);
                if (got > MaxResponseBytes)
                {
                    Error = $"response is larger than {MaxResponseBytes} bytes";
                    return null;
                }
            }
            return ms.ToArray();
        }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            Error = $"Request timeout: no data for {InactivityTimeoutSeconds:0.##} s";
            return null;
        }
    }

    // The declared length was checked against the limit, so one buffer of exactly that size is justified.
    private async Task<byte[]?> ReadExactAsync(Stream body, long length, CancellationTokenSource idle, TimeSpan idleSpan)
    {
        var data = new byte[length];
        int filled = 0;
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        while (filled < data.Length)
        {
            int n = await body.ReadAsync(data.AsMemory(filled), idle.Token).ConfigureAwait(false);
            if (n == 0)
            {
                Error = $"response ended after {filled} of {length} bytes";
                return null;
            }
            hash.AppendData(data, filled, n);
            filled += n;
            idle.CancelAfter(idleSpan);
            Interlocked.Add(ref _received, n);
        }
        _sha256 = Convert.ToHexStringLower(hash.GetHashAndReset());
        return data;
    }

    internal static bool TryLocalPath(string url, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(url)) return false;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url["file://".Length..];
            return true;
        }
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Path.IsPathRooted(url)) return false;
        path = url;
        return true;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = 16,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            UseCookies = false,
            UseProxy = false,
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
