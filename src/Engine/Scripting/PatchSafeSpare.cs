namespace GearHawks.Engine.Scripting;

/// <summary>
/// The one instance of a patchable class that an owner keeps to reuse, say a bullet's last flight object, started
/// again for its next shot instead of a new one. It is handed back only while no script patches the class and none has
/// been filled since it was kept (<see cref="PatchSlots"/>); otherwise the owner makes a new instance through the
/// constructor, so a patch sees every construction and never meets an instance it saw before as a new one. An
/// instance made while the class was patched is never kept: its patched constructor may have skipped the set-up.
/// </summary>
public struct PatchSafeSpare<T>
    where T : class
{
    private T? _item;
    private int _generation;

    /// <summary>The kept instance, when it may be reused now; false (and the instance forgotten) otherwise.</summary>
    public bool TryTake(out T item)
    {
        item = _item!;
        if (item is null) return false;
        if (_generation == PatchSlots.Generation && !Slots.Patched()) return true;
        _item = null;
        item = null!;
        return false;
    }

    /// <summary>Keeps <paramref name="item"/>, just made through its constructor, unless the class is patched.</summary>
    public void Keep(T item)
    {
        bool patched = Slots.Patched();
        _item = patched ? null : item;
        _generation = PatchSlots.Generation;
    }

    private static class Slots
    {
        public static readonly Func<bool> Patched = PatchSlots.AnyFilled(typeof(T));
    }
}
