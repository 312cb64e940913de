using System.Buffers;
using System.Text;

namespace GearHawks.Engine;

/// <summary>
/// One web request: a GET of bytes or text, or a POST of text or a form, over http(s), a "file://" URL or a bare local
/// path. <see cref="Send"/> starts it in the background and returns at once; the main thread polls <see cref="IsDone"/>
/// (a routine can yield the request) and then reads <see cref="Bytes"/>, <see cref="Text"/> and <see cref="Error"/>.
/// Nothing here blocks the frame.
/// <para>
/// <see cref="Error"/> is null on success; "HTTP/1.1 {code} {status}" when the server answered with an error status
/// (the body is still kept); otherwise the transport's own text, "Request timeout" when <see cref="Timeout"/> ran out,
/// "Request timeout: no data for {n} s" when <see cref="InactivityTimeout"/> did, and "Request aborted" after
/// <see cref="Abort"/>.
/// </para>
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private const int Created = 0, Running = 1, Finished = 2;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly HttpContent? _content;
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _state;
    private string? _sha256;
    private volatile bool _aborted;
    private float _progress;
    private byte[] _bytes = [];
    private string? _text;
    private string? _error;
    private long _responseCode;
    private string? _charset;
    private bool _isHttpError;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string url, HttpMethod method, HttpContent? content)
    {
        Url = url ?? string.Empty;
        Method = method;
        _content = content;
    }

    /// <summary>A GET of <paramref name="url"/>: an http(s) URL, a "file://" URL or a local path.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST of a text body, sent as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8")
        => Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        var content = new ByteArrayContent(body);
        if (!string.IsNullOrEmpty(contentType)) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new WebRequest(url, HttpMethod.Post, content);
    }

    /// <summary>A POST of form fields, URL-encoded as "application/x-www-form-urlencoded", in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var copy = new List<KeyValuePair<string, string>>();
        foreach (var (k, v) in form) copy.Add(new(k ?? string.Empty, v ?? string.Empty));
        return new WebRequest(url, HttpMethod.Post, new FormUrlEncodedContent(copy));
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>GET or POST.</summary>
    public HttpMethod Method { get; }

    /// <summary>Whole seconds the request may take in all; 0 means no limit. Set before <see cref="Send"/>.</summary>
    public int Timeout { get; set; }

    /// <summary>Seconds the request may go without receiving anything; 0 means no limit. Set before <see cref="Send"/>.</summary>
    public float InactivityTimeout { get; set; }

    /// <summary>The largest response body accepted, in bytes; 0 means no limit. A larger one fails the request. Set before <see cref="Send"/>.</summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>Hash the body while it arrives, for <see cref="Sha256"/>. Set before <see cref="Send"/>.</summary>
    public bool ComputeSha256 { get; set; }

    /// <summary>Lower-case hex SHA-256 of <see cref="Bytes"/> when <see cref="ComputeSha256"/> was set and the request succeeded; else null.</summary>
    public string? Sha256 => IsDone && _error is null ? _sha256 : null;

    /// <summary>Completes (never faults) once the request has finished, failed or been aborted.</summary>
    public Task Completion => _completion.Task;

    /// <summary>Sends the body in chunks instead of with a length.</summary>
    public bool ChunkedTransfer { get; set; }

    /// <summary>True once the request has finished, failed or been aborted.</summary>
    public bool IsDone => Volatile.Read(ref _state) == Finished;

    /// <summary>How much of the response has arrived, 0 to 1; 1 when done. Stays 0 while the length is unknown.</summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>The HTTP status code; 0 before a response, for local files, and on transport errors.</summary>
    public long ResponseCode => IsDone ? _responseCode : 0;

    /// <summary>Null on success; otherwise why the request failed (see the class summary).</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>True when the server answered with an error status.</summary>
    public bool IsHttpError => IsDone && _isHttpError;

    /// <summary>True when the request failed without an HTTP answer (connection, timeout, abort, missing file).</summary>
    public bool IsNetworkError => IsDone && _error is not null && !_isHttpError;

    /// <summary>The response body; empty until done and after a transport error.</summary>
    public byte[] Bytes => IsDone ? _bytes : [];

    /// <summary>The response body as text, in the charset the server named (UTF-8 otherwise).</summary>
    public string Text
    {
        get
        {
            if (!IsDone) return string.Empty;
            return _text ??= Decode(_bytes, _charset);
        }
    }

    /// <summary>The response headers, once done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => IsDone ? _responseHeaders : EmptyHeaders;

    private static readonly Dictionary<string, string> EmptyHeaders = [];

    /// <summary>Adds a request header. Names and values with line breaks are refused.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        value ??= string.Empty;
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0 || name.Contains(':', StringComparison.Ordinal))
            throw new ArgumentException($"header \"{name}\" has a line break or ':' in its name or value", nameof(name));
        if (Volatile.Read(ref _state) != Created) throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the request in the background and returns at once. A second call does nothing.</summary>
    public WebRequest Send()
    {
        if (Interlocked.CompareExchange(ref _state, Running, Created) != Created) return this;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the request; it ends with <see cref="AbortedError"/> unless it had already finished.</summary>
    public void Abort()
    {
        _aborted = true;
        if (Interlocked.CompareExchange(ref _state, Finished, Created) == Created)
        {
            _error = AbortedError;
            _completion.TrySetResult();
            FrameWake.Signal();
            return;
        }
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose()
    {
        if (!IsDone) Abort();
    }

    private async Task RunAsync()
    {
        using var total = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, total.Token, idle.Token);
        if (Timeout > 0) total.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var idleSpan = InactivityTimeout > 0 ? TimeSpan.FromSeconds(InactivityTimeout) : System.Threading.Timeout.InfiniteTimeSpan;
        void Touch()
        {
            if (InactivityTimeout > 0) idle.CancelAfter(idleSpan);
        }
        Touch();
        try
        {
            if (IsHttp(Url, out var uri)) await RunHttpAsync(uri!, linked.Token, Touch).ConfigureAwait(false);
            else await RunFileAsync(linked.Token, Touch).ConfigureAwait(false);
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            // A cancelled read may surface as an I/O error; the token says what really stopped it.
            if (linked.IsCancellationRequested)
                Fail(_aborted ? AbortedError : total.IsCancellationRequested ? TimeoutError : $"{TimeoutError}: no data for {InactivityTimeout:0.###} s");
            else
                Fail(TransportText(e));
        }
        finally
        {
            _content?.Dispose();
            Volatile.Write(ref _state, Finished);
            _completion.TrySetResult();
            FrameWake.Signal();
        }
    }

    private void Fail(string error)
    {
        _error = error;
        _bytes = [];
        _sha256 = null;
        _isHttpError = false;
        _responseCode = 0;
    }

    private async Task RunHttpAsync(Uri uri, CancellationToken token, Action touch)
    {
        using var request = new HttpRequestMessage(Method, uri) { Content = _content };
        if (ChunkedTransfer && _content is not null) request.Headers.TransferEncodingChunked = true;
        foreach (var (name, value) in _headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (_content is null || !_content.Headers.TryAddWithoutValidation(name, value))
                throw new InvalidOperationException($"header \"{name}\" cannot be sent with this request");
        }
        if (_content is not null && _headers.Exists(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)))
        {
            // A content type set by the caller replaces the default one of the body.
            var last = _headers.FindLast(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase));
            _content.Headers.Remove("Content-Type");
            _content.Headers.TryAddWithoutValidation("Content-Type", last.Value);
        }

        using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        touch();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            _bytes = await ReadAllAsync(stream, response.Content.Headers.ContentLength, token, touch).ConfigureAwait(false);
        }
        int code = (int)response.StatusCode;
        _responseCode = code;
        _charset = response.Content.Headers.ContentType?.CharSet;
        _responseHeaders = headers;
        if (code >= 400)
        {
            _isHttpError = true;
            var status = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? HttpStatusText.Of(code) : response.ReasonPhrase.Trim();
            _error = $"HTTP/1.1 {code} {status}";
        }
    }

    private async Task RunFileAsync(CancellationToken token, Action touch)
    {
        if (Method != HttpMethod.Get) throw new InvalidOperationException($"{Method} is not supported for local files");
        var path = LocalPath(Url);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            _bytes = await ReadAllAsync(stream, stream.Length, token, touch).ConfigureAwait(false);
        }
    }

    // A declared length is read into one buffer of exactly that size and must arrive in full; without one the body
    // grows in bounded steps. Either way the size limit holds before anything is kept.
    private async Task<byte[]> ReadAllAsync(Stream stream, long? length, CancellationToken token, Action touch)
    {
        long cap = MaxResponseBytes > 0 ? MaxResponseBytes : Array.MaxLength;
        if (length > cap) throw new WebResponseException($"response of {length} bytes is larger than {cap}");
        using var hash = ComputeSha256 ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256) : null;
        byte[] result = length is long exact ? await ReadExactAsync(stream, exact, hash, token, touch).ConfigureAwait(false)
            : await ReadUnknownAsync(stream, cap, hash, token, touch).ConfigureAwait(false);
        if (hash is not null) _sha256 = Convert.ToHexStringLower(hash.GetHashAndReset());
        return result;
    }

    private async Task<byte[]> ReadExactAsync(Stream stream, long length, System.Security.Cryptography.IncrementalHash? hash,
        CancellationToken token, Action touch)
    {
        var data = length == 0 ? [] : new byte[length];
        int filled = 0;
        while (filled < data.Length)
        {
            int n = await stream.ReadAsync(data.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0) throw new WebResponseException($"response ended after {filled} of {length} bytes");
            touch();
            hash?.AppendData(data, filled, n);
            filled += n;
            Volatile.Write(ref _progress, (float)((double)filled / length));
        }
        return data;
    }

    private static async Task<byte[]> ReadUnknownAsync(Stream stream, long cap, System.Security.Cryptography.IncrementalHash? hash,
        CancellationToken token, Action touch)
    {
        using var body = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                if (n == 0) break;
                touch();
                if (body.Length + n > cap) throw new WebResponseException($"response is larger than {cap} bytes");
                hash?.AppendData(buffer, 0, n);
                body.Write(buffer, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return body.ToArray();
    }

    private static bool IsHttp(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    private static string LocalPath(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("the URL is empty");
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !u.IsFile) throw new ArgumentException($"\"{url}\" is not a valid file URL");
            return u.LocalPath;
        }
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0) throw new NotSupportedException($"the URL scheme \"{url[..scheme]}\" is not supported");
        return Path.GetFullPath(url);
    }

    private static string TransportText(Exception e)
    {
        // HttpClient wraps socket errors; the innermost message says what happened.
        var inner = e;
        while (inner is HttpRequestException { InnerException: { } next }) inner = next;
        return string.IsNullOrEmpty(inner.Message) ? e.GetType().Name : inner.Message;
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var span = bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }
}

/// <summary>A response that broke a rule of the request (too large, shorter than it declared).</summary>
public sealed class WebResponseException(string message) : IOException(message);
