using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// The fast field reads of struct event arguments. A listener keeps one box per struct argument, overwritten at each
/// raise, and one userdata for it (see <see cref="LuaStack.PushArgument{T}"/>). Reading <c>info.PawnID</c> through
/// the object bridge costs a reflection lookup and garbage per read, so that userdata gets a copy of the bridge's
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
/// Boxes are found by their userdata's address. The entry goes before the listener's registry reference to the
/// userdata is released (<see cref="Forget"/>), so the userdata is alive while its entry is, and a later userdata
/// at the same address never meets a stale entry. A userdata a script kept past that reads through the bridge.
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

    private readonly NLua.Lua _env;
    private readonly KeraLua.Lua _state;
    private GCHandle _self;
    private readonly int _factoryRef;
    private readonly int _readRef;
    private readonly int _valsOfRef;
    // Per listener box (by its registry reference), the registry reference of its field-value table.
    private readonly Dictionary<int, Values> _valuesOfRef = [];
    private readonly Dictionary<Type, Binding?> _bindings = [];
    private readonly Dictionary<Type, int> _enumValues = [];
    private readonly Dictionary<nint, Entry> _boxes = [];
    private readonly Dictionary<int, nint> _addressOfRef = [];

    public LuaStructFields(NLua.Lua env)
    {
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

    /// <summary>How many boxes are served; for tests.</summary>
    internal int Count => _boxes.Count;

    /// <summary>
    /// Gives the userdata at <paramref name="index"/>, just made by the bridge for <paramref name="box"/> and held by
    /// the registry reference <paramref name="boxRef"/>, the fast metatable of its type, if that type has fields to serve.
    /// It never throws: it runs in the middle of a raise, and a userdata it leaves alone still reads through the bridge.
    /// </summary>
    public void Adopt(int index, object box, int boxRef)
    {
        var l = _state.Handle;
        int top = LuaNative.GetTop(l);
        var type = box.GetType();
        try
        {
            index = _state.AbsIndex(index);
            nint ud = LuaNative.ToUserData(l, index);
            if (ud == 0) return;
            var binding = BindingOf(type, index);
            if (binding is null) return;
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, binding.Metatable);
            _state.SetMetaTable(index);
            _boxes[ud] = new Entry(box, binding);
            _addressOfRef[boxRef] = ud;
            if (binding.Served.Length > 0)
            {
                // valsOf[ud] = a table whose array part has a slot for every field, so later writes to it never resize it.
                LuaNative.RawGetI(l, LuaNative.RegistryIndex, _valsOfRef);
                LuaNative.PushValue(l, index);
                _state.CreateTable(binding.Layout.Fields.Length, 0);
                LuaNative.PushValue(l, -1);
                int valsRef = _state.Ref(LuaRegistry.Index);
                _state.RawSet(-3);
                _state.SetTop(top);
                var values = new Values(valsRef, binding);
                _valuesOfRef[boxRef] = values;
                Refresh(values, box);
            }
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            LuaNative.SetTop(l, top);
            EngineLog.LogError($"{LuaHost.ShortName}: no fast field reads for {type.Name}: {e.Message}");
        }
    }

    /// <summary>Drops the entry of the box whose userdata reference is about to be released.</summary>
    public void Forget(int boxRef)
    {
        if (_addressOfRef.Remove(boxRef, out var ud)) _boxes.Remove(ud);
        if (_valuesOfRef.Remove(boxRef, out var values)) _state.Unref(LuaRegistry.Index, values.Ref);
    }

    /// <summary>Writes the served fields of the listener box held by <paramref name="boxRef"/>, just overwritten with
    /// a new value, into its field-value table.</summary>
    public void Refresh(int boxRef, object box)
    {
        if (_valuesOfRef.TryGetValue(boxRef, out var values)) Refresh(values, box);
    }

    // The table's slots all exist, so the raw writes never resize it: they neither allocate nor step the collector,
    // which keeps them safe without the GC transition.
    private void Refresh(Values values, object box)
    {
        var l = _state.Handle;
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, values.Ref);
        var layout = values.Binding.Layout;
        foreach (int i in values.Binding.Served)
        {
            layout.Push(l, box, i);
            LuaNative.RawSetI(l, -2, i + 1);
        }
        LuaNative.SetTop(l, -2);
    }

    public void Dispose()
    {
        _boxes.Clear();
        _addressOfRef.Clear();
        _valuesOfRef.Clear();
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

    /// <summary>What this environment keeps for one struct type: its fast metatable and its enumeration values.
    /// <see cref="Served"/> are the fields (from 0) written into each box's field-value table: all but enumerations.</summary>
    private sealed record Binding(StructFieldLayout Layout, int Metatable, int[] EnumValues, int[] Served);

    /// <summary>A listener box's field-value table (its registry reference) and its type's binding.</summary>
    private sealed record Values(int Ref, Binding Binding);

    private readonly record struct Entry(object Box, Binding Binding);
}
