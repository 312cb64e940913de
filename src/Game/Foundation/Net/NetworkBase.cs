using System.Net.Sockets;

namespace GearHawks.Game;

/// <summary>
/// The base of the scripts' network clients: connection events and received payloads are queued by the client's
/// threads and handed to the script callbacks on the main thread by <see cref="UpdateNetwork"/>, once per frame.
/// </summary>
public abstract class NetworkBase : IDisposable
{
    /// <summary>Called with 0 "Connect successfully" once the connection is up.</summary>
    public NetworkEvtHandler? OnConnect { get; set; }

    /// <summary>Called with a negative code and its message when the connection ends or fails.</summary>
    public NetworkEvtHandler? OnClosed { get; set; }

    /// <summary>Called once per received payload; the array is valid only during the call.</summary>
    public Action<byte[]>? ReceivePkgHandle { get; set; }

#pragma warning disable IDE1006 // name the subclasses share
    protected readonly List<NetworkEvt> mNetworkEvtList = [];
    protected readonly object mNetworkEvtLock = new();
    protected readonly int mMaxBytesOnceSent;
    protected readonly int mMaxReceiveBuffer;
    protected volatile Socket? mClientSocket;
    protected string mIp = string.Empty;
    protected int mPort;
    protected volatile SOCKSTAT mStatus;
    protected Thread? mReceiveThread;
    protected volatile bool mReceiveWork;
    protected readonly List<byte[]> mTempMsgList = new(10);
    protected readonly MessageQueue mReceiveMsgQueue = new(10);
#pragma warning restore IDE1006
    private readonly List<NetworkEvt> _tempEvtList = new(4);

