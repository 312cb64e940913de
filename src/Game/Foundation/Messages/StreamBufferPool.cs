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

    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = [];
    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = [];
    private static int bufferCount;
    private static int streamCount;

    /// <summary>Idle arrays over all lengths.</summary>
    public static int BufferCount
    {
        get { lock (bufferPool) return bufferCount; }
    }

    /// <summary>Idle streams over all sizes.</summary>
    public static int StreamCount
    {
        get { lock (streamPool) return streamCount; }
    }

    /// <summary>An idle array of exactly <paramref name="expectedSize"/> bytes, or a new zero-filled one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is 0 or less.</exception>
    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0) throw new ArgumentOutOfRangeException(nameof(expectedSize), expectedSize, "expectedSize must > 0!");
        lock (bufferPool)
        {
            if (bufferPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
            {
                bufferCount--;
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
        lock (bufferPool)
        {
            if (bufferCount > BUFFER_POOL_SIZE) return;
            if (!bufferPool.TryGetValue(buffer.Length, out var queue))
            {
                queue = new Queue<byte[]>();
                bufferPool.Add(buffer.Length, queue);
            }
            queue.Enqueue(buffer);
            bufferCount++;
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
        lock (streamPool)
        {
            if (streamPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
            {
                stream = queue.Dequeue();
                streamCount--;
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
        lock (streamPool)
        {
            if (!streamPool.TryGetValue(stream.size, out var queue))
            {
                queue = new Queue<StreamBuffer>();
                streamPool.Add(stream.size, queue);
            }
            queue.Enqueue(stream);
            streamCount++;
        }
    }

    /// <summary>Drops every idle array and stream. For tests and benchmarks that need a known baseline.</summary>
    internal static void Clear()
    {
        lock (bufferPool)
        {
            bufferPool.Clear();
            bufferCount = 0;
        }
        lock (streamPool)
        {
            streamPool.Clear();
            streamCount = 0;
        }
    }
}
