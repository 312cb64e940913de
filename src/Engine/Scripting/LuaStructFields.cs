using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Struct event arguments and their fast field reads. Each raise hands a script a userdata with a box of its own from
/// the type's pool (<see cref="LuaStructPool{T}"/>; see <see cref="LuaStack.PushArgument{T}"/>). Reading
/// <c>info.PawnID</c> through the object bridge costs a reflection lookup and garbage per read, so that userdata gets
/// a copy of the bridge's
/// metatable whose <c>__index</c> serves the number, boolean and enumeration fields (<see cref="StructFieldLayout"/>)
/// straight from the box, and hands every other key to the bridge's own <c>__index</c>. An enumeration field gives
/// the bridge's enum object for its value, made once per defined value and kept for the life of the environment;
/// a value the enumeration does not define is left to the bridge.
/// <para>
/// The userdata stays the bridge's own (same contents, same tag in the metatable), so passing it back to C#,
/// <c>tostring</c>, methods and writes behave as before. The key lookup is a Lua table from field name to number,
/// built once per type, so a read makes no .NET string.
/// </para>
/// <para>
/// Boxes are found by their userdata's address. The entry goes in the userdata's finalizer, before Lua frees it, so
/// the userdata is alive while its entry is, and a later userdata at the same address never meets a stale entry.
/// </para>
/// All of it runs under the host lock.
/// </summary>
internal sealed unsafe class LuaStructFields : IDisposable
{
    // Builds the metatable of a struct type's event arguments from the bridge's. Lua code makes the fallback call,
    // so an error raised by the bridge never unwinds through a managed frame; the reader only returns values:
    // the field, nothing (not served: ask the bridge), or nil and a message.
    // valsOf maps a served userdata (weakly) to the table of its number and boolean fields by position, written from
    // C# at each raise; a read finds its field there with no call into C#. A write through the bridge clears the
    // written field's entry, so the next read takes it from the box.
    private const string FactorySource = """
        return function(mt, fields, read, valsOf)
          local index = rawget(mt, '__index')
          if type(index) ~= 'function' then return nil end
          local newindex = rawget(mt, '__newindex')
          local copy = {}
          for k, v in next, mt do copy[k] = v end
          copy.__index = function(ud, key)
            local i = fields[key]
            if i ~= nil then
              local vals = valsOf[ud]
              if vals ~= nil then
                local v = vals[i]
                if v ~= nil then return v end
              end
              local v, err = read(ud, i)
              if v ~= nil then return v end
              if err ~= nil then error(err, 2) end
            end
            return index(ud, key)
          end
          if type(newindex) == 'function' then
            copy.__newindex = function(ud, key, value)
              local i = fields[key]
              if i ~= nil then
                local vals = valsOf[ud]
                if vals ~= nil then vals[i] = nil end
              end
              return newindex(ud, key, value)
            end
          end
          return copy
        end
        """;

    // The metatable of a pool's userdata: the type's fast one (or the bridge's), with the pool's finalizer.
    private const string PoolMetatableSource = """
        local mt, gc = ...
        local copy = {}
        for k, v in next, mt do copy[k] = v end
        copy.__gc = gc
        return copy
        """;

    private readonly LuaHost _host;
    private readonly NLua.Lua _env;
    private readonly KeraLua.Lua _state;
    private GCHandle _self;
    private readonly int _factoryRef;
    private readonly int _readRef;
    private readonly int _valsOfRef;
    private readonly Dictionary<Type, Binding?> _bindings = [];
    private readonly Dictionary<Type, int> _enumValues = [];
    private readonly Dictionary<nint, Entry> _boxes = [];
    private readonly Dictionary<Type, LuaStructPool> _poolOf = [];
    private readonly List<LuaStructPool> _pools = [];

