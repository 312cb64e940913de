using System.Net.Sockets;

namespace GearHawks.Game.Tests.Foundation.Net;

/// <summary>
/// The TCP client against a game server that misbehaves: each row is what the peer does after the connection is
/// up, and the code and words the client must end with (or 0 when it must stay connected). Every row ends with no
/// crash, no payload left waiting, the shared pool's streams back where they were, and nothing escaping a thread.
/// </summary>
public sealed class TcpFaultTableTests : IDisposable
{
    private readonly List<object> _escaped = [];

    public TcpFaultTableTests()
    {
        StreamBufferPool.Clear();
        Logger.ClearPending();
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        Logger.ClearPending();
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) { lock (_escaped) _escaped.Add(e.ExceptionObject); }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) { lock (_escaped) _escaped.Add(e.Exception); }

    public static TheoryData<string, int, string> Faults => new()
    {
        // Bytes that are no frame: the length they begin with is out of range.
        { "garbage", -4, "out of range" },
        // A good frame, then garbage: the frame is delivered, then the stream is given up.
        { "frame then garbage", -4, "out of range" },
        // Half a frame, then nothing: given up after the stall timeout, not left waiting for ever.
        { "stall mid-frame", -4, "Tcp frame stalled: 14 bytes" },
        // A quiet link between frames is no stall.
        { "quiet between frames", 0, "" },
        // Half a frame, then a reset.
        { "reset mid-frame", -4, "reset" },
        // Half a frame, then an orderly close.
        { "close mid-frame", -3, "receive from server 0 bytes" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_misbehaving_peer_ends_the_connection_with_its_reason_and_leaves_nothing_behind(string fault, int code, string words)
    {
        int streams = WarmUp();
        using var peer = LoopbackPeer.Start();
        var probe = new NetProbe(receiveBuffer: 4096);
        probe.Net.StallTimeout = TimeSpan.FromMilliseconds(300);
        probe.ConnectTo(peer);
        var frame = LoopbackPeer.Frame(LoopbackPeer.Payload(20, 1));

        switch (fault)
        {
            case "garbage": peer.Send([0xDE, 0xAD, 0xBE, 0xEF, 0x13, 0x37, 0xFF, 0xFF]); break;
            case "frame then garbage": peer.Send([.. frame, 0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]); break;
            case "stall mid-frame": peer.Send(frame[..14]); break;
            case "quiet between frames": peer.Send(frame); break;
            case "reset mid-frame": peer.Send(frame[..14]); peer.Reset(); break;
            default: peer.Send(frame[..14]); peer.CloseClient(); break;
        }

        if (code == 0)
        {
            Assert.True(probe.PollUntil(() => probe.Payloads.Count == 1));
            // Three stall timeouts of silence: the link stays up.
            Assert.True(probe.StaysTrue(() => probe.Net.IsConnect() && probe.Events.Count == 1, forMs: 900));
        }
        else
        {
            Assert.True(probe.PollUntil(() => probe.Codes.Contains(code)), string.Join("; ", probe.Events));
            var (_, msg) = probe.Events.First(e => e.Code == code);
            Assert.Contains(words, msg, StringComparison.OrdinalIgnoreCase);
            Assert.True(probe.PollUntil(() => !probe.Net.IsConnect()));
            Assert.Equal(fault == "frame then garbage" ? 1 : 0, probe.Payloads.Count);
        }
        probe.Dispose();

        Assert.Equal(0, probe.Queued);
        Assert.Equal(0, probe.Net.QueuedBytes);
        Assert.Equal(streams, StreamBufferPool.StreamCount);
        lock (_escaped) Assert.Empty(_escaped);
    }

    [Fact]
    public void A_flood_of_100_MB_is_taken_at_the_main_thread_s_pace_with_memory_bounded()
    {
        const long total = 100L * 1024 * 1024;
        const int payload = 64 * 1024 - 4;
        int streams = WarmUp();
        using var peer = LoopbackPeer.Start();
        var net = new TcpNetwork(maxReceiveBuffer: 256 * 1024);
        long received = 0;
        int closed = 0;
        net.ReceivePkgHandle = bytes => received += bytes.Length;
        net.OnClosed = (_, c, _) => closed = c;
        net.SetHostPort("127.0.0.1", peer.Port);
        net.Connect();
        peer.Accept();
        var frame = LoopbackPeer.Frame(new byte[payload]);
        long frames = total / frame.Length;
        var flood = new Thread(() =>
        {
            try { for (long i = 0; i < frames; i++) peer.Send(frame); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        })
        { IsBackground = true };
        flood.Start();

        // A main thread that polls less often than the link delivers.
        while (received < frames * payload && closed == 0)
        {
            net.UpdateNetwork();
            Thread.Sleep(1);
        }
        flood.Join();
        net.Dispose();

        Assert.Equal(0, closed);
        Assert.Equal(frames * payload, received);
        // Held back to what the main thread takes: never more waiting than the limit and one buffer's worth of frames.
        Assert.Equal(4L * net.MaxReceiveBuffer, net.MaxQueuedBytes);
        Assert.InRange(net.PeakQueuedBytes, 1, 5L * net.MaxReceiveBuffer);
        Assert.Equal(streams, StreamBufferPool.StreamCount);
        Assert.InRange(StreamBufferPool.BufferCount, 0, StreamBufferPool.BUFFER_POOL_SIZE);
        lock (_escaped) Assert.Empty(_escaped);
    }

    [Fact]
    public void The_stall_timeout_is_a_minute_unless_set()
        => Assert.Equal(TimeSpan.FromSeconds(60), new TcpNetwork().StallTimeout);

    // One connection and close first, so the pool holds the client's streams and a row's count compares like with like.
    private static int WarmUp()
    {
        using var peer = LoopbackPeer.Start();
        using (var probe = new NetProbe(receiveBuffer: 4096)) probe.ConnectTo(peer);
        using (var probe = new NetProbe(receiveBuffer: 256 * 1024)) probe.ConnectTo(peer);
        return StreamBufferPool.StreamCount;
    }
}
