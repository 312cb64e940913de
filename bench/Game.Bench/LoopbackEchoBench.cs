/*
 * Compares the round-trip time of a message burst across three clients, each connected to its own
 * EchoServer thread that sends back whatever bytes arrive. Setup starts the servers, polls the
 * TcpNetwork client until it is connected, then opens the two RawClient connections. Each
 * benchmark method sends a burst and polls on the calling thread until as many echoes have been
 * counted, so one invocation's echoes do not spill into the next. Inside a RawClient, the caller
 * shares one list with the sender thread and another with the receiver thread, each under its own
 * lock, and a semaphore wakes the sender.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GearHawks.Game;

namespace GearHawks.Game.Bench;

/// <summary>
/// Messages per second both ways over loopback: each invocation sends a burst of framed messages to an echo server
/// and waits until every echo has been delivered on the polling thread. The baseline is a plain socket client with the
/// same framing: a sender thread, a receive thread that cuts frames into pooled arrays, and a polled hand-over list.
/// Two raw clients stand side by side: one that makes a send call per message, and the fair floor, which queues each
/// message from the caller's thread and packs whatever is queued into one buffer per send call, as
/// <see cref="TcpNetwork"/> does. <see cref="TcpNetwork"/> is measured against the packing one.
/// </summary>
[MemoryDiagnoser]
[ShortInProcessJob(30)]
public class LoopbackEchoBench
{
    // Sent arrays and echoed payloads in flight stay below the byte-buffer pool's idle cap of 501, so both directions
    // run from reused arrays.
    private const int Burst = 200;
    /// <summary>
    /// A frame is a 4-byte little-endian length, counting only the payload, and then the payload: 4
    /// + 64 = 68 bytes, or 13,600 bytes for a burst of 200.
    /// </summary>
    private const int Payload = 64;

    private EchoServer _tcpServer = null!;
    private EchoServer _rawServer = null!;
    private TcpNetwork _client = null!;
    private EchoServer _packedServer = null!;
    private RawClient _raw = null!;
    private RawClient _packed = null!;
    private int _delivered;

    [GlobalSetup]
    public void Setup()
    {
        // The byte-buffer pool is process-wide and capped over all lengths; start each run from an empty one.
        StreamBufferPool.Clear();
        _tcpServer = new EchoServer();
        _rawServer = new EchoServer();
        _packedServer = new EchoServer();
        _client = new TcpNetwork();
        _client.ReceivePkgHandle = _ => _delivered++;
        _client.SetHostPort("127.0.0.1", _tcpServer.Port);
        _client.Connect();
        // The connection is awaited by polling, and the wait gives up after 5000 ms so that a
        // failed connect ends the run instead of hanging it.
        var deadline = Environment.TickCount64 + 5000;
        while (!_client.IsConnect())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("no connection");
            _client.UpdateNetwork();
            Thread.Sleep(1);
        }
        _raw = new RawClient(_rawServer.Port, packed: false);
        _packed = new RawClient(_packedServer.Port, packed: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients go before servers: once a raw client's socket is closed, its server's Receive
        // ends and the echo thread can finish before it is joined.
        _client.Dispose();
        _raw.Dispose();
        _packed.Dispose();
        _tcpServer.Dispose();
        _rawServer.Dispose();
        _packedServer.Dispose();
        StreamBufferPool.Clear();
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void RawSocket() => _raw.RoundTrip(Burst, Payload);

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    public void RawSocketPacked() => _packed.RoundTrip(Burst, Payload);

    [Benchmark(OperationsPerInvoke = Burst)]
    public void TcpNetworkClient()
    {
        // Starting again from zero is sound only because the previous invocation waited for all of
        // its echoes; a late one would end this wait too early.
        _delivered = 0;
        for (int i = 0; i < Burst; i++)
        {
            var frame = StreamBufferPool.GetBuffer(Payload + 4);
            BinaryPrimitives.WriteInt32LittleEndian(frame, Payload);
            // Only the first payload byte is written. The rest keeps what the array held, since
            // echoes are counted and not compared.
            frame[4] = (byte)i;
            _client.SendMessage(frame);
        }
        while (_delivered < Burst)
        {
            _client.UpdateNetwork();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Accepts a single connection and serves it until it closes, which is why every client needs a
    /// server of its own.
    /// </summary>
    private sealed class EchoServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. The real number is known only after Start, so
        /// the constructor starts the listener before Port can be read.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Thread _thread;
        private Socket? _socket;

        public EchoServer()
        {
            _listener.Start();
            _thread = new Thread(Run) { IsBackground = true };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private void Run()
        {
            try
            {
                _socket = _listener.AcceptSocket();
                var buffer = new byte[64 * 1024];
                // Chunks of up to 64 KB go back without regard to frame boundaries, so the client
                // has to reassemble frames. A result of 0 means the client has closed its side.
                int n;
                while ((n = _socket.Receive(buffer)) > 0) _socket.Send(buffer, 0, n, SocketFlags.None);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        public void Dispose()
        {
            // Closing the socket ends a blocked Receive and stopping the listener ends a blocked
            // AcceptSocket; Run swallows the resulting exceptions, and the join waits at most two
            // seconds.
            _socket?.Close();
            _listener.Stop();
            _thread.Join(2000);
        }
    }

    private sealed class RawClient : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly Thread _receiver;
        private readonly object _gate = new();
        private readonly List<byte[]> _inbox = [];
        private readonly List<byte[]> _drain = [];
        /// <summary>
        /// Released once per queued frame when packing, but once per whole burst otherwise.
        /// </summary>
        private readonly SemaphoreSlim _toSend = new(0);
        private readonly Thread _sender;
        private readonly bool _packed;
        // Packing: the caller's queue, drained by the sender into one staging buffer per send call.
        private readonly object _sendGate = new();
        private readonly List<byte[]> _queued = [];
        private readonly List<byte[]> _batch = [];
        private readonly byte[] _staging = new byte[102400];
        private volatile bool _running = true;
        /// <summary>
        /// Both values are set before the semaphore is released and read by the sender after its
        /// wait, so the sender sees those of the current burst.
        /// </summary>
        private int _burst;
        private int _payload;

        public RawClient(int port, bool packed)
        {
            _packed = packed;
            _socket.Connect(IPAddress.Loopback, port);
            _receiver = new Thread(Receive) { IsBackground = true };
            _receiver.Start();
            _sender = new Thread(Send) { IsBackground = true };
            _sender.Start();
        }

        /// <summary>
        /// Must be called by one thread at a time, because the drain list and the burst settings
        /// have no lock.
        /// </summary>
        public void RoundTrip(int burst, int payload)
        {
            _burst = burst;
            _payload = payload;
            if (_packed)
            {
                for (int i = 0; i < burst; i++)
                {
                    // Rent may return an array longer than requested, so the sender works out the
                    // frame length from the payload size and not from the array.
                    var frame = ArrayPool<byte>.Shared.Rent(payload + 4);
                    BinaryPrimitives.WriteInt32LittleEndian(frame, payload);
                    frame[4] = (byte)i;
                    lock (_sendGate) _queued.Add(frame);
                    _toSend.Release();
                }
            }
            else
            {
                _toSend.Release();
            }
            int delivered = 0;
            while (delivered < burst)
            {
                lock (_gate)
                {
                    // The lock covers only the move between lists; counting and returning arrays
                    // happen outside it, so the receiver is held up as little as possible.
                    _drain.AddRange(_inbox);
                    _inbox.Clear();
                }
                foreach (var p in _drain)
                {
                    delivered++;
                    ArrayPool<byte>.Shared.Return(p);
                }
                _drain.Clear();
                Thread.Yield();
            }
        }

        private void Send()
        {
            // Limits the payload to 1020 bytes when not packing, as the 4-byte length shares this
            // array.
            var frame = new byte[1024];
            try
            {
                while (_running)
                {
                    _toSend.Wait();
                    if (!_running) return;
                    if (_packed)
                    {
                        SendQueued();
                        continue;
                    }
                    BinaryPrimitives.WriteInt32LittleEndian(frame, _payload);
                    for (int i = 0; i < _burst; i++)
                    {
                        frame[4] = (byte)i;
                        _socket.Send(frame, 0, _payload + 4, SocketFlags.None);
                    }
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        /// <summary>
        /// Takes everything queued so far in one go. If the first wake finds all 200 frames, the
        /// other 199 wakes find an empty batch and send nothing.
        /// </summary>
        private void SendQueued()
        {
            lock (_sendGate)
            {
                _batch.AddRange(_queued);
                _queued.Clear();
            }
            int staged = 0;
            int length = _payload + 4;
            foreach (var frame in _batch)
            {
                // Flushes before a frame that would not fit. At 68 bytes, 1505 frames fill 102,340
                // of the 102,400 bytes and the next one forces a send, so a burst of 200 never
                // does. A single frame must fit the staging buffer.
                if (staged + length > _staging.Length)
                {
                    SendAll(_staging, staged);
                    staged = 0;
                }
                Buffer.BlockCopy(frame, 0, _staging, staged, length);
                staged += length;
                ArrayPool<byte>.Shared.Return(frame);
            }
            _batch.Clear();
            if (staged > 0) SendAll(_staging, staged);
        }

        private void SendAll(byte[] bytes, int count)
        {
            int sent = 0;
            while (sent < count) sent += _socket.Send(bytes, sent, count - sent, SocketFlags.None);
        }

        private void Receive()
        {
            var buffer = new byte[512 * 1024];
            int length = 0;
            try
            {
                while (_running)
                {
                    int n = _socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                    if (n <= 0) return;
                    length += n;
                    int offset = 0;
                    while (length - offset >= 4)
                    {
                        int size = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset));
                        // Waits for the rest of a split frame. With 100 bytes received, the first
                        // 68 form a frame; the next 32 announce 64 payload bytes but hold only 28,
                        // so they stay.
                        if (length - offset - 4 < size) break;
                        var p = ArrayPool<byte>.Shared.Rent(size);
                        Buffer.BlockCopy(buffer, offset + 4, p, 0, size);
                        lock (_gate) _inbox.Add(p);
                        offset += 4 + size;
                    }
                    // Moves the unfinished tail to the front so the next Receive appends to it;
                    // BlockCopy handles the overlap.
                    Buffer.BlockCopy(buffer, offset, buffer, 0, length - offset);
                    length -= offset;
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        public void Dispose()
        {
            // The flag is cleared before the release so that the woken sender sees it and returns.
            // Closing the socket frees the receiver, and the semaphore is disposed last because
            // the sender may still be waiting on it.
            _running = false;
            _toSend.Release();
            _socket.Close();
            _receiver.Join(2000);
            _sender.Join(2000);
            _toSend.Dispose();
        }
    }
}
