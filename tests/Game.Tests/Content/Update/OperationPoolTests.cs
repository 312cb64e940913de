/*
 * Checks the rules of object reuse on a plain OperationPool and on the pool behind
 * ResourceWebRequester: first returned is first reused, and an object returned twice is kept once.
 */
namespace GearHawks.Game.Tests.Content.Update;

public sealed class OperationPoolTests
{
    private sealed class Item(int number)
    {
        public int Number { get; } = number;
    }

    [Fact]
    public void Objects_are_reused_in_the_order_returned_and_numbered_when_created()
    {
        var pool = new OperationPool<Item>(n => new Item(n));
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal((1, 2), (a.Number, b.Number));
        pool.Recycle(b);
        pool.Recycle(a);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        // Both idle objects are out again, so the pool has to create one, and the numbering goes
        // on from 2.
        Assert.Equal(3, pool.Get().Number);
    }

    [Fact]
    public void A_second_recycle_of_the_same_object_is_refused_so_it_is_never_handed_out_twice()
    {
        var pool = new OperationPool<Item>(n => new Item(n));
        var a = pool.Get();
        Assert.True(pool.Recycle(a));
        Assert.False(pool.Recycle(a));
        Assert.Equal(1, pool.IdleCount);
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void A_requester_disposed_twice_returns_to_its_pool_once()
    {
        var r = ResourceWebRequester.Get();
        r.Init("x", string.Empty);
        r.Dispose();
        r.Dispose();
        var first = ResourceWebRequester.Get();
        var second = ResourceWebRequester.Get();
        // Both requesters are held at the same time. Had the second Dispose queued r again, both
        // calls could return that same object.
        Assert.NotSame(first, second);
        first.Dispose();
        second.Dispose();
    }
}
