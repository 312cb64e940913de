/*
 * Tests ScriptLock from its owner's side and from other threads: nested entries counted back down,
 * releases without holding it, and four threads sharing one counter. OnOtherThread runs a check on
 * a fresh thread and hands back its result, because a re-entrant lock tells threads apart, not
 * calls.
 */
using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

/// <summary>The script lock: re-entrant for its owner, exclusive against other threads, and never lost by a release.</summary>
public sealed class ScriptLockTests
{
    [Fact]
    public void The_owner_enters_again_and_another_thread_waits_for_the_last_exit()
    {
        var gate = new ScriptLock();
        gate.Enter();
        using (gate.EnterScope())
        {
            Assert.True(gate.TryEnter());
            // Undoes only the TryEnter above: the depth goes from 3 to 2, so another thread is
            // still shut out.
            gate.Exit();
            Assert.False(OnOtherThread(gate.TryEnter));
        }
        Assert.True(gate.IsHeldByCurrentThread);
        Assert.False(OnOtherThread(gate.TryEnter));
        gate.Exit();
        Assert.False(gate.IsHeldByCurrentThread);
        Assert.True(OnOtherThread(() =>
        {
            bool taken = gate.TryEnter();
            if (taken) gate.Exit();
            return taken;
        }));
    }

    [Fact]
    public void A_release_by_a_thread_that_does_not_hold_it_is_refused()
    {
        var gate = new ScriptLock();
        Assert.Throws<SynchronizationLockException>(gate.Exit);
        gate.Enter();
        // Record.Exception catches the throw on the other thread, where it would go unhandled and
        // end the test process.
        var e = OnOtherThread(() => Record.Exception(gate.Exit));
        Assert.IsType<SynchronizationLockException>(e);
        Assert.True(gate.IsHeldByCurrentThread);
        gate.Exit();
    }

    private static T OnOtherThread<T>(Func<T> f)
    {
        T result = default!;
        var t = new Thread(() => result = f());
        t.Start();
        // The wait makes sure result is written before it is read.
        t.Join();
        return result;
    }

    [Fact]
    public void Threads_taking_turns_lose_no_update()
    {
        var gate = new ScriptLock();
        long count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                using var scope = gate.EnterScope();
                // A read, a yield now and then, a write: an unguarded interleaving would lose updates.
                long seen = count;
                // True for i = 0, 1024 up to 19456, so 20 yields per thread fall between the read
                // and the write.
                if ((i & 1023) == 0) Thread.Yield();
                count = seen + 1;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(80_000, count);
    }
}
