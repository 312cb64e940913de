namespace GearHawks.Game;

/// <summary>
/// A lock-guarded list of pooled byte arrays handed between threads. <see cref="Dispose"/> returns every queued array
/// to <see cref="StreamBufferPool"/>; the queue stays usable afterwards.
/// </summary>
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    private readonly object _mutex = new();
    private readonly List<byte[]> _messageList;
    private bool _disposedValue;

    public MessageQueue(int capacity = 10) => _messageList = new List<byte[]>(capacity);

    /// <summary>Queued arrays.</summary>
    public int Count
    {
        get { lock (_mutex) return _messageList.Count; }
    }

    public void Add(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_mutex) _messageList.Add(bytes);
    }

    public void MoveTo(List<byte[]> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        lock (_mutex)
        {
            list.AddRange(_messageList);
            _messageList.Clear();
        }
    }

    public bool Empty()
    {
        lock (_mutex) return _messageList.Count == 0;
    }

    public void Dispose()
    {
        lock (_mutex)
        {
            for (int i = 0; i < _messageList.Count; i++) StreamBufferPool.RecycleBuffer(_messageList[i]);
            _messageList.Clear();
            _disposedValue = true;
        }
    }

    /// <summary>Set once the queue has been emptied by <see cref="Dispose"/>.</summary>
    public bool IsDisposed
    {
        get { lock (_mutex) return _disposedValue; }
    }
}
