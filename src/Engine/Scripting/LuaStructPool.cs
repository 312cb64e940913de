using System.Runtime.CompilerServices;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// The boxes of one struct type's event arguments (a hit record and the like), one per userdata alive in Lua, as
/// <see cref="LuaVectorPool{T}"/> keeps vectors: each box has its number in the bridge's table for good, a raise takes
/// a free box and a new userdata for it, and the userdata's finalizer gives the box back. A record a script keeps (in
/// a table, to compare later) so keeps its value while the script holds it, and a raise in steady state makes no box.
/// <para>
/// Each box also keeps a Lua table of its number and boolean fields, written when the box is taken, which the fast
/// metatable of <see cref="LuaStructFields"/> reads without a call into C#.
/// </para>
/// All of it runs under the host lock.
/// </summary>
internal abstract unsafe class LuaStructPool
{
    // As for vectors: Lua paces its collector by its own bytes, and a userdata stands for a box and its field table.
    private const int UserDataSize = 128;

    private readonly LuaStructFields _owner;
    private object[] _boxes = new object[16];
    private int[] _numbers = new int[16];
    private int[] _values = new int[16];
    private int[] _free = new int[16];
    private int _count;
    private int _freeCount;

    private protected LuaStructPool(LuaStructFields owner) => _owner = owner;

    /// <summary>How many boxes exist; for tests.</summary>
    internal int Count => _count;

    /// <summary>How many are free; for tests.</summary>
    internal int FreeCount => _freeCount;

    /// <summary>The registry reference of the userdata's metatable: the type's fast one (or the bridge's) with the pool's finalizer.</summary>
    internal int Metatable { get; set; }

    /// <summary>The type's fast field reads, or null when it has none.</summary>
    internal LuaStructFields.Binding? Binding { get; set; }

    /// <summary>Takes a free box (or a new one), for the caller to write its value into.</summary>
    private protected int Take(out object box)
    {
        int slot = _freeCount > 0 ? _free[--_freeCount] : Grow();
        box = _boxes[slot];
        return slot;
    }

    /// <summary>Pushes a new userdata for the box in <paramref name="slot"/>, just written, and enters it with its fields.</summary>
    private protected void PushSlot(IntPtr l, int slot)
    {
        var box = _boxes[slot];
        var binding = Binding;
        if (binding is not null && binding.Served.Length > 0) LuaStructFields.Refresh(l, _values[slot], binding, box);
        // The allocation may run finalizers, which give boxes back: the slot is already taken, so none is given twice.
        int* ud = (int*)LuaNative.NewUserDataUv(l, UserDataSize, 0);
        ud[0] = _numbers[slot];
        ud[1] = slot;
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, Metatable);
        LuaNative.SetMetaTable(l, -2);
        if (binding is not null) _owner.Enter(l, (nint)ud, box, binding, _values[slot]);
    }

    /// <summary>The finalizer's half: the userdata at <paramref name="index"/> is gone, its box is free again.</summary>
    internal void Release(IntPtr l, int index)
    {
        int* ud = (int*)LuaNative.ToUserData(l, index);
        if (ud == null) return;
        int slot = ud[1];
        if ((uint)slot >= (uint)_count || _numbers[slot] != ud[0]) return;
        ud[1] = -1;
        _owner.Leave((nint)ud);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    private protected abstract object NewBox();

    // Boxes come in blocks that double the pool: a burst of raises between two of Lua's cycles then finds them ready,
    // and the pool settles after a few growths instead of growing by one box at each new high.
    private int Grow()
    {
        int block = Math.Max(16, _count);
        if (_count + block > _boxes.Length)
        {
            Array.Resize(ref _boxes, _count + block);
            Array.Resize(ref _numbers, _count + block);
            Array.Resize(ref _values, _count + block);
        }
        for (int i = 1; i < block; i++)
        {
            int spare = Add();
            // Making a field table may run finalizers, which give boxes back to the free list too.
            if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
            _free[_freeCount++] = spare;
        }
        return Add();
    }

    private int Add()
    {
        int slot = _count;
        object box = NewBox();
        _boxes[slot] = box;
        _numbers[slot] = _owner.Objects.Claim(box);
        _values[slot] = Binding is { Served.Length: > 0 } binding ? _owner.NewValues(binding) : 0;
        _count = slot + 1;
        return slot;
    }
}

/// <summary>The pool of one struct type.</summary>
internal sealed class LuaStructPool<T> : LuaStructPool
{
    public LuaStructPool(LuaStructFields owner)
        : base(owner)
    {
    }

    public void Push(IntPtr l, in T value)
    {
        int slot = Take(out var box);
        Unsafe.As<RawBox>(box).Value = value;
        PushSlot(l, slot);
    }

    private protected override object NewBox() => default(T)!;

    /// <summary>The layout of a boxed value: the method table, then the value.</summary>
    private sealed class RawBox
    {
        public T Value = default!;
    }
}
