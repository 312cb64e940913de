using System.Collections;
using System.Globalization;
using System.Text;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>One form POST to the game server, run as a routine on <see cref="HttpSender"/>, with its completion callback.</summary>
public sealed class HttpHandle
{
    /// <summary>
    /// Completion: <paramref name="status"/> 0 with the response body as <paramref name="content"/>; 1 for a network or
    /// HTTP error (content empty); -1 when no server address is configured (content empty).
    /// </summary>
    public delegate void Callback(int status, string content);

    /// <summary>
    /// The largest answer accepted (8 MB); a larger one ends like a network error, so a broken or hostile server
    /// cannot make the game buffer without bound.
    /// </summary>
    public const long MaxAnswerBytes = 8L * 1024 * 1024;

    private readonly int _id;
    private WebRequest? _uwr;
    private readonly string _url;
    private readonly Dictionary<string, object?>? _param;
    private readonly int _timeout;
    private Callback? _callback;

    internal HttpHandle(int id, string url, Dictionary<string, object?>? param, int timeout, Callback? callback)
    {
        _id = id;
        _url = url;
        _param = param;
        _timeout = timeout;
        _callback = callback;
    }

    /// <summary>The request id: 1 for the first request of the process, counting up.</summary>
    public int ID => _id;

    /// <summary>The address posted to.</summary>
    public string Url => _url;

    /// <summary>Seconds the request may take.</summary>
    public int Timeout => _timeout;

    /// <summary>True until the request has completed or been aborted.</summary>
    public bool IsRunning => _uwr is not null;

    /// <summary>Drops the callback (it will not be called) and aborts the request if it is still running.</summary>
    public void Abort()
    {
        if (_uwr is null) return;
        _callback = null;
        _uwr.Abort();
    }

    /// <summary>
    /// The form body: "key=value" per entry in the dictionary's own order, joined by '&amp;', keys and values
    /// form-encoded; none for an empty or missing dictionary.
    /// </summary>
    internal static byte[]? BuildBody(Dictionary<string, object?>? param)
    {
        if (param is null || param.Count == 0) return null;
        var sb = new StringBuilder();
        foreach (var (key, value) in param)
        {
            if (sb.Length > 0) sb.Append('&');
            FormEncoding.Append(sb, key);
            sb.Append('=');
            FormEncoding.Append(sb, ValueText(value));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>A value in its default text form, independent of the device's culture.</summary>
    internal static string ValueText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    internal IEnumerator Run()
    {
        byte[]? body = null;
        bool built = true;
        try
        {
            body = BuildBody(_param);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
        {
            Logger.LogError("HttpHandle {0}: the parameters cannot be sent: {1}", _id, e.Message);
            built = false;
        }
        if (!built)
        {
            Complete(1, string.Empty);
            yield break;
        }

        // No parameters: an empty POST, without a body to chunk.
        var request = WebRequest.Post(_url, body ?? [], "application/x-www-form-urlencoded");
        request.Timeout = _timeout;
        request.MaxResponseBytes = MaxAnswerBytes;
        request.ChunkedTransfer = body is not null;
        _uwr = request;
        request.Send();
        yield return request;

        if (request.IsNetworkError || request.IsHttpError)
        {
            Complete(1, string.Empty);
            yield break;
        }
        if (!request.IsDone) yield return request.Progress;
        Complete(0, request.Text);
    }

    private void Complete(int status, string content)
    {
        _uwr?.Dispose();
        _uwr = null;
        var callback = _callback;
        _callback = null;
        try
        {
            callback?.Invoke(status, content);
        }
        catch (Exception e)
        {
            Logger.LogError("HttpHandle {0} callback err : {1}", _id, e.Message);
        }
        finally
        {
            HttpSender.Remove(this);
        }
    }
}
