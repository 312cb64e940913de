using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The scripts' TCP client. Incoming bytes are frames of a 4-byte little-endian signed length L followed by L payload
/// bytes; outgoing arrays are written unchanged (the scripts frame them). Payloads and sent arrays live in
/// <see cref="StreamBufferPool"/> arrays, and <see cref="SendMessage"/> takes the caller's array over.
/// </summary>
[Patchable]
public class TcpNetwork : NetworkBase
{
#pragma warning disable IDE1006 // name the subclasses share
    protected Thread? mSendThread;
    protected volatile bool mSendWork;
    protected readonly NetSemaphore mSendSemaphore = new();
    protected readonly MessageQueue mSendMsgQueue = new(10);
#pragma warning restore IDE1006

    // Orders the socket layer's connect completion against Close and a newer Connect.
    private readonly object _connectLock = new();

    /// <param name="maxBytesOnceSent">The most bytes the send thread writes in one go (at least 1 KB).</param>
    /// <param name="maxReceiveBuffer">The receive buffer; a frame with its 4-byte header must fit it.</param>
    public TcpNetwork(int maxBytesOnceSent = 102400, int maxReceiveBuffer = 524288)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
    }

    /// <summary>Drops the unsent messages, then closes.</summary>
    public override void Dispose()
    {
        mSendMsgQueue.Dispose();
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts an asynchronous connect and returns at once; a failure is reported as -4 through <see cref="NetworkBase.OnClosed"/>.</summary>
    protected override void DoConnect()
    {
        Socket? socket = null;
        try
        {
            IPv6SupportMidleware.getIPType(mIp, mPort.ToString(CultureInfo.InvariantCulture), out var ip, out var family);
            if (!string.IsNullOrEmpty(ip)) mIp = ip;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            lock (_connectLock)
            {
                mClientSocket = socket;
                mStatus = SOCKSTAT.CONNECTING;
            }
            socket.BeginConnect(mIp, mPort, OnConnectCompleted, socket);
        }
        catch (Exception e)
        {
            if (socket is null) ReportConnectFailure(e.Message);
            else ConnectFailed(socket, e.Message);
        }
    }

    // Runs on a worker thread of the socket layer: nothing may escape it.
    private void OnConnectCompleted(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        try
        {
            socket.EndConnect(result);
            lock (_connectLock)
            {
                if (!ReferenceEquals(socket, mClientSocket))
                {
                    // Closed, or replaced by a newer connect, while this attempt was in flight.
                    socket.Dispose();
                    return;
                }
                OnConnected();
            }
        }
        catch (Exception e)
        {
            ConnectFailed(socket, e.Message);
        }
    }

    private void ConnectFailed(Socket socket, string message)
    {
        try
        {
            lock (_connectLock)
            {
                if (!ReferenceEquals(socket, mClientSocket))
                {
                    socket.Dispose();
                    return;
                }
                mClientSocket = null;
                mStatus = SOCKSTAT.CLOSED;
                CloseSocket(socket);
                StopAllThread();
            }
            ReportConnectFailure(message);
        }
        catch (Exception e)
        {
            Logger.LogErrorToMainThread("Tcp connect err : {0}", e.Message);
        }
    }

    private void ReportConnectFailure(string message)
    {
        mStatus = SOCKSTAT.CLOSED;
        ReportSocketClosed(-4, message);
    }

    protected override void DoClose()
    {
        lock (_connectLock) base.DoClose();
    }

    protected override void StartAllThread()
    {
        base.StartAllThread();
        if (mSendThread is not null) return;
        mSendWork = true;
        mSendThread = new Thread(SendLoop) { IsBackground = true, Name = "TcpNetwork send" };
        mSendThread.Start();
    }

    protected override void StopAllThread()
    {
        base.StopAllThread();
        mSendMsgQueue.Dispose();
        var thread = mSendThread;
        if (thread is null) return;
        mSendWork = false;
        mSendSemaphore.ProduceResrouce();
        if (thread != Thread.CurrentThread) thread.Join();
        mSendThread = null;
    }

    /// <summary>Queues <paramref name="bytes"/> for the send thread (any thread); the array goes back to the pool once written.</summary>
    public override void SendMessage(byte[] bytes)
    {
        if (bytes is null)
        {
            Logger.LogError("TcpNetwork.SendMessage: no bytes to send");
            return;
        }
        mSendMsgQueue.Add(bytes);
        mSendSemaphore.ProduceResrouce();
    }

    /// <summary>
    /// Cuts complete frames from the front of the buffer into pooled payload arrays and moves the rest to the front.
    /// A length below 0 or beyond the buffer minus its header breaks the stream for good: it ends the connection (-4).
    /// </summary>
    protected override void DoReceive(StreamBuffer receiveStreamBuffer, ref int bufferCurLen)
    {
        var buffer = receiveStreamBuffer.GetBuffer();
        int maxPayload = buffer.Length - 4;
        int offset = 0;
        try
        {
            while (bufferCurLen - offset >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset, 4));
                if (length < 0 || length > maxPayload)
                    throw new NetProtocolException(string.Format(CultureInfo.InvariantCulture,
                        "Tcp frame length {0} out of range 0..{1}", length, maxPayload));
                // Compared without forming length + 4, which could overflow.
                if (bufferCurLen - offset - 4 < length) break;
                var payload = length == 0 ? [] : receiveStreamBuffer.ToArray(offset + 4, length);
                CountQueued(length);
                mReceiveMsgQueue.Add(payload);
                offset += 4 + length;
            }
        }
        catch (Exception e) when (e is not NetProtocolException)
        {
            Logger.LogErrorToMainThread("Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace);
        }
        finally
        {
            if (offset > 0)
            {
                Buffer.BlockCopy(buffer, offset, buffer, 0, bufferCurLen - offset);
                bufferCurLen -= offset;
            }
        }
    }

    /// <summary>
    /// Writes the arrays in order, each whole, while <see cref="mSendWork"/> stays set. Runs of small arrays are
    /// copied into <paramref name="staging"/> and written together, so a burst costs a few system calls rather than
    /// one per message; the bytes on the wire are the same.
    /// </summary>
    private void WriteBatch(Socket socket, List<byte[]> batch, byte[] staging)
    {
        int staged = 0;
        for (int i = 0; i < batch.Count && mSendWork; i++)
        {
            var bytes = batch[i];
            if (staged + bytes.Length > staging.Length)
            {
                WriteAll(socket, staging, staged);
                staged = 0;
            }
            if (bytes.Length > staging.Length)
            {
                WriteAll(socket, bytes, bytes.Length);
                continue;
            }
            Buffer.BlockCopy(bytes, 0, staging, staged, bytes.Length);
            staged += bytes.Length;
        }
        if (staged > 0 && mSendWork) WriteAll(socket, staging, staged);
    }

    private static void WriteAll(Socket socket, byte[] bytes, int count)
    {
        int sent = 0;
        while (sent < count) sent += socket.Send(bytes, sent, count - sent, SocketFlags.None);
    }

    private void SendLoop()
    {
        var scratch = new List<byte[]>(10);
        // The most bytes written at once.
        var staging = StreamBufferPool.GetStream(Math.Max(mMaxBytesOnceSent, 1024), true, false);
        try
        {
            while (mSendWork)
            {
                var socket = mClientSocket;
                if (socket is null || !socket.Connected)
                {
                    Thread.Sleep(1);
                    continue;
                }
                mSendSemaphore.WaitResource();
                if (mSendMsgQueue.Empty()) continue;
                mSendMsgQueue.MoveTo(scratch);
                try
                {
                    WriteBatch(socket, scratch, staging.GetBuffer());
                }
                finally
                {
                    for (int i = 0; i < scratch.Count; i++) StreamBufferPool.RecycleBuffer(scratch[i]);
                    scratch.Clear();
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            MarkClosedByThread();
            ReportSocketClosed(-2, e.Message);
        }
        catch (Exception e)
        {
            MarkClosedByThread();
            ReportSocketClosed(-1, e.Message);
        }
        finally
        {
            StreamBufferPool.RecycleStream(staging);
            if (mStatus == SOCKSTAT.CONNECTED) mStatus = SOCKSTAT.CLOSED;
        }
    }
}
