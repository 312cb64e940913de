/*
 * Checks that the raycast buffer pool reuses arrays in first-in, first-out order and refuses null.
 * The pool and the logger are static, so each test clears what it reads before it starts.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Core;

public class RaycastHitPoolTests
{
    [Fact]
    public void An_empty_pool_makes_20_record_buffers_and_hands_back_the_oldest_first()
    {
        RaycastHitPool.Clear();
        var a = RaycastHitPool.GetRaycastHitBuff();
        var b = RaycastHitPool.GetRaycastHitBuff();
        Assert.Equal(20, a.Length);
        Assert.NotSame(a, b);

        // The marked record must come back unchanged: a reused buffer keeps old hits, so callers
        // may read only the entries their own cast filled.
        a[3] = new RaycastHit { Distance = 7f };
        RaycastHitPool.RecycleRaycastHit(a);
        RaycastHitPool.RecycleRaycastHit(b);
        var first = RaycastHitPool.GetRaycastHitBuff();
        Assert.Same(a, first);
        Assert.Equal(7f, first[3].Distance);
        Assert.Same(b, RaycastHitPool.GetRaycastHitBuff());
        // Both returned buffers are out again, so this call has to make a new one.
        Assert.NotSame(a, RaycastHitPool.GetRaycastHitBuff());
    }

    [Fact]
    public void A_null_buffer_is_not_queued()
    {
        RaycastHitPool.Clear();
        Logger.ClearPending();
        RaycastHitPool.RecycleRaycastHit(null!);
        Assert.Equal(0, RaycastHitPool.Count);
        Assert.Single(Logger.PendingErrors);
        Assert.NotNull(RaycastHitPool.GetRaycastHitBuff());
        Logger.ClearPending();
    }
}
