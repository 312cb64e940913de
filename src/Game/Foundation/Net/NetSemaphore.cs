namespace GearHawks.Game;

/// <summary>A counting semaphore; the test of the count and the wait happen under one lock, so no wake-up is lost.</summary>
public sealed class NetSemaphore
{
    private readonly object mResourceObj = new();
    private int mResource;
    private int _waiters;

    /// <summary>Blocks until at least <paramref name="count"/> units are available, then takes them.</summary>
    public void WaitResource(int count = 1)
    {
        lock (mResourceObj)
        {
            while (mResource < count)
            {
                _waiters++;
                try
                {
                    Monitor.Wait(mResourceObj);
                }
                finally
                {
                    _waiters--;
                }
            }
            mResource -= count;
        }
    }

    /// <summary>Adds <paramref name="count"/> units and wakes the waiters.</summary>
    public void ProduceResrouce(int count = 1)
    {
        lock (mResourceObj)
        {
            mResource += count;
            if (_waiters > 0) Monitor.PulseAll(mResourceObj);
        }
    }

    /// <summary>Units available now.</summary>
    public int Available
    {
        get { lock (mResourceObj) return mResource; }
    }
}
