using System.Net;
using System.Net.Sockets;
using System.Text;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Content.GameHttp;

/// <summary>
/// The signed game request against a server whose answer is broken below the body: not HTTP at all, a body cut
/// shorter than its stated length, a stated length of gigabytes, headers that never end. Each ends in one callback
/// with status 1 and no content, leaves no handle behind, and allocates nothing near what the answer claims.
/// </summary>
public sealed class GameHttpRawAnswerTests : IDisposable
{
    private readonly List<(int Status, string Content)> _calls = [];

    public GameHttpRawAnswerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        GameHttpTool.ResetToShipped();
        Logger.ClearPending();
    }

    public void Dispose() => GameHttpTool.ResetToShipped();

    public static TheoryData<string, byte[]> Answers => new()
    {
        { "not HTTP", [0xDE, 0xAD, 0xBE, 0xEF, (byte)'\r', (byte)'\n', 0, 1, 2, 3] },
        { "body shorter than its length", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nwelcome") },
        { "a length of 10 GB", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10737418240\r\n\r\nwelcome") },
        { "a broken chunk size", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nwelcome\r\n0\r\n\r\n") },
        { "headers without an end", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nX-Pad: " + new string('a', 200_000)) },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_broken_answer_ends_in_one_failed_callback(string what, byte[] answer)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = new Thread(() =>
        {
            try
            {
                using var client = listener.AcceptSocket();
                var buffer = new byte[65536];
                // The request, up to the end of its headers and its small form body.
                int got = 0;
                while (got < buffer.Length && !Encoding.ASCII.GetString(buffer, 0, got).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = client.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
                    if (n == 0) return;
                    got += n;
                }
                client.Send(answer);
                client.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException) { }
        })
        { IsBackground = true };
        server.Start();
        GameHttpTool.Init($"http://127.0.0.1:{port}", "Lq4VwN8eRt2ZpJ6yHc0B");
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var handle = GameHttpTool.GamePostTimeout("login", null, 10, (status, content) => _calls.Add((status, content)));
        var deadline = Environment.TickCount64 + 15000;
        while (_calls.Count == 0 && Environment.TickCount64 < deadline)
        {
            EngineRuntime.Tick();
            Thread.Sleep(2);
        }
        server.Join(5000);

        Assert.True(_calls.SequenceEqual([(1, "")]), what + ": " + string.Join("; ", _calls));
        Assert.DoesNotContain(handle!, HttpSender.Handles);
        // Every thread's allocations, the client's own included: nothing near the gigabytes claimed.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 64L * 1024 * 1024);
    }
}
