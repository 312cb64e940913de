namespace GearHawks.Game.Tests.Foundation.Net;

/// <summary>A client under test with its events and payloads recorded, polled like the game does once per frame.</summary>
internal sealed class NetProbe : IDisposable
{
    public NetProbe(int receiveBuffer = 524288, int maxBytesOnceSent = 102400)
    {
        Net = new Observed(maxBytesOnceSent, receiveBuffer);
        Net.OnConnect = (_, code, msg) => Events.Add((code, msg));
        Net.OnClosed = (_, code, msg) => Events.Add((code, msg));
        Net.ReceivePkgHandle = bytes => Payloads.Add(bytes.ToArray());
    }

    public TcpNetwork Net { get; }

    /// <summary>Payloads the receive thread has queued for the next <see cref="NetworkBase.UpdateNetwork"/>.</summary>
    public int Queued => ((Observed)Net).Queued;

    private sealed class Observed(int maxBytesOnceSent, int receiveBuffer) : TcpNetwork(maxBytesOnceSent, receiveBuffer)
    {
        public int Queued => mReceiveMsgQueue.Count;
    }

    public List<(int Code, string Msg)> Events { get; } = [];

    public List<byte[]> Payloads { get; } = [];

    public IEnumerable<int> Codes => Events.Select(e => e.Code);

    /// <summary>Polls until the condition holds; false after 5 seconds.</summary>
    public bool PollUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Net.UpdateNetwork();
            if (condition()) return true;
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(2);
        }
    }

    /// <summary>Polls for a while and reports whether the condition still holds afterwards.</summary>
    public bool StaysTrue(Func<bool> condition, int forMs = 60)
    {
        var until = Environment.TickCount64 + forMs;
        while (Environment.TickCount64 < until)
        {
            Net.UpdateNetwork();
            if (!condition()) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public void ConnectTo(LoopbackPeer peer)
    {
        Net.SetHostPort("127.0.0.1", peer.Port);
        Net.Connect();
        peer.Accept();
        Assert.True(PollUntil(() => Codes.Contains(0)), "no connect event");
        Assert.True(Net.IsConnect());
    }

    public void Dispose() => Net.Dispose();
}
