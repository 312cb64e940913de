/*
 * Listens on a loopback port picked by the system and serves each accepted connection in a task of
 * its own, so a stalled route holds up no other request. Serve reads one request with ReadRequest,
 * chooses a route by path and writes raw HTTP through Head or Respond. Head sends a declared
 * length on its own, which lets a route promise more bytes than it delivers. AcceptLoop and the
 * timed routes share the _stop token, and Dispose cancels it to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GearHawks.Engine.Tests;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with routes that misbehave on purpose: error statuses, stalls, slow
/// drips, truncated bodies and requests that are never answered. Every connection is closed after one response.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so several servers can run at once.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        // Start comes first: only a bound listener knows its real port, and the accept loop needs
        // it listening.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// The path is joined straight to the port, so it must begin with a slash.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// 262,144 bytes, each the low byte of i * 7, so index 37 holds 259 - 256 = 3. Tests compare
    /// downloads with this shared array, so nothing may write to it.
    /// </summary>
    public static readonly byte[] Big = [.. Enumerable.Range(0, 256 * 1024).Select(i => (byte)(i * 7))];

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits at most 2 s, and for the accept loop alone; connections still being served end
        // through the cancelled token.
        try { _loop.Wait(2000); }
        catch (AggregateException) { }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so the next client is accepted while this one may still be waiting in a
            // slow route.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out, which is also how the short bodies get cut off.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var (method, path, headers, body) = await ReadRequest(stream);
            var token = _stop.Token;
            // The path is matched whole, query included, so "/ok?x=1" would fall through to the
            // 404.
            switch (path)
            {
                case "/ok": await Respond(stream, "200 OK", "hello"u8.ToArray(), "text/plain; charset=utf-8"); break;
                // 0xE9 is é in ISO-8859-1 but incomplete as UTF-8, so the client gets "café" only
                // by heeding the charset.
                case "/latin1": await Respond(stream, "200 OK", [0x63, 0x61, 0x66, 0xE9], "text/plain; charset=iso-8859-1"); break;
                case "/404": await Respond(stream, "404 Not Found", "missing"u8.ToArray()); break;
                case "/500": await Respond(stream, "500 Internal Server Error", []); break;
                case "/418": await Respond(stream, "418 I'm a teapot", []); break;
                // The space after the code stays, leaving a status line with an empty reason
                // phrase.
                case "/nophrase": await Respond(stream, "503 ", []); break;
                case "/big":
                    await Head(stream, "200 OK", Big.Length);
                    // Sixteen pieces of 16 KiB, so a client can observe progress between them.
                    for (int i = 0; i < Big.Length; i += 16 * 1024)
                    {
                        await stream.WriteAsync(Big.AsMemory(i, Math.Min(16 * 1024, Big.Length - i)), token);
                        await stream.FlushAsync(token);
                    }
                    break;
                case "/stall":
                    // Promises 10 bytes, sends 2, then stays silent for 10 s.
                    await Head(stream, "200 OK", 10);
                    await stream.WriteAsync("ab"u8.ToArray(), token);
                    await stream.FlushAsync(token);
                    await Task.Delay(10_000, token);
                    break;
                case "/drip":
                    // One byte every 100 ms: about 4 s in all, with no long gap.
                    await Head(stream, "200 OK", 40);
                    for (int i = 0; i < 40; i++)
                    {
                        await stream.WriteAsync("x"u8.ToArray(), token);
                        await stream.FlushAsync(token);
                        await Task.Delay(100, token);
                    }
                    break;
                case "/truncated":
                    await Head(stream, "200 OK", 100);
                    await stream.WriteAsync(new byte[10], token);
                    await stream.FlushAsync(token);
                    break; // the connection closes 90 bytes short
                case "/hang":
                    await Task.Delay(30_000, token);
                    break;
                case "/echo":
                {
                    // The reply is the method, then those of the three headers that were sent, in
                    // this fixed order and in lower case, then the body with no blank line before
                    // it.
                    var text = new StringBuilder();
                    text.Append(method).Append('\n');
                    foreach (var h in new[] { "content-type", "x-token", "transfer-encoding" })
                        if (headers.TryGetValue(h, out var v)) text.Append(h).Append(": ").Append(v).Append('\n');
                    text.Append(Encoding.UTF8.GetString(body));
                    await Respond(stream, "200 OK", Encoding.UTF8.GetBytes(text.ToString()));
                    break;
                }
                default: await Respond(stream, "404 Not Found", []); break;
            }
        }
        catch (Exception) { /* the client went away or the server stopped */ }
    }

    /// <summary>
    /// The length is sent as given and not compared with what the caller writes afterwards.
    /// </summary>
    private static async Task Head(NetworkStream s, string status, long length)
    {
        var head = $"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
    }

    private static async Task Respond(NetworkStream s, string status, byte[] body, string? type = null)
    {
        var head = $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\n{(type is null ? "" : $"Content-Type: {type}\r\n")}Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    /// <summary>
    /// Reads the header byte by byte, so nothing of the body is taken from the stream before its
    /// length or chunking is known.
    /// </summary>
    private static async Task<(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)> ReadRequest(NetworkStream s)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            // Zero bytes means the client closed early; the exception ends Serve without a
            // response.
            if (await s.ReadAsync(one) == 0) throw new IOException("closed");
            char c = (char)one[0];
            if (c == '\n')
            {
                var l = line.ToString().TrimEnd('\r');
                line.Clear();
                if (l.Length == 0) break;
                lines.Add(l);
            }
            else line.Append(c);
        }
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in lines.Skip(1))
        {
            int colon = h.IndexOf(':', StringComparison.Ordinal);
            headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
        }
        byte[] body = [];
        // Content-Length wins over chunked encoding; with neither, the body stays empty.
        if (headers.TryGetValue("content-length", out var len)) body = await ReadExactly(s, int.Parse(len, System.Globalization.CultureInfo.InvariantCulture));
        else if (headers.TryGetValue("transfer-encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase)) body = await ReadChunked(s);
        return (parts[0], parts[1], headers, body);
    }

    private static async Task<byte[]> ReadExactly(NetworkStream s, int n)
    {
        var buffer = new byte[n];
        await s.ReadExactlyAsync(buffer);
        return buffer;
    }

    /// <summary>
    /// Joins the chunks until one of size zero: "5\r\nhello\r\n0\r\n\r\n" gives "hello".
    /// </summary>
    private static async Task<byte[]> ReadChunked(NetworkStream s)
    {
        var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await ReadLine(s);
            // The size is hexadecimal, so "1A" means 26 bytes; anything after a semicolon is a
            // chunk extension and is dropped.
            int size = int.Parse(sizeLine.Split(';')[0], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            if (size == 0)
            {
                await ReadLine(s);
                return body.ToArray();
            }
            body.Write(await ReadExactly(s, size));
            // Consumes the line break after the chunk data; otherwise the next size line would
            // read as empty and fail to parse.
            await ReadLine(s);
        }
    }

    /// <summary>
    /// The end of the stream ends the line too, so a closed connection yields what was read so far,
    /// not an exception.
    /// </summary>
    private static async Task<string> ReadLine(NetworkStream s)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        while (await s.ReadAsync(one) == 1 && one[0] != '\n') line.Append((char)one[0]);
        return line.ToString().TrimEnd('\r');
    }
}
