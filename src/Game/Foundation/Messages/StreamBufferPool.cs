using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The shared pool of byte arrays (by exact length) and of fixed-size <see cref="StreamBuffer"/>s. Used by the
/// serializer, the command pool and the TCP client's threads, so each of the two maps is its own lock.
/// </summary>
[Patchable]
public static class StreamBufferPool
{
    /// <summary>Idle arrays beyond this count (over all lengths) are dropped.</summary>
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<byte[]>> BufferPool = [];
    private static readonly Dictionary<int, Queue<StreamBuffer>> StreamPool = [];
    private static int _bufferCount;
    private static int _streamCount;

    /// <summary>Idle arrays over all lengths.</summary>
    public static int BufferCount
    {
        get { lock (BufferPool) return _bufferCount; }
    }

    /// <summary>Idle streams over all sizes.</summary>
    public static int StreamCount
    {
        get { lock (StreamPool) return _streamCount; }
    }

    /// <summary>An idle array of exactly <paramref name="expectedSize"/> bytes, or a new zero-filled one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is 0 or less.</exception>
    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0) throw new ArgumentOutOfRangeException(nameof(expectedSize), expectedSize, "expectedSize must > 0!");
        lock (BufferPool)
        {
            if (BufferPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
            {
                _bufferCount--;
                return queue.Dequeue();
            }
        }
        return new byte[expectedSize];
    }

    /// <summary>A pooled array of the stream's size holding a copy of its bytes.</summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer)
    {
        ArgumentNullException.ThrowIfNull(streamBuffer);
        return GetBuffer(streamBuffer, 0, streamBuffer.size);
    }

    /// <summary>A pooled array of <paramref name="length"/> bytes copied from the stream's array at <paramref name="start"/>.</summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(streamBuffer);
        var src = streamBuffer.GetBuffer();
        // Check the range before taking an array, so a bad request costs nothing.
        if ((uint)start > (uint)src.Length || (uint)length > (uint)(src.Length - start))
            throw new ArgumentOutOfRangeException(nameof(length), $"range {start}+{length} is outside a buffer of {src.Length} bytes");
        var result = GetBuffer(length);
        Buffer.BlockCopy(src, start, result, 0, length);
        return result;
    }

    /// <summary>Zero-fills the array and keeps it for reuse; none, empty arrays and arrays beyond the cap are dropped.</summary>
    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0) return;
        // Zero-filled outside the lock: the pool is shared by the network threads and the main thread.
        Array.Clear(buffer);
        lock (BufferPool)
        {
            if (_bufferCount > BUFFER_POOL_SIZE) return;
            if (!BufferPool.TryGetValue(buffer.Length, out var queue))
            {
                queue = new Queue<byte[]>();
                BufferPool.Add(buffer.Length, queue);
            }
            queue.Enqueue(buffer);
            _bufferCount++;
        }
    }

    /// <summary>None for none, a new empty array for an empty one, else a pooled copy.</summary>
    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes is null) return null;
        if (bytes.Length == 0) return [];
        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    /// <summary>An idle stream of exactly <paramref name="expectedSize"/> bytes with the flags set, or a new one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is 0 or less.</exception>
    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0) throw new ArgumentOutOfRangeException(nameof(expectedSize), expectedSize, "expectedSize must > 0!");
        StreamBuffer? stream = null;
        lock (StreamPool)
        {
            if (StreamPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
            {
                stream = queue.Dequeue();
                _streamCount--;
            }
        }
        if (stream is null) return new StreamBuffer(expectedSize, canWrite, canRead);
        stream.canWrite = canWrite;
        stream.canRead = canRead;
        return stream;
    }

    /// <summary>Zero-fills and rewinds the stream and keeps it for reuse (streams have no idle cap).</summary>
    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream is null || stream.size == 0) return;
        stream.ClearBuffer();
        lock (StreamPool)
        {
            if (!StreamPool.TryGetValue(stream.size, out var queue))
            {
                queue = new Queue<StreamBuffer>();
                StreamPool.Add(stream.size, queue);
            }
            queue.Enqueue(stream);
            _streamCount++;
        }
    }

    /// <summary>Drops every idle array and stream. For tests and benchmarks that need a known baseline.</summary>
    internal static void Clear()
    {
        lock (BufferPool)
        {
            BufferPool.Clear();
            _bufferCount = 0;
        }
        lock (StreamPool)
        {
            StreamPool.Clear();
            _streamCount = 0;
        }
    }
}
