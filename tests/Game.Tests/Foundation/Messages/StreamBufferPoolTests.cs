/*
 * Checks the pool that lends out zeroed byte arrays and streams by size. Callers hand them back
 * when done, and BufferCount tells how many arrays lie idle, not how many are lent out. The pool
 * is static and also serves the message payloads, so the constructor clears it before each test
 * case.
 */
namespace GearHawks.Game.Tests.Foundation.Messages;

public class StreamBufferPoolTests
{
    public StreamBufferPoolTests() => StreamBufferPool.Clear();

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Sizes_below_one_are_refused(int size)
    {
        var a = Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetBuffer(size));
        var b = Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetStream(size, true, true));
        // Only the start is compared because ArgumentOutOfRangeException can append the parameter
        // name and value to its message.
        Assert.StartsWith("expectedSize must > 0!", a.Message, StringComparison.Ordinal);
        Assert.StartsWith("expectedSize must > 0!", b.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recycled_array_comes_back_zeroed_for_its_exact_length_only()
    {
        var a = StreamBufferPool.GetBuffer(16);
        a[3] = 9;
        StreamBufferPool.RecycleBuffer(a);
        // Null and empty arrays are ignored, so only the 16-byte one is counted.
        StreamBufferPool.RecycleBuffer(null);
        StreamBufferPool.RecycleBuffer([]);
        Assert.Equal(1, StreamBufferPool.BufferCount);

        // The idle array would be large enough for 15 bytes, but lengths must match exactly, so it
        // stays for the next request.
        Assert.NotSame(a, StreamBufferPool.GetBuffer(15));
        var again = StreamBufferPool.GetBuffer(16);
        Assert.Same(a, again);
        Assert.All(again, b => Assert.Equal(0, b));
        Assert.Equal(0, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void At_most_501_idle_arrays_are_kept()
    {
        for (int i = 0; i < 600; i++) StreamBufferPool.RecycleBuffer(new byte[8]);
        // The bound is one above the constant: of 600 arrays offered, 501 stay and 99 are dropped.
        Assert.Equal(StreamBufferPool.BUFFER_POOL_SIZE + 1, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void DeepCopy_keeps_none_and_empty_and_copies_the_rest()
    {
        Assert.Null(StreamBufferPool.DeepCopy(null));
        // GetBuffer refuses a size of zero, so an empty array needs its own path through DeepCopy.
        Assert.Empty(StreamBufferPool.DeepCopy([])!);
        byte[] src = [1, 2, 3];
        var copy = StreamBufferPool.DeepCopy(src);
        Assert.NotSame(src, copy);
        Assert.Equal(src, copy);
    }

    [Fact]
    public void Copies_out_of_a_stream_take_the_range_asked_for()
    {
        var stream = StreamBufferPool.GetStream(8, true, false);
        // The writer stores the low byte first, so the stream holds 1, 2, 3, 4, and two bytes from
        // offset 1 are 2 and 3.
        stream.binaryWriter.Write(0x04030201);
        Assert.Equal([2, 3], StreamBufferPool.GetBuffer(stream, 1, 2));
        // Without a range the copy spans the full eight bytes, though only four were written.
        Assert.Equal(8, StreamBufferPool.GetBuffer(stream).Length);
        // 7 + 2 = 9 reaches past the eight-byte buffer.
        Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetBuffer(stream, 7, 2));
        Assert.Equal(0, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void A_recycled_stream_is_zeroed_rewound_and_reflagged()
    {
        var stream = StreamBufferPool.GetStream(8, true, false);
        // A long fills all eight bytes and moves the position to the end, so a missed clear or
        // rewind would show.
        stream.binaryWriter.Write(77L);
        StreamBufferPool.RecycleStream(stream);
        var again = StreamBufferPool.GetStream(8, false, true);
        Assert.Same(stream, again);
        Assert.Equal(0, again.Position);
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.True(again is { canWrite: false, canRead: true });
    }

    [Fact]
    public void Threads_sharing_the_pool_never_share_an_array()
    {
        var faults = 0;
        var workers = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var a = StreamBufferPool.GetBuffer(32);
                // A nonzero first byte means that the array was not cleared or that another thread
                // is filling it; marks start at 1 to differ from zero.
                if (a[0] != 0) Interlocked.Increment(ref faults);
                Array.Fill(a, (byte)(t + 1));
                Thread.SpinWait(5);
                if (a[31] != t + 1) Interlocked.Increment(ref faults);
                StreamBufferPool.RecycleBuffer(a);
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, faults);
        // Each of the six threads holds one array at a time, so no more than six are needed.
        Assert.InRange(StreamBufferPool.BufferCount, 1, 6);
    }
}
