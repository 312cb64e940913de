namespace GearHawks.Engine.Scripting;

/// <summary>
/// The re-entrant lock of a Lua environment, cheap when no other thread wants it, which is nearly always: taking it
/// is one compare-and-swap, releasing it a plain release write (the runtime's own lock makes an atomic operation of
/// both). A thread that finds it taken spins briefly, then waits in short sleeps, so a release never has to find
/// and wake it: at worst it notices a millisecond late. Every entry into Lua holds it.
/// </summary>
public sealed class ScriptLock
{
    private readonly object _gate = new();
    private int _owner;      // the owning thread's managed id; 0 when free
    private int _depth;      // entries by the owner; only the owner touches it
    private int _waiters;

    /// <summary>True when the calling thread holds the lock.</summary>
    public bool IsHeldByCurrentThread => Volatile.Read(ref _owner) == Environment.CurrentManagedThreadId;

    public void Enter()
    {
        int me = Environment.CurrentManagedThreadId;
        if (_owner == me)
        {
            _depth++;
            return;
        }
        if (Interlocked.CompareExchange(ref _owner, me, 0) != 0) Wait(me);
        _depth = 1;
    }

    /// <summary>Takes the lock when it is free or already the caller's; false at once otherwise.</summary>
    public bool TryEnter()
    {
        int me = Environment.CurrentManagedThreadId;
        if (_owner == me)
        {
            _depth++;
            return true;
        }
        if (Interlocked.CompareExchange(ref _owner, me, 0) != 0) return false;
        _depth = 1;
        return true;
    }

    public void Exit() => Exit(Environment.CurrentManagedThreadId);

    private void Exit(int me)
    {
        if (_owner != me) throw new SynchronizationLockException("the script lock is not held by this thread");
        if (--_depth > 0) return;
        Volatile.Write(ref _owner, 0);
        if (Volatile.Read(ref _waiters) != 0)
        {
            lock (_gate) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Takes the lock until the scope is disposed: <c>using var scope = host.Lock.EnterScope();</c>.</summary>
    public Scope EnterScope()
    {
        int me = Environment.CurrentManagedThreadId;
        if (_owner == me) _depth++;
        else
        {
            if (Interlocked.CompareExchange(ref _owner, me, 0) != 0) Wait(me);
            _depth = 1;
        }
        return new Scope(this, me);
    }

    private void Wait(int me)
    {
        var spinner = new SpinWait();
        while (true)
        {
            if (Volatile.Read(ref _owner) == 0 && Interlocked.CompareExchange(ref _owner, me, 0) == 0) return;
            if (!spinner.NextSpinWillYield)
            {
                spinner.SpinOnce();
                continue;
            }
            lock (_gate)
            {
                _waiters++;
                try
                {
                    // A release may slip between the test and the wait unseen; the short wait bounds what that costs.
                    if (Volatile.Read(ref _owner) != 0) Monitor.Wait(_gate, 1);
                }
                finally { _waiters--; }
            }
        }
    }

    /// <summary>Holds the lock until disposed; it keeps the thread's id, so the release needs no second look-up.</summary>
    public readonly ref struct Scope
    {
        private readonly ScriptLock _lock;
        private readonly int _thread;

        internal Scope(ScriptLock l, int thread)
        {
            _lock = l;
            _thread = thread;
        }

        public void Dispose() => _lock.Exit(_thread);
    }
}
