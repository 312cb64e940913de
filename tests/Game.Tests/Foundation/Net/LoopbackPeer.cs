using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace GearHawks.Game.Tests.Foundation.Net;

/// <summary>A real TCP server on 127.0.0.1 and a free port, playing the game server's side of one connection.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly TcpListener _listener;
    private readonly MemoryStream _received = new();
    private Socket? _client;
    private Thread? _worker;

    private LoopbackPeer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>A peer that accepts when told to.</summary>
    public static LoopbackPeer Start() => new();

    /// <summary>A port on which nothing listens: connects to it are refused.</summary>
    public static int RefusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Accepts the client's connection.</summary>
    public void Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(Wait)) throw new TimeoutException("no client connected");
        _client = accept.Result;
        _client.NoDelay = true;
    }

    /// <summary>Accepts every connection and closes it at once.</summary>
    public void AcceptAndCloseInBackground() => Background(() =>
    {
        while (true)
        {
            Socket s;
            try { s = _listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            s.Close();
        }
    });

    /// <summary>Accepts one connection and sends every byte it receives straight back, recording it.</summary>
    public void EchoInBackground() => Background(() =>
    {
        try
        {
            Accept();
            var buffer = new byte[4096];
            int n;
            while ((n = _client!.Receive(buffer)) > 0)
            {
                lock (_received) _received.Write(buffer, 0, n);
                _client.Send(buffer, 0, n, SocketFlags.None);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (TimeoutException) { }
    });

    /// <summary>Bytes received so far by the echo.</summary>
    public byte[] Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public void Send(byte[] bytes) => _client!.Send(bytes);

    /// <summary>Resets the accepted connection: closed with no linger, the client's read fails with a reset.</summary>
    public void Reset()
    {
        _client!.LingerState = new LingerOption(true, 0);
        _client.Close();
    }

    /// <summary>Closes the accepted connection (the client reads 0 bytes).</summary>
    public void CloseClient() => _client?.Close();

    public static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Header(int length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        return header;
    }

    public static byte[] Payload(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(seed + i)).ToArray();

    private void Background(Action body)
    {
        _worker = new Thread(() => body()) { IsBackground = true };
        _worker.Start();
    }

    public void Dispose()
    {
        _client?.Close();
        _listener.Stop();
        _worker?.Join(Wait);
        _received.Dispose();
    }
}
