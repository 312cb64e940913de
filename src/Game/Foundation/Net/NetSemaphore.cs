namespace GearHawks.Game;

/// <summary>A counting semaphore; the test of the count and the wait happen under one lock, so no wake-up is lost.</summary>
public sealed class NetSemaphore
{
    private readonly object _resourceObj = new();
    private int _resource;
    private int _waiters;

    /// <summary>Blocks until at least <paramref name="count"/> units are available, then takes them.</summary>
    public void WaitResource(int count = 1)
    {
        lock (_resourceObj)
        {
            while (_resource < count)
            {
                _waiters++;
                try
                {
                    Monitor.Wait(_resourceObj);
                }
                finally
                {
                    _waiters--;
                }
            }
            _resource -= count;
        }
    }

    /// <summary>Adds <paramref name="count"/> units and wakes the waiters.</summary>
    public void ProduceResrouce(int count = 1)
    {
        lock (_resourceObj)
        {
            _resource += count;
            if (_waiters > 0) Monitor.PulseAll(_resourceObj);
        }
    }

    /// <summary>Units available now.</summary>
    public int Available
    {
        get { lock (_resourceObj) return _resource; }
    }
}