    public LuaStructFields(LuaHost host, NLua.Lua env)
    {
        _host = host;
        _env = env;
        _state = env.State;
        if (_state.LoadString(FactorySource, "=structfields") != LuaStatus.OK || _state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1, false));
        _factoryRef = _state.Ref(LuaRegistry.Index);
        _self = GCHandle.Alloc(this);
        _state.PushLightUserData(GCHandle.ToIntPtr(_self));
        LuaNative.PushCClosure(_state.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Read, 1);
        _readRef = _state.Ref(LuaRegistry.Index);
        if (_state.DoString("return setmetatable({}, { __mode = 'k' })"))
            throw new InvalidOperationException(_state.ToString(-1, false));
        _valsOfRef = _state.Ref(LuaRegistry.Index);
    }

    /// <summary>How many userdata of struct arguments are alive with fast field reads; for tests.</summary>
    internal int Count => _boxes.Count;

    internal LuaObjects Objects => _host.FastMembers.Objects;

    /// <summary>
    /// Pushes struct <paramref name="value"/> as a userdata with a box of its own from its type's pool. The caller
    /// keeps <paramref name="pool"/> between calls, so a raise finds its pool without a lookup.
    /// </summary>
    public void Push<T>(IntPtr l, T value, ref object? pool)
    {
        if (pool is not LuaStructPool<T> typed)
        {
            typed = PoolOf<T>();
            pool = typed;
        }
        typed.Push(l, value);
    }

    /// <summary>The pool of <typeparamref name="T"/>; for tests.</summary>
    internal LuaStructPool<T> PoolOf<T>()
    {
        if (_poolOf.TryGetValue(typeof(T), out var existing)) return (LuaStructPool<T>)existing;
        var pool = new LuaStructPool<T>(this);
        var l = _state.Handle;
        int top = LuaNative.GetTop(l);
        // The bridge's userdata of a value of the type gives its metatable, once the write guard has wrapped it.
        Objects.PushThroughBridge(l, default(T));
        _host.FlushWriteGuard();
        pool.Binding = BindingOf(typeof(T), top + 1);
        if (_state.LoadString(PoolMetatableSource, "=structpool") != LuaStatus.OK) throw new InvalidOperationException(_state.ToString(-1, false));
        if (pool.Binding is { } binding) LuaNative.RawGetI(l, LuaNative.RegistryIndex, binding.Metatable);
        else _state.GetMetaTable(top + 1);
        _state.PushLightUserData(GCHandle.ToIntPtr(_self));
        LuaNative.PushInteger(l, _pools.Count);
        LuaNative.PushCClosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ReleaseBox, 2);
        if (_state.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_state.ToString(-1, false));
        pool.Metatable = _state.Ref(LuaRegistry.Index);
        LuaNative.SetTop(l, top);
        _pools.Add(pool);
        _poolOf[typeof(T)] = pool;
        return pool;
    }

    /// <summary>A new field-value table for a pool's box: its array part has a slot for every field, so later writes to it never resize it.</summary>
    internal int NewValues(Binding binding)
    {
        _state.CreateTable(binding.Layout.Fields.Length, 0);
        return _state.Ref(LuaRegistry.Index);
    }

    /// <summary>Enters the pool userdata <paramref name="ud"/>, on top of the stack, with its box and field-value table.</summary>
    internal void Enter(IntPtr l, nint ud, object box, Binding binding, int valuesRef)
    {
        _boxes[ud] = new Entry(box, binding);
        if (valuesRef == 0) return;
        // valsOf[ud] = its box's field-value table; a new key may grow the weak table, so this write keeps the transition.
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _valsOfRef);
        LuaNative.PushValue(l, -2);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, valuesRef);
        LuaNative.RawSet(l, -3);
        LuaNative.SetTop(l, -2);
    }

    /// <summary>The pool userdata <paramref name="ud"/> is being collected: its box no longer answers for it.</summary>
    internal void Leave(nint ud) => _boxes.Remove(ud);

    /// <summary>Writes the served fields of <paramref name="box"/>, just written, into its field-value table.</summary>
    // The table's slots all exist, so the raw writes never resize it: they neither allocate nor step the collector,
    // which keeps them safe without the GC transition.
    internal static void Refresh(IntPtr l, int valuesRef, Binding binding, object box)
    {
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, valuesRef);
        var layout = binding.Layout;
        foreach (int i in binding.Served)
        {
            layout.Push(l, box, i);
            LuaNative.RawSetI(l, -2, i + 1);
        }
        LuaNative.SetTop(l, -2);
    }

    public void Dispose()
    {
        _boxes.Clear();
        if (_self.IsAllocated) _self.Free();
    }

    // The metatable for the type's event arguments, built on first use from the one the bridge gave the userdata at
    // index; null when the type has no field to serve or cannot have one (that failure is logged once, and its
    // arguments read through the bridge).
    private Binding? BindingOf(Type type, int index)
    {
        if (_bindings.TryGetValue(type, out var existing)) return existing;
        _bindings[type] = null;
        var layout = StructFieldLayout.Of(type);
        if (layout is null) return null;
        int top = _state.GetTop();
        Binding? built = null;
        _state.RawGetInteger(LuaRegistry.Index, _factoryRef);
        if (_state.GetMetaTable(index))
        {
            _state.CreateTable(0, layout.Fields.Length);
            for (int i = 0; i < layout.Fields.Length; i++)
            {
                _state.PushInteger(i + 1);
                _state.SetField(-2, layout.Fields[i].Name);
            }
            _state.RawGetInteger(LuaRegistry.Index, _readRef);
            _state.RawGetInteger(LuaRegistry.Index, _valsOfRef);
            if (_state.PCall(4, 1, 0) != LuaStatus.OK)
                EngineLog.LogError($"{LuaHost.ShortName}: no fast field reads for {layout.Type.Name}: {_state.ToString(-1, false)}");
            else if (_state.Type(-1) == LuaType.Table)
            {
                var enumValues = EnumValuesOf(layout);
                var served = new List<int>();
                for (int i = 0; i < layout.Fields.Length; i++) if (enumValues[i] == 0) served.Add(i);
                built = new Binding(layout, _state.Ref(LuaRegistry.Index), enumValues, [.. served]);
            }
        }
        _state.SetTop(top);
        _bindings[type] = built;
        return built;
    }

    // Per field, the registry reference of the table from value to enum object of an enumeration field (else 0).
    private int[] EnumValuesOf(StructFieldLayout layout)
    {
        var refs = new int[layout.Fields.Length];
        for (int i = 0; i < refs.Length; i++)
        {
            var type = layout.Fields[i].EnumType;
            if (type is null) continue;
            if (!_enumValues.TryGetValue(type, out int values))
            {
                var defined = Enum.GetValues(type);
                _state.CreateTable(0, defined.Length);
                foreach (object value in defined)
                {
                    _env.Push(value);
                    _state.RawSetInteger(-2, StructFieldLayout.EnumKey(value));
                }
                _enumValues[type] = values = _state.Ref(LuaRegistry.Index);
            }
            refs[i] = values;
        }
        return refs;
    }

    // read(ud, i): field i (from 1) of the box behind ud. Returns no value when the box is unknown, so the bridge
    // answers; a failure comes back as nil and a message for the Lua side to raise, never as an exception here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr l)
    {
        try
        {
            var self = (LuaStructFields?)GCHandle.FromIntPtr(LuaNative.ToUserData(l, LuaNative.UpvalueIndex(1))).Target;
            if (self is null || !self._boxes.TryGetValue(LuaNative.ToUserData(l, 1), out var entry)) return 0;
            int isNum;
            long i = LuaNative.ToIntegerX(l, 2, &isNum) - 1;
            var layout = entry.Binding.Layout;
            if (isNum == 0 || (ulong)i >= (ulong)layout.Fields.Length) return 0;
            int enumValues = entry.Binding.EnumValues[i];
            if (enumValues == 0)
            {
                layout.Push(l, entry.Box, (int)i);
                return 1;
            }
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, enumValues);
            if (LuaNative.RawGetI(l, -1, layout.ReadInteger(entry.Box, (int)i)) == LuaNative.TNil) return 0;
            return 1;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            LuaNative.PushNil(l);
            LuaStack.PushString(l, "struct field read failed: " + e.Message);
            return 2;
        }
    }

    // The pool finalizer: upvalue 2 is the pool's place in the list.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReleaseBox(IntPtr l)
    {
        try
        {
            var self = (LuaStructFields?)GCHandle.FromIntPtr(LuaNative.ToUserData(l, LuaNative.UpvalueIndex(1))).Target;
            int isNum;
            long index = LuaNative.ToIntegerX(l, LuaNative.UpvalueIndex(2), &isNum);
            if (self is not null && (ulong)index < (ulong)self._pools.Count) self._pools[(int)index].Release(l, 1);
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            // A finalizer must not throw into Lua; the box is simply not reused.
        }
        return 0;
    }

    /// <summary>What this environment keeps for one struct type: its fast metatable and its enumeration values.
    /// <see cref="Served"/> are the fields (from 0) written into each box's field-value table: all but enumerations.</summary>
    internal sealed record Binding(StructFieldLayout Layout, int Metatable, int[] EnumValues, int[] Served);

    private readonly record struct Entry(object Box, Binding Binding);
}