    /// <exception cref="ArgumentOutOfRangeException">The receive buffer cannot hold a header and one byte.</exception>
    protected NetworkBase(int maxBytesOnceSent = 524288, int maxReceiveBuffer = 2097152)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxReceiveBuffer, 5);
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        MaxQueuedBytes = 4L * maxReceiveBuffer;
    }

    /// <summary>The connection state.</summary>
    public SOCKSTAT Status => mStatus;

    /// <summary>The socket, or none.</summary>
    public Socket? ClientSocket => mClientSocket;

    /// <summary>The size of the receive buffer; a frame with its 4-byte header must fit it.</summary>
    public int MaxReceiveBuffer => mMaxReceiveBuffer;

    /// <summary>The stall timeout by default: 60 seconds.</summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long a frame may stay cut short with no byte arriving before the connection is given up (-4). A quiet link
    /// between frames never times out; only a peer that stops in the middle of one does, since everything behind it
    /// waits on it. Takes effect from the next read.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>
    /// The most payload bytes received and not yet delivered by <see cref="UpdateNetwork"/> before the receive thread
    /// stops reading: a peer that sends faster than the main thread takes its payloads is held back by the link's own
    /// flow control, instead of filling memory. Four receive buffers by default.
    /// </summary>
    public long MaxQueuedBytes { get; set; }

    private long _queuedBytes;
    private long _peakQueuedBytes;
    private readonly SemaphoreSlim _drained = new(0);

    /// <summary>Payload bytes received and not yet delivered.</summary>
    internal long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>The most payload bytes that were ever waiting for delivery at once; for tests.</summary>
    internal long PeakQueuedBytes => Interlocked.Read(ref _peakQueuedBytes);

    /// <summary>Counts a payload queued by the receive thread.</summary>
    protected void CountQueued(int bytes)
    {
        long now = Interlocked.Add(ref _queuedBytes, bytes);
        long peak;
        while (now > (peak = Interlocked.Read(ref _peakQueuedBytes)) && Interlocked.CompareExchange(ref _peakQueuedBytes, now, peak) != peak) { }
    }

    public void SetHostPort(string ip, int port)
    {
        mIp = ip ?? string.Empty;
        mPort = port;
    }

    /// <summary>Closes any current connection, then starts a new one.</summary>
    public void Connect()
    {
        Close();
        DoConnect();
    }

    public bool IsConnect() => mStatus == SOCKSTAT.CONNECTED;

    public virtual void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    protected abstract void DoConnect();

    /// <summary>
    /// Marks the link connected before the threads start, so a thread that fails at once leaves it closed. The event
    /// list stays locked until the connect event is queued: a thread that fails at once cannot report ahead of it.
    /// </summary>
    protected virtual void OnConnected()
    {
        mStatus = SOCKSTAT.CONNECTED;
        lock (mNetworkEvtLock)
        {
            StartAllThread();
            ReportSocketConnected(0, "Connect successfully");
        }
    }

    protected virtual void StartAllThread()
    {
        if (mReceiveThread is not null) return;
        mReceiveWork = true;
        mReceiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = GetType().Name + " receive" };
        mReceiveThread.Start();
    }

    protected virtual void StopAllThread()
    {
        mReceiveMsgQueue.Dispose();
        var thread = mReceiveThread;
        if (thread is null)
        {
            Interlocked.Exchange(ref _queuedBytes, 0);
            return;
        }
        mReceiveWork = false;
        _drained.Release();
        if (thread != Thread.CurrentThread) thread.Join();
        mReceiveThread = null;
        // The dropped payloads no longer wait for delivery; what the thread queued while it stopped went with them.
        mReceiveMsgQueue.Dispose();
        Interlocked.Exchange(ref _queuedBytes, 0);
    }

    /// <summary>Closes the socket, forgets it and stops the threads.</summary>
    protected virtual void DoClose()
    {
        var socket = mClientSocket;
        mClientSocket = null;
        CloseSocket(socket);
        StopAllThread();
    }

    /// <summary>Ends the connection and queues -5 "Disconnected!"; without a socket it does nothing.</summary>
    public virtual void Close()
    {
        if (mClientSocket is null) return;
        mStatus = SOCKSTAT.CLOSED;
        DoClose();
        ReportSocketClosed(-5, "Disconnected!");
    }

    /// <summary>Cuts the buffered bytes into payloads; <paramref name="bufferCurLen"/> is reduced by what was consumed.</summary>
    protected abstract void DoReceive(StreamBuffer receiveStreamBuffer, ref int bufferCurLen);

    /// <summary>Main thread, once per frame: delivers received payloads, then pending connection events.</summary>
    public virtual void UpdateNetwork()
    {
        if (!mReceiveMsgQueue.Empty())
        {
            mReceiveMsgQueue.MoveTo(mTempMsgList);
            try
            {
                var handle = ReceivePkgHandle;
                if (handle is not null)
                    for (int i = 0; i < mTempMsgList.Count; i++) handle(mTempMsgList[i]);
            }
            catch (Exception e)
            {
                Logger.LogError("Tcp ReceivePkgHandle err : " + e.Message);
            }
            finally
            {
                long delivered = 0;
                for (int i = 0; i < mTempMsgList.Count; i++)
                {
                    delivered += mTempMsgList[i].Length;
                    StreamBufferPool.RecycleBuffer(mTempMsgList[i]);
                }
                mTempMsgList.Clear();
                if (Interlocked.Add(ref _queuedBytes, -delivered) <= MaxQueuedBytes && _drained.CurrentCount == 0) _drained.Release();
            }
        }

        lock (mNetworkEvtLock)
        {
            if (mNetworkEvtList.Count == 0) return;
            _tempEvtList.AddRange(mNetworkEvtList);
            mNetworkEvtList.Clear();
        }
        try
        {
            for (int i = 0; i < _tempEvtList.Count; i++)
            {
                var evt = _tempEvtList[i];
                try
                {
                    evt.evtHandle(evt.sender, evt.result, evt.msg);
                }
                catch (Exception e)
                {
                    Logger.LogError("Tcp network event err : {0} ({1})", e.Message, evt.result);
                }
            }
        }
        finally
        {
            _tempEvtList.Clear();
        }
    }

    /// <summary>Queues the payload's sending; no effect in the base.</summary>
    public virtual void SendMessage(byte[] bytes) { }

    /// <summary>Queues an event for <see cref="OnConnect"/> if it is set; any thread.</summary>
    public void ReportSocketConnected(int result, string msg)
    {
        lock (mNetworkEvtLock)
        {
            var handler = OnConnect;
            if (handler is not null) mNetworkEvtList.Add(new NetworkEvt(this, result, msg, handler));
        }
    }

    /// <summary>Queues an event for <see cref="OnClosed"/> if it is set; any thread.</summary>
    public void ReportSocketClosed(int result, string msg)
    {
        lock (mNetworkEvtLock)
        {
            var handler = OnClosed;
            if (handler is not null) mNetworkEvtList.Add(new NetworkEvt(this, result, msg, handler));
        }
    }

    private void ReceiveLoop()
    {
        var stream = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
        var buffer = stream.GetBuffer();
        int bufferCurLen = 0;
        try
        {
            while (mReceiveWork)
            {
                var socket = mClientSocket;
                if (socket is null)
                {
                    Thread.Sleep(1);
                    continue;
                }
                // Held back while the main thread has not taken what came before.
                if (Interlocked.Read(ref _queuedBytes) > MaxQueuedBytes)
                {
                    _drained.Wait(50);
                    continue;
                }
                if (bufferCurLen > 0 && !socket.Poll(StallTimeout, SelectMode.SelectRead))
                    throw new IOException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "Tcp frame stalled: {0} bytes of it came, then nothing for {1:0.###} s", bufferCurLen, StallTimeout.TotalSeconds));
                int readLen = socket.Receive(buffer, bufferCurLen, buffer.Length - bufferCurLen, SocketFlags.None);
                if (readLen == 0) throw new ObjectDisposedException("DisposeEX", "receive from server 0 bytes,closed it");
                if (readLen < 0) throw new IOException("Unknow exception, readLen < 0" + readLen);
                bufferCurLen += readLen;
                DoReceive(stream, ref bufferCurLen);
                if (bufferCurLen == buffer.Length) throw new IOException("Receive from sever no enough buff size:" + bufferCurLen);
            }
        }
        catch (ObjectDisposedException e)
        {
            MarkClosedByThread();
            ReportSocketClosed(-3, e.Message);
        }
        catch (Exception e)
        {
            // Nothing may escape a thread of ours: that would end the process.
            MarkClosedByThread();
            ReportSocketClosed(-4, e.Message);
        }
        finally
        {
            StreamBufferPool.RecycleStream(stream);
            if (mStatus == SOCKSTAT.CONNECTED) mStatus = SOCKSTAT.CLOSED;
        }
    }

    // A thread that ends the link marks it closed before it reports why, so whoever reads the report finds the
    // link already closed.
    protected void MarkClosedByThread()
    {
        if (mStatus == SOCKSTAT.CONNECTED) mStatus = SOCKSTAT.CLOSED;
    }

    protected static void CloseSocket(Socket? socket)
    {
        if (socket is null) return;
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        socket.Close();
    }
}
