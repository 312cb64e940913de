/*
 * Drives TcpNetwork over real loopback connections, with LoopbackPeer as the server and NetProbe
 * recording events and payloads. Callbacks are observed by polling: the tests call UpdateNetwork,
 * mostly through PollUntil and StaysTrue, and then check what was recorded. The event codes
 * asserted are 0 for connected, -3 for a close by the server, -4 for a failure and -5 for a local
 * close. Several tests also count arrays in the static StreamBufferPool or read pending log lines,
 * so both are emptied before each test.
 */
namespace GearHawks.Game.Tests.Foundation.Net;

/// <summary>The TCP client against a real loopback server.</summary>
public class TcpNetworkTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one; the exact
    /// pool counts and log checks below depend on it.
    /// </summary>
    public TcpNetworkTests()
    {
        StreamBufferPool.Clear();
        Logger.ClearPending();
    }

    // Three frames (5, 0 and 9 payload bytes) as one byte stream: 9 + 4 + 13 = 26 bytes.
    private static readonly byte[][] Payloads = [LoopbackPeer.Payload(5, 10), [], LoopbackPeer.Payload(9, 50)];
    /// <summary>
    /// Offsets in the stream at which each frame is whole, its 4-byte length included: 4 + 5 = 9,
    /// then 9 + 4 = 13, then 13 + 4 + 9 = 26. Change these together with Payloads.
    /// </summary>
    private static readonly int[] FrameEnds = [9, 13, 26];

    [Theory]
    [InlineData(new[] { 2, 7 })]          // one frame split across three reads
    [InlineData(new[] { 15 })]            // two frames and two bytes of the third
    [InlineData(new[] { 20 })]            // a complete frame, then a header whose payload is short
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25 })]
    public void Frames_cut_anywhere_arrive_once_complete_and_in_order(int[] cuts)
    {
        using var peer = LoopbackPeer.Start();
        using var probe = new NetProbe();
        probe.ConnectTo(peer);
        var stream = Payloads.SelectMany(LoopbackPeer.Frame).ToArray();

        int from = 0;
        // The stream's length is added as a last cut so the tail is sent too: cuts 2 and 7 send
        // bytes 0 to 2, 2 to 7 and 7 to 26.
        foreach (int cut in cuts.Append(stream.Length))
        {
            peer.Send(stream[from..cut]);
            from = cut;
            // A frame is due once the cut reaches its end. Cut 15 passes 9 and 13, so two payloads
            // must arrive, while the two header bytes of the third must yield nothing.
            int complete = FrameEnds.Count(end => end <= cut);
            Assert.True(probe.PollUntil(() => probe.Payloads.Count >= complete), $"after {cut} bytes");
            // PollUntil accepts more payloads than expected, so this second check polls for
            // another 20 ms and requires the exact count.
            Assert.True(probe.StaysTrue(() => probe.Payloads.Count == complete, 20), $"early delivery after {cut} bytes");
        }
        Assert.Equal(Payloads, probe.Payloads);
    }

    [Theory]
    [InlineData(60, true)]
    [InlineData(61, false)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(int.MinValue, false)]
    public void A_frame_length_beyond_the_receive_buffer_ends_the_connection(int length, bool fits)
    {
        using var peer = LoopbackPeer.Start();
        // 60 payload bytes and the 4-byte length fill this 64-byte buffer exactly; 61 would need
        // 65.
        using var probe = new NetProbe(receiveBuffer: 64);
        probe.ConnectTo(peer);

        // For a bad length only the header is sent, so the client has to give up on the number
        // itself without waiting for a payload.
        peer.Send(fits ? LoopbackPeer.Frame(LoopbackPeer.Payload(length, 0)) : LoopbackPeer.Header(length));

        if (fits)
        {
            Assert.True(probe.PollUntil(() => probe.Payloads.Count == 1));
            Assert.Equal(length, probe.Payloads[0].Length);
            Assert.True(probe.Net.IsConnect());
        }
        else
        {
            Assert.True(probe.PollUntil(() => probe.Codes.Contains(-4)));
            // The message must quote the offending length, and Single also requires that -4 is
            // reported only once.
            Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), probe.Events.Single(e => e.Code == -4).Msg, StringComparison.Ordinal);
            Assert.True(probe.PollUntil(() => !probe.Net.IsConnect()));
            Assert.Empty(probe.Payloads);
        }
    }

    [Theory]
    [InlineData(0)]       // refused: nothing listens
    [InlineData(70000)]   // not a port: fails before any packet is sent
    [InlineData(-1)]
    public void A_failed_connect_reports_minus_4_and_leaves_the_client_closed(int port)
    {
        using var probe = new NetProbe();
        // Port 0 in the test data is a marker, replaced here by a port that was just released; the
        // other values go to the client as they are.
        probe.Net.SetHostPort("127.0.0.1", port == 0 ? LoopbackPeer.RefusedPort() : port);
        probe.Net.Connect();

        Assert.True(probe.PollUntil(() => probe.Events.Count > 0));
        var (code, msg) = Assert.Single(probe.Events);
        Assert.Equal(-4, code);
        Assert.False(string.IsNullOrEmpty(msg));
        Assert.Equal(SOCKSTAT.CLOSED, probe.Net.Status);
        Assert.Null(probe.Net.ClientSocket);
        // Nothing is left to close.
        probe.Net.Close();
        Assert.True(probe.StaysTrue(() => probe.Events.Count == 1));
    }

    [Fact]
    public void A_server_that_closes_at_once_gives_connect_then_minus_3()
    {
        using var peer = LoopbackPeer.Start();
        peer.AcceptAndCloseInBackground();
        using var probe = new NetProbe();
        probe.Net.SetHostPort("127.0.0.1", peer.Port);
        probe.Net.Connect();

        Assert.True(probe.PollUntil(() => probe.Codes.Contains(-3)));
        // The connect event must come first even though the server may already have closed the
        // socket by the time the client polls.
        Assert.Equal([0, -3], probe.Codes);
        Assert.Contains("receive from server 0 bytes,closed it", probe.Events[1].Msg, StringComparison.Ordinal);
        Assert.False(probe.Net.IsConnect());
    }

    [Fact]
    public void Close_is_silent_without_a_socket_and_ends_with_disconnected_otherwise()
    {
        using var peer = LoopbackPeer.Start();
        using var probe = new NetProbe();
        probe.Net.Close();
        Assert.True(probe.StaysTrue(() => probe.Events.Count == 0));

        probe.ConnectTo(peer);
        probe.Net.Close();
        Assert.True(probe.PollUntil(() => probe.Codes.Contains(-5)));
        // The disconnected event has to be the last one; anything between it and the connect event
        // is checked next.
        Assert.Equal((-5, "Disconnected!"), probe.Events[^1]);
        // Only the stopping receive thread may report in between.
        Assert.All(probe.Codes.Skip(1).SkipLast(1), c => Assert.Contains(c, new[] { -3, -4 }));
        Assert.False(probe.Net.IsConnect());
        Assert.Null(probe.Net.ClientSocket);
    }

    [Fact]
    public void Connecting_again_closes_first_so_disconnected_comes_before_the_new_connect()
    {
        using var first = LoopbackPeer.Start();
        using var second = LoopbackPeer.Start();
        using var probe = new NetProbe();
        probe.ConnectTo(first);
        // The first connect event must go: ConnectTo waits for code 0 and would otherwise be
        // satisfied at once by the old one, and the order check below would find it too.
        probe.Events.Clear();

        probe.ConnectTo(second);

        var codes = probe.Codes.ToList();
        Assert.True(codes.IndexOf(-5) < codes.IndexOf(0));
        second.Send(LoopbackPeer.Frame([42]));
        Assert.True(probe.PollUntil(() => probe.Payloads.Count == 1));
    }

    [Theory]
    [InlineData(7, 20)]
    [InlineData(150, 12)] // messages around and beyond the 1 KB written at once
    public void Messages_are_written_unchanged_in_call_order_and_their_arrays_go_back_to_the_pool(int step, int count)
    {
        using var peer = LoopbackPeer.Start();
        // The echo thread accepts the connection itself, so this test connects by hand; ConnectTo
        // would call Accept a second time and wait for another client.
        peer.EchoInBackground();
        using var probe = new NetProbe(maxBytesOnceSent: 1024);
        probe.Net.SetHostPort("127.0.0.1", peer.Port);
        probe.Net.Connect();
        Assert.True(probe.PollUntil(() => probe.Net.IsConnect()));

        // With step 150 the frames run from 154 to 1804 bytes and pass the 1024-byte limit from
        // the seventh on (1050 + 4). With step 7 the largest is 144, so several can fit in one
        // write.
        var messages = Enumerable.Range(1, count).Select(i => LoopbackPeer.Frame(LoopbackPeer.Payload(i * step, i))).ToArray();
        // The copies are needed because SendMessage takes over the arrays and they are zeroed
        // later; comparing with the originals would compare with cleared data.
        var sent = messages.Select(m => m.ToArray()).ToArray();
        foreach (var m in messages) probe.Net.SendMessage(m);

        Assert.True(probe.PollUntil(() => probe.Payloads.Count == count));
        Assert.Equal(sent.Select(f => f[4..]), probe.Payloads);
        Assert.Equal(sent.SelectMany(f => f), peer.Received);
        // The client took the arrays over and zero-fills them for reuse once written; the echo can be back before
        // the send thread has got that far.
        Assert.True(probe.PollUntil(() => messages.All(m => m.All(b => b == 0))), "sent arrays not recycled");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Payloads_go_back_to_the_pool_whether_the_handler_throws_or_is_unset(bool throwing)
    {
        using var peer = LoopbackPeer.Start();
        using var probe = new NetProbe();
        probe.ConnectTo(peer);
        // Three arrays of the payload size are put in the pool so that the receive side has
        // something to take. The drop to baseline - 3 then shows that the payloads use pooled
        // arrays.
        for (int i = 0; i < 3; i++) StreamBufferPool.RecycleBuffer(new byte[8]);
        int baseline = StreamBufferPool.BufferCount;
        int calls = 0;
        probe.Net.ReceivePkgHandle = throwing ? _ => { calls++; throw new InvalidOperationException("boom"); } : null;

        peer.Send(Enumerable.Range(0, 3).SelectMany(i => LoopbackPeer.Frame(LoopbackPeer.Payload(8, i))).ToArray());
        // Wait until all three payloads are queued, so one poll delivers them as one batch.
        var deadline = Environment.TickCount64 + 5000;
        while (probe.Queued < 3 && Environment.TickCount64 < deadline) Thread.Sleep(2);
        Assert.Equal(3, probe.Queued);
        Assert.Equal(baseline - 3, StreamBufferPool.BufferCount);
        probe.Net.UpdateNetwork();

        Assert.Equal(baseline, StreamBufferPool.BufferCount);
        // One call and not three: the first exception ends delivery of the batch, yet all three
        // arrays are back in the pool. With no handler set, the payloads are dropped and recycled
        // the same way.
        Assert.Equal(throwing ? 1 : 0, calls);
        Assert.Equal(throwing, Logger.PendingMessages.Any(l => l.StartsWith("Tcp ReceivePkgHandle err : boom", StringComparison.Ordinal)));
        Assert.True(probe.Net.IsConnect());
    }

    [Fact]
    public void A_throwing_event_callback_is_logged_and_later_events_still_run()
    {
        using var peer = LoopbackPeer.Start();
        using var probe = new NetProbe();
        // This replaces the probe's recorder, so no code 0 is ever recorded and the test waits on
        // IsConnect instead. OnClosed still records, which is how the later -5 is seen.
        probe.Net.OnConnect = (_, _, _) => throw new InvalidOperationException("bad callback");
        probe.Net.SetHostPort("127.0.0.1", peer.Port);
        probe.Net.Connect();
        peer.Accept();
        Assert.True(probe.PollUntil(() => probe.Net.IsConnect()));
        probe.Net.Close();
        Assert.True(probe.PollUntil(() => probe.Codes.Contains(-5)));
        Assert.Contains(Logger.PendingMessages, l => l.Contains("bad callback", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_drops_unsent_messages_back_into_the_pool()
    {
        var probe = new NetProbe();
        // The client never connects, so these messages can only sit in its send queue until
        // Dispose. The pool was empty beforehand, hence exactly 4 afterwards.
        for (int i = 0; i < 4; i++) probe.Net.SendMessage(StreamBufferPool.GetBuffer(16));
        probe.Dispose();
        Assert.Equal(4, StreamBufferPool.BufferCount);
    }
}
