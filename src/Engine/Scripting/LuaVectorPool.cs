using System.Runtime.CompilerServices;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Vectors and rotations handed to scripts without a new box each time. The bridge stands a struct for a box in its
/// object table and a userdata holding the box's number; each read of <c>tr.Position</c> through it made a box, a
/// table entry and a userdata. Here the boxes are kept: each has a number in the bridge's table for good, and a new
/// userdata (Lua memory, not managed) takes a free box, gets the value written into it, and gives the box back from
/// its finalizer. To the bridge and to scripts the userdata is an ordinary one of the struct's type: its metatable is
/// a copy of the bridge's for the type (same tag, members, operators and write guard), with only the finalizer
/// changed. Each userdata has a box of its own while it lives, so a vector a script keeps never changes under it.
/// <para>
/// A C# caller that takes such a value from Lua as a plain <see cref="object"/> gets a copy of its own from the host
/// (<see cref="LuaHost.Evaluate"/>, routine values, typed calls taking <see cref="object"/>); the bridge's
/// conversions to the struct's own type copy the value out.
/// </para>
/// All of it runs under the host lock.
/// </summary>
internal sealed unsafe class LuaVectorPool<T>
    where T : unmanaged
{
    // The userdata holds 8 bytes, but stands for a box, its table entry and its metatable work on the managed side.
    // Lua paces its collector by its own bytes alone: at 8 bytes a burst of vectors (one per event raise) lived
    // through long cycles and the pool grew by thousands of boxes. Counting a userdata at its managed weight brings
    // the cycles, and the finalizers that give boxes back, in step with how fast vectors are made.
    private const int UserDataSize = 128;

    private readonly LuaObjects _objects;
    private object[] _boxes = new object[64];
    private int[] _numbers = new int[64];
    private int[] _free = new int[64];
    private int _count;
    private int _freeCount;
    private int _metatableRef;

    public LuaVectorPool(LuaObjects objects) => _objects = objects;

    /// <summary>How many boxes exist; for tests.</summary>
    internal int Count => _count;

    /// <summary>How many are free; for tests.</summary>
    internal int FreeCount => _freeCount;

    /// <summary>Sets the metatable (a registry reference) the pool's userdata get; done once by the owner.</summary>
    internal void SetMetatable(int reference) => _metatableRef = reference;

    public void Push(IntPtr l, in T value)
    {
        int slot = _freeCount > 0 ? _free[--_freeCount] : Grow();
        Unsafe.Unbox<T>(_boxes[slot]) = value;
        // The allocation may run finalizers, which give boxes back: the slot is already taken, so none is given twice.
        int* ud = (int*)LuaNative.NewUserDataUv(l, UserDataSize, 0);
        ud[0] = _numbers[slot];
        ud[1] = slot;
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _metatableRef);
        LuaNative.SetMetaTable(l, -2);
    }

    /// <summary>The finalizer's half: the userdata at <paramref name="index"/> is gone, its box is free again.</summary>
    public void Release(IntPtr l, int index)
    {
        int* ud = (int*)LuaNative.ToUserData(l, index);
        if (ud == null) return;
        int slot = ud[1];
        if ((uint)slot >= (uint)_count || _numbers[slot] != ud[0]) return;
        ud[1] = -1;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    // Boxes come in blocks that double the pool: a burst of vectors between two of Lua's cycles then finds them ready,
    // and the pool settles after a few growths instead of growing by one box at each new high.
    private int Grow()
    {
        int block = Math.Max(16, _count);
        if (_count + block > _boxes.Length)
        {
            Array.Resize(ref _boxes, _count + block);
            Array.Resize(ref _numbers, _count + block);
        }
        if (_freeCount + block > _free.Length) Array.Resize(ref _free, Math.Max(_free.Length * 2, _freeCount + block));
        for (int i = 1; i < block; i++) _free[_freeCount++] = Add();
        return Add();
    }

    private int Add()
    {
        object box = default(T);
        _boxes[_count] = box;
        _numbers[_count] = _objects.Claim(box);
        return _count++;
    }
}
