/*
 * Tests three small networking helpers on their own: the choice of address family for a host, the
 * message queue's handling of pooled arrays, and a counting semaphore shared by several threads.
 * The queue test reads the count of the static StreamBufferPool, so it empties that pool before it
 * starts.
 */
using System.Net.Sockets;

namespace GearHawks.Game.Tests.Foundation.Net;

public class NetPartsTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("game.server.test", "game.server.test", AddressFamily.InterNetwork)]
    [InlineData("::1", "::1", AddressFamily.InterNetworkV6)]
    [InlineData("fe80::1", "fe80::1", AddressFamily.InterNetworkV6)]
    public void The_address_family_follows_the_address(string host, string expectedHost, AddressFamily expected)
    {
        IPv6SupportMidleware.getIPType(host, "2001", out var ip, out var family);
        Assert.Equal((expectedHost, expected), (ip, family));
    }

    [Fact]
    public void A_disposed_queue_returns_its_arrays_to_the_pool_and_stays_usable()
    {
        StreamBufferPool.Clear();
        var queue = new MessageQueue();
        queue.Add(StreamBufferPool.GetBuffer(4));
        queue.Add(StreamBufferPool.GetBuffer(4));
        queue.Dispose();
        Assert.True(queue.Empty());
        Assert.Equal(2, StreamBufferPool.BufferCount);

        // This array does not come from the pool; it only shows that a disposed queue still takes
        // a message and hands it over.
        queue.Add([1]);
        var moved = new List<byte[]>();
        queue.MoveTo(moved);
        Assert.Equal([[1]], moved);
        Assert.True(queue.Empty());
    }

    [Fact]
    public void The_semaphore_loses_no_unit_between_threads()
    {
        var semaphore = new NetSemaphore();
        // Both sides must balance: two consumers take 10000 units each and four producers make
        // 5000 each, 20000 either way. A lost unit leaves a consumer blocked, which shows as a
        // failed Join after 30 seconds.
        const int units = 20000;
        int taken = 0;
        var consumers = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < units / 2; i++)
            {
                semaphore.WaitResource();
                Interlocked.Increment(ref taken);
            }
        })).ToArray();
        foreach (var c in consumers) c.Start();
        var producers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < units / 4; i++) semaphore.ProduceResrouce();
        })).ToArray();
        foreach (var p in producers) p.Start();
        foreach (var t in producers.Concat(consumers)) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a waiter was never woken");
        Assert.Equal(units, taken);
        Assert.Equal(0, semaphore.Available);
    }
}
