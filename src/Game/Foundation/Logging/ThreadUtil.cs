namespace GearHawks.Game;

/// <summary>Knows which thread is the main thread.</summary>
public static class ThreadUtil
{
    private static int _mainThreadId = -1;

    /// <summary>Records the calling thread as the main thread. Called on the main thread at the very start of the launch.</summary>
    public static void InitMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrentMainThread() => Environment.CurrentManagedThreadId == _mainThreadId;
}
