namespace GearHawks.Game;

/// <summary>
/// A lock-guarded list of pooled byte arrays handed between threads. <see cref="Dispose"/> returns every queued array
/// to <see cref="StreamBufferPool"/>; the queue stays usable afterwards.
/// </summary>
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;
    private bool disposedValue;

    public MessageQueue(int capacity = 10) => mMessageList = new List<byte[]>(capacity);

    /// <summary>Queued arrays.</summary>
    public int Count
    {
        get { lock (mMutex) return mMessageList.Count; }
    }

    public void Add(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (mMutex) mMessageList.Add(bytes);
    }

    public void MoveTo(List<byte[]> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        lock (mMutex)
        {
            list.AddRange(mMessageList);
            mMessageList.Clear();
        }
    }

    public bool Empty()
    {
        lock (mMutex) return mMessageList.Count == 0;
    }

    public void Dispose()
    {
        lock (mMutex)
        {
            for (int i = 0; i < mMessageList.Count; i++) StreamBufferPool.RecycleBuffer(mMessageList[i]);
            mMessageList.Clear();
            disposedValue = true;
        }
    }

    /// <summary>Set once the queue has been emptied by <see cref="Dispose"/>.</summary>
    public bool IsDisposed
    {
        get { lock (mMutex) return disposedValue; }
    }
}
