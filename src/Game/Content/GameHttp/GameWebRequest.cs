/*
 * Sends one POST through a shared HttpClient and exposes the outcome as properties. Send starts
 * RunAsync without waiting; RunAsync fills in the response or error and sets the done flag last,
 * which ends a routine's wait. Timeout and Abort both work by cancelling the same token source,
 * which Dispose releases.
 */
using System.Net.Http.Headers;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// One HTTP POST in flight, waitable from a routine. It runs on the thread pool and is read on the main thread once
/// <see cref="IsDone"/> is set.
/// </summary>
internal sealed class GameWebRequest : IWaitable, IDisposable
{
    /// <summary>
    /// The client's own timeout is off because each request sets its limit through its token
    /// source. Redirects are not followed, so a 302 is returned as the response.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cts = new();
    private readonly string _url;
    private readonly byte[]? _body;
    private readonly string _contentType;
    private readonly bool _chunked;
    private readonly int _timeoutSeconds;
    /// <summary>
    /// Written after the result properties; being volatile, a thread that reads true also sees
    /// those results.
    /// </summary>
    private volatile bool _done;
    /// <summary>
    /// Set before cancelling, so the cancellation handler can tell an abort from a timeout.
    /// </summary>
    private volatile bool _aborted;

    public GameWebRequest(string url, byte[]? body, string contentType, bool chunked, int timeoutSeconds)
    {
        _url = url;
        _body = body;
        _contentType = contentType;
        _chunked = chunked;
        _timeoutSeconds = timeoutSeconds;
    }

    public bool IsDone => _done;

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError { get; private set; }

    public long ResponseCode { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public string Text { get; private set; } = string.Empty;

    /// <summary>0 until the response has been read, then 1.</summary>
    public float DownloadProgress => _done ? 1f : 0f;

    /// <summary>
    /// Call once per instance, since a second call would post again and write to the same
    /// properties. A timeout of zero or less sets no limit.
    /// </summary>
    public void Send()
    {
        if (_timeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
        _ = RunAsync(_cts.Token);
    }

    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        try
        {
            // Cancel throws if the source was disposed while the request was unfinished; that is
            // ignored.
            _cts.Cancel();
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _cts.Dispose();

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _url);
            if (_body is not null)
            {
                request.Content = new ByteArrayContent(_body);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
                if (_chunked) request.Headers.TransferEncodingChunked = true;
            }
            // Completes only once the whole body is buffered, so the timeout covers the download
            // as well as the headers.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            // A 404 sets IsHttpError and the error "HTTP/1.1 404", while Text still holds the body
            // the server sent.
            IsHttpError = ResponseCode >= 400;
            if (IsHttpError) Error = "HTTP/1.1 " + ResponseCode;
        }
        catch (OperationCanceledException)
        {
            IsNetworkError = true;
            Error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            // Refused, reset, a bad address: all are network errors to the caller.
            IsNetworkError = true;
            Error = e.Message;
        }
        finally
        {
            // Runs on success and on failure alike; without it a waiting routine would never
            // resume after an error.
            _done = true;
        }
    }
}
