using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace GearHawks.Game.Tests.Content.GameHttp;

/// <summary>
/// A real HTTP game server on 127.0.0.1: it decodes each form, checks the signature the way the game server does,
/// records what it saw, and answers 200, 500 or not at all.
/// </summary>
public sealed class LoopbackGameServer : IDisposable
{
    public enum Mode
    {
        Ok,
        Error500,
        Stall,
        /// <summary>An answer far larger than any real one (32 MB, sent in chunks without a length).</summary>
        Huge,
        /// <summary>An answer of bytes that are not UTF-8.</summary>
        Malformed,
        /// <summary>The ordinary answer, a few bytes at a time over about a second.</summary>
        Slow,
    }

    public sealed record Seen(string Path, string ContentType, bool Chunked, string Body, List<KeyValuePair<string, string>> Fields, bool SignatureValid);

    private HttpListener _listener = new();
    private readonly ManualResetEventSlim _release = new();
    private readonly Thread _loop;
    private readonly string _key;

    public LoopbackGameServer(Mode mode, string key = "Lq4VwN8eRt2ZpJ6yHc0B")
    {
        ServerMode = mode;
        _key = key;
        // The listener cannot take port 0 itself, so a free port is found first; another process may take it before
        // the listener starts (the machine runs many suites at once), and then the next free port is taken.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                _listener.Close();
                _listener = new HttpListener();
            }
        }
        _loop = new Thread(Loop) { IsBackground = true };
        _loop.Start();
    }

    public Mode ServerMode { get; set; }

    public int Port { get; private set; }

    public string Host => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Seen> Requests { get; } = new();

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (InvalidOperationException) { return; }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            var fields = Decode(body);
            Requests.Enqueue(new Seen(context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "",
                string.Equals(context.Request.Headers["Transfer-Encoding"], "chunked", StringComparison.OrdinalIgnoreCase),
                body, fields, Verify(fields)));
            if (ServerMode == Mode.Stall) _release.Wait(TimeSpan.FromSeconds(10));
            context.Response.StatusCode = ServerMode == Mode.Error500 ? 500 : 200;
            var answer = Encoding.UTF8.GetBytes(ServerMode == Mode.Error500 ? "server broke" : "welcome " + fields.FirstOrDefault(f => f.Key == "cmd").Value);
            switch (ServerMode)
            {
                case Mode.Huge:
                    context.Response.SendChunked = true;
                    var block = new byte[1 << 20];
                    for (int i = 0; i < 32; i++) context.Response.OutputStream.Write(block);
                    break;
                case Mode.Malformed:
                    context.Response.OutputStream.Write([0xFF, 0xFE, 0xC3, 0x28, 0x00, 0xED, 0xA0, 0x80]);
                    break;
                case Mode.Slow:
                    foreach (var b in answer)
                    {
                        context.Response.OutputStream.Write([b]);
                        context.Response.OutputStream.Flush();
                        Thread.Sleep(1000 / answer.Length);
                    }
                    break;
                default:
                    context.Response.OutputStream.Write(answer);
                    break;
            }
            context.Response.Close();
        }
        catch (HttpListenerException) { }
        catch (ObjectDisposedException) { }
        catch (InvalidOperationException) { }
    }

    private static List<KeyValuePair<string, string>> Decode(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (body.Length == 0) return fields;
        foreach (var pair in body.Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(key), WebUtility.UrlDecode(value)));
        }
        return fields;
    }

    // The server's rule: every field but "sig", sorted, "k=v" joined by '&', the key appended, HMAC-SHA256, hex.
    private bool Verify(List<KeyValuePair<string, string>> fields)
    {
        var sig = fields.FirstOrDefault(f => f.Key == "sig").Value;
        if (sig is null) return false;
        var signed = fields.Where(f => f.Key != "sig").OrderBy(f => f.Key, GameHttpTool.KeyOrder);
        var text = string.Join("&", signed.Select(f => f.Key + "=" + f.Value)) + _key;
        var keyBytes = Encoding.UTF8.GetBytes(_key);
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, Encoding.UTF8.GetBytes(text)));
        return expected == sig;
    }

    public void Dispose()
    {
        _release.Set();
        _listener.Stop();
        _listener.Close();
        _loop.Join(TimeSpan.FromSeconds(5));
        _release.Dispose();
    }
}
