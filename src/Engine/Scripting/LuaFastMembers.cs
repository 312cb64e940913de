using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Typed reads and writes of the members scripts use, in front of the object bridge. Left to itself the bridge
/// answers <c>tr.Position</c> with a reflection lookup, a boxed value, a new userdata and a string per read (about
/// 560 bytes of garbage), and <c>v.X</c> with 150 more. Here each type's metatable keeps a Lua table from member name
/// to a compiled accessor (<see cref="LuaMemberAccessor"/>), found on the first read of the name and kept; the read
/// is then one call that pushes the value typed: numbers and booleans as they are, vectors and rotations through a
/// pool of boxes (<see cref="LuaVectorPool{T}"/>), enumeration values as the enum object made once per value, objects
/// as the userdata they already have. Static members of imported types, and the constructors of the vector types
/// called with numbers, take the same path.
/// <para>
/// Scripts see the same members as before: a name is served here only when the bridge would take the same member
/// for it (the first public instance member of the name, a field or a plain property), and every other case goes to
/// the bridge as before: methods, events, indexers, unknown names. A write is taken here only when the value is
/// exactly of the member's type (a number for a number, a vector for a vector, nil or an object of the type for an
/// object); any other value goes through the write guard and the bridge, which refuse it or convert it as before.
/// A getter or setter that throws is left to the bridge to run again and report.
/// </para>
/// All of it runs under the host lock.
/// </summary>
internal sealed unsafe class LuaFastMembers : IDisposable
{
    // The wrappers of the bridge's type references: static reads, and the vector constructors.
    private const string ClassSource = """
        local resolveClass, resolveStatic, resolveCtor, method, bind = ...
        local registry = debug.getregistry()
        local class = rawget(registry, 'luaNet_class')
        local index, call = rawget(class, '__index'), rawget(class, '__call')
        local type, setmetatable = type, setmetatable
        local staticsOf = setmetatable({}, { __mode = 'k' })
        local ctorOf = setmetatable({}, { __mode = 'k' })
        rawset(class, '__index', function(cls, key)
          local t = staticsOf[cls]
          if t == nil then
            t = resolveClass(cls) or false
            staticsOf[cls] = t
          end
          if t then
            local v = t.values[key]
            if v ~= nil then return v end
            local g = t.getters[key]
            if g == nil and type(key) == 'string' then
              local void
              g, void = resolveStatic(cls, key)
              if void ~= nil then
                local f = method(bind(g, index(cls, key)), void, false)
                t.values[key] = f
                t.getters[key] = false
                return f
              end
              if g == true then
                -- A method: the bridge's answer is the same function every time, so it is kept.
                local value = index(cls, key)
                if value ~= nil then t.values[key] = value end
                t.getters[key] = false
                return value
              end
              -- Nothing yet (the name is not read often enough to be served): the bridge answers.
              if g == nil then return index(cls, key) end
              t.getters[key] = g
            end
            if g then
              local value, ok = g(cls)
              if ok then return value end
            end
          end
          return index(cls, key)
        end)
        -- luanet.ctype(cls) has the bridge look the type up afresh at each call (a few hundred bytes of garbage, and
        -- scripts call it at every GetComponent and AddComponent); a class's type is the same object every time.
        local ctype = luanet.ctype
        local typeOf = setmetatable({}, { __mode = 'k' })
        luanet.ctype = function(cls)
          local t = typeOf[cls]
          if t == nil then
            t = ctype(cls)
            if t ~= nil and cls ~= nil then typeOf[cls] = t end
          end
          return t
        end
        rawset(class, '__call', function(cls, ...)
          local f = ctorOf[cls]
          if f == nil then
            f = resolveCtor(cls) or false
            ctorOf[cls] = f
          end
          if f then
            local v = f(...)
            if v ~= nil then return v end
          end
          return call(cls, ...)
        end)
        """;

    // The function a script gets for a served method: the typed call, which falls back on the bridge's function by
    // itself. A C# exception, or the bridge's error, comes back as the bridge's error object, raised here.
    private const string MethodSource = """
        local error = error
        -- An instance call names its object apart, so its varargs are the call's arguments, as the bridge's frame
        -- holds them (the message handler reads them to explain a mismatch).
        return function(invoke, void, instance)
          if instance then
            if void then
              return function(self, ...)
                local r, ok = invoke(self, ...)
                if ok then return end
                error(r, 0)
              end
            end
            return function(self, ...)
              local r, ok = invoke(self, ...)
              if ok then return r end
              error(r, 0)
            end
          end
          if void then
            return function(...)
              local r, ok = invoke(...)
              if ok then return end
              error(r, 0)
            end
          end
          return function(...)
            local r, ok = invoke(...)
            if ok then return r end
            error(r, 0)
          end
        end
        """;

    // The metatable of a pool's userdata: the bridge's for the type, with the pool's finalizer.
    private const string PoolMetatableSource = """
        local mt, gc = ...
        local copy = {}
        for k, v in next, mt do copy[k] = v end
        copy.__gc = gc
        return copy
        """;

    private readonly LuaHost _host;
    private readonly NLua.Lua _env;
    private GCHandle _self;
    private readonly List<LuaMemberAccessor> _accessors = [];
    private readonly Dictionary<(Type Type, string Name, bool Static), int> _ids = [];
    private readonly Dictionary<Type, int> _classTables = [];
    private readonly Dictionary<Type, int> _enumValues = [];
    private readonly List<(Type Type, LuaMethodInvoker Invoker)> _invokers = [];
    private readonly Dictionary<(Type Type, string Name, bool Static), int> _invokerIds = [];
    private int _methodMakerRef;
    // Reads of each (type, name, kind) before it gets a compiled accessor: most members are read only a few times,
    // at launch, and compiling each would cost the launch more than the bridge's reads do.
    private readonly Dictionary<(Type Type, string Name, int Kind), int> _seen = [];

    /// <summary>Reads of a member through the bridge before it is compiled into a typed accessor.</summary>
    public const int WarmReads = 8;

    public LuaFastMembers(LuaHost host, NLua.Lua env)
    {
        _host = host;
        _env = env;
        Objects = new LuaObjects(env);
        Vector3s = new LuaVectorPool<Vector3>(Objects);
        Vector2s = new LuaVectorPool<Vector2>(Objects);
        Quaternions = new LuaVectorPool<Quaternion>(Objects);
        _self = GCHandle.Alloc(this);
    }

    public LuaObjects Objects { get; }

    internal LuaVectorPool<Vector3> Vector3s { get; }

    internal LuaVectorPool<Vector2> Vector2s { get; }

    internal LuaVectorPool<Quaternion> Quaternions { get; }

    /// <summary>Pushes the instance read and write resolvers and the method-function maker, the arguments of the write guard's chunk.</summary>
    public void PushResolvers(IntPtr l)
    {
        PushClosure(l, &ResolveGet, 0);
        PushClosure(l, &ResolveSet, 0);
        PushMethodMaker(l);
        PushClosure(l, &Bind, 0);
    }

    private void PushMethodMaker(IntPtr l)
    {
        if (_methodMakerRef == 0)
        {
            var state = _env.State;
            if (state.LoadString(MethodSource, "=fastmethod") != LuaStatus.OK || state.PCall(0, 1, 0) != LuaStatus.OK)
                throw new InvalidOperationException(state.ToString(-1, false));
            _methodMakerRef = state.Ref(LuaRegistry.Index);
        }
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _methodMakerRef);
    }

    /// <summary>Wraps the bridge's type references; after the write guard, whose constructor wrapper it calls.</summary>
    public void InstallClassWrappers(KeraLua.Lua state)
    {
        if (state.LoadString(ClassSource, "=fastclass") != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
        var l = state.Handle;
        PushClosure(l, &ResolveClass, 0);
        PushClosure(l, &ResolveStatic, 0);
        PushClosure(l, &ResolveCtor, 0);
        PushMethodMaker(l);
        PushClosure(l, &BindStatic, 0);
        if (state.PCall(5, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
    }

    public void Dispose()
    {
        if (_self.IsAllocated) _self.Free();
    }

    // ---- typed values ----

    /// <summary>Pushes <paramref name="value"/> as the bridge would, without boxing numbers, booleans, vectors and enums.</summary>
    public void Push<T>(IntPtr l, T value)
    {
        if (LuaStack.TryPushNumber(l, value)) return;
        if (typeof(T) == typeof(Vector3)) PushVector(l, Vector3s, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) PushVector(l, Vector2s, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Quaternion)) PushVector(l, Quaternions, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T).IsEnum) PushEnum(l, value);
        else if (value is null) LuaNative.PushNil(l);
        else if (typeof(T) == typeof(string)) LuaStack.PushString(l, Unsafe.As<T, string>(ref value));
        else Objects.Push(l, value);
    }

    /// <summary>Reads the value at <paramref name="index"/> when it is exactly a <typeparamref name="T"/> to Lua; false otherwise.</summary>
    public bool TryRead<T>(IntPtr l, int index, out T value)
    {
        value = default!;
        int type = LuaNative.Type(l, index);
        int isNum;
        if (typeof(T) == typeof(float) || typeof(T) == typeof(double))
        {
            if (type != LuaNative.TNumber) return false;
            double d = LuaNative.ToNumberX(l, index, &isNum);
            if (typeof(T) == typeof(float)) { float f = (float)d; value = Unsafe.As<float, T>(ref f); }
            else value = Unsafe.As<double, T>(ref d);
            return true;
        }
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short) || typeof(T) == typeof(byte)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(ushort) || typeof(T) == typeof(sbyte))
        {
            if (type != LuaNative.TNumber || LuaNative.IsInteger(l, index) == 0) return false;
            long v = LuaNative.ToIntegerX(l, index, &isNum);
            return TryNarrow(v, out value);
        }
        if (typeof(T) == typeof(bool))
        {
            if (type != LuaNative.TBoolean) return false;
            bool b = LuaNative.ToBoolean(l, index) != 0;
            value = Unsafe.As<bool, T>(ref b);
            return true;
        }
        if (typeof(T) == typeof(string))
        {
            if (type == LuaNative.TNil) return true;
            if (type != LuaNative.TString) return false;
            nuint len;
            byte* s = LuaNative.ToLString(l, index, &len);
            string text = System.Text.Encoding.UTF8.GetString(s, checked((int)len));
            value = Unsafe.As<string, T>(ref text);
            return true;
        }
        // A Lua function for an event listener (obj.onHit:Add(fn)) is made into the listener the bridge would make, without
        // the bridge's conversion (about a kilobyte of garbage per listener); any other delegate stays with the bridge.
        if (IsDelegate<T>.Value)
        {
            if (type != LuaNative.TFunction || !_host.TryMakeListener(l, index, typeof(T), out var listener)) return false;
            value = (T)(object)listener!;
            return true;
        }
        // A vector or struct kept by C# as a plain object gets a box of its own: the pooled box goes back to the pool
        // when Lua collects the userdata, and would change under its keeper at a later push.
        if (typeof(T) == typeof(object) && type == LuaNative.TUserData && Objects.At(l, index) is { } boxed
            && Detached(boxed) is var copy && !ReferenceEquals(copy, boxed))
        {
            value = (T)copy!;
            return true;
        }
        if (typeof(T) == typeof(char) || typeof(T) == typeof(ulong) || typeof(T) == typeof(decimal) || ConvertedByBridge<T>.Value) return false;
        if (!typeof(T).IsValueType && type == LuaNative.TNil) return true;
        if (type != LuaNative.TUserData || Objects.At(l, index) is not T typed) return false;
        value = typed;
        return true;
    }

    /// <summary>A vector, rotation or other struct (perhaps a pooled box) copied into a box of its own; anything else as it is.</summary>
    internal static object? Detached(object? value) => value switch
    {
        Vector3 v => v,
        Vector2 v => v,
        Quaternion q => q,
        ValueType and not Enum => RuntimeHelpers.GetObjectValue(value),
        _ => value,
    };

    private static class IsDelegate<T>
    {
        public static readonly bool Value = typeof(Delegate).IsAssignableFrom(typeof(T));
    }

    // Values the bridge makes of other Lua values by itself (functions into delegates, tables into its own types,
    // anything into an object): their writes stay with the bridge. Nullable values too.
    private static class ConvertedByBridge<T>
    {
        public static readonly bool Value = typeof(Delegate).IsAssignableFrom(typeof(T)) || typeof(T).Namespace == "NLua"
            || typeof(T) == typeof(object) || typeof(T).IsInterface || Nullable.GetUnderlyingType(typeof(T)) is not null;
    }

    private static bool TryNarrow<T>(long v, out T value)
    {
        value = default!;
        if (typeof(T) == typeof(long)) { value = Unsafe.As<long, T>(ref v); return true; }
        if (typeof(T) == typeof(int)) { if (v is < int.MinValue or > int.MaxValue) return false; int x = (int)v; value = Unsafe.As<int, T>(ref x); return true; }
        if (typeof(T) == typeof(uint)) { if (v is < 0 or > uint.MaxValue) return false; uint x = (uint)v; value = Unsafe.As<uint, T>(ref x); return true; }
        if (typeof(T) == typeof(short)) { if (v is < short.MinValue or > short.MaxValue) return false; short x = (short)v; value = Unsafe.As<short, T>(ref x); return true; }
        if (typeof(T) == typeof(ushort)) { if (v is < 0 or > ushort.MaxValue) return false; ushort x = (ushort)v; value = Unsafe.As<ushort, T>(ref x); return true; }
        if (typeof(T) == typeof(byte)) { if (v is < 0 or > byte.MaxValue) return false; byte x = (byte)v; value = Unsafe.As<byte, T>(ref x); return true; }
        if (typeof(T) == typeof(sbyte)) { if (v is < sbyte.MinValue or > sbyte.MaxValue) return false; sbyte x = (sbyte)v; value = Unsafe.As<sbyte, T>(ref x); return true; }
        return false;
    }

    private void PushVector<T>(IntPtr l, LuaVectorPool<T> pool, in T value)
        where T : unmanaged
    {
        pool.Push(l, value);
    }

    /// <summary>
    /// Gives each pool its metatable: the bridge's for the type, once the write guard has wrapped it. Run on the main
    /// stack when the host is made, after the write guard.
    /// </summary>
    public void PreparePools()
    {
        PreparePool(Vector3s, 3);
        PreparePool(Vector2s, 2);
        PreparePool(Quaternions, 4);
    }

    private void PreparePool<T>(LuaVectorPool<T> pool, int kind)
        where T : unmanaged
    {
        var state = _env.State;
        var l = state.Handle;
        int top = LuaNative.GetTop(l);
        _env.Push(default(T));
        state.GetMetaTable(-1);
        _host.FlushWriteGuard();
        if (state.LoadString(PoolMetatableSource, "=vectorpool") != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
        state.PushCopy(-2);
        PushClosure(l, &ReleaseVector, kind);
        if (state.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
        pool.SetMetatable(state.Ref(LuaRegistry.Index));
        LuaNative.SetTop(l, top);
    }

    // An enumeration value is the bridge's enum object for it, made once per value and kept for the environment.
    private void PushEnum<T>(IntPtr l, T value)
    {
        if (!_enumValues.TryGetValue(typeof(T), out int table))
        {
            var state = Objects.StateOf(l);
            state.NewTable();
            _enumValues[typeof(T)] = table = state.Ref(LuaRegistry.Index);
        }
        long key = EnumKey(value);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, table);
        if (LuaNative.RawGetI(l, -1, key) == LuaNative.TNil)
        {
            LuaNative.SetTop(l, -2);
            Objects.PushThroughBridge(l, value);
            LuaNative.PushValue(l, -1);
            Objects.StateOf(l).RawSetInteger(-3, key);
        }
        LuaNative.Copy(l, -1, -2);
        LuaNative.SetTop(l, -2);
    }

    // The enumeration's value as a signed or unsigned integer of its underlying type, without boxing it.
    private static long EnumKey<T>(T value) => Type.GetTypeCode(typeof(T)) switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<T, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<T, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<T, int>(ref value),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    // ---- resolution ----

    // Whether (type, name) has been asked for often enough to be worth compiling; kind 0 reads, 1 writes, 2 statics.
    private bool Hot(Type type, string name, int kind)
    {
        if (_ids.ContainsKey((type, name, kind == 2))) return true;
        ref int seen = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_seen, (type, name, kind), out _);
        return ++seen > WarmReads;
    }

    // The accessor the bridge's own member lookup would lead to for (type, name), or -1 for none.
    private int IdOf(Type type, string name, bool isStatic)
    {
        if (_ids.TryGetValue((type, name, isStatic), out int id)) return id;
        id = -1;
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        var members = type.GetMember(name, flags);
        if (members.Length > 0 && members[0] is FieldInfo or PropertyInfo && LuaMemberAccessor.For(members[0]) is { } accessor)
        {
            id = _accessors.Count;
            _accessors.Add(accessor);
        }
        _ids[(type, name, isStatic)] = id;
        return id;
    }

    // The typed calls of the method group the bridge would take for (type, name), or -1.
    private int InvokerOf(Type type, string name, bool isStatic)
    {
        if (_invokerIds.TryGetValue((type, name, isStatic), out int id)) return id;
        id = -1;
        if (LuaMethodInvoker.For(type, name, isStatic) is { } invoker)
        {
            id = _invokers.Count;
            _invokers.Add((type, invoker));
        }
        _invokerIds[(type, name, isStatic)] = id;
        return id;
    }

    // A static member is served only when the bridge would find one: its lookup of a type's static member is the
    // type's own public static members of the name.
    private bool IsStaticMethod(Type type, string name)
    {
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Static);
        return members.Length > 0 && members[0] is MethodInfo && !members[0].IsDefined(typeof(NLua.LuaHideAttribute), true);
    }

    private static string? KeyAt(IntPtr l, int index)
    {
        if (LuaNative.Type(l, index) != LuaNative.TString) return null;
        nuint len;
        byte* s = LuaNative.ToLString(l, index, &len);
        return System.Text.Encoding.UTF8.GetString(s, checked((int)len));
    }

    private static LuaFastMembers? Self(IntPtr l, int upvalue = 1)
        => GCHandle.FromIntPtr(LuaNative.ToUserData(l, LuaNative.UpvalueIndex(upvalue))).Target as LuaFastMembers;

    private void PushClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int id)
    {
        LuaNative.PushLightUserData(l, GCHandle.ToIntPtr(_self));
        LuaNative.PushInteger(l, id);
        LuaNative.PushCClosure(l, (IntPtr)fn, 2);
    }

    private LuaMemberAccessor? AccessorOf(IntPtr l)
    {
        int isNum;
        long id = LuaNative.ToIntegerX(l, LuaNative.UpvalueIndex(2), &isNum);
        return (ulong)id < (ulong)_accessors.Count ? _accessors[(int)id] : null;
    }

    private Type? ClassAt(IntPtr l, int index) => (Objects.ClassAt(l, index) as NLua.ProxyType)?.UnderlyingSystemType;

    // resolveGet(obj, key): the typed getter of the member, or false.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResolveGet(IntPtr l)
    {
        try
        {
            var self = Self(l);
            object? target = self?.Objects.At(l, 1);
            string? key = KeyAt(l, 2);
            // A method is served from its first call: the bridge's own call raises its errors by a long jump over
            // managed frames, and after one of those a managed exception in a typed call can end the process, so a
            // served method never goes the bridge's way. A field or property is served once it has been read a few
            // times (compiling every member read once at launch would cost more than the bridge's reads); until
            // then nil, so the bridge answers and the name is asked for again next time.
            if (self is null || target is null || key is null)
            {
                LuaNative.PushBoolean(l, 0);
                return 1;
            }
            var type = target.GetType();
            int method = self.InvokerOf(type, key, isStatic: false);
            if (method >= 0)
            {
                LuaNative.PushInteger(l, method);
                LuaNative.PushBoolean(l, self._invokers[method].Invoker.IsVoid ? 1 : 0);
                return 2;
            }
            if (!self.Hot(type, key, 0)) return 0;
            int id = self.IdOf(type, key, isStatic: false);
            if (id >= 0)
            {
                self.PushClosure(l, &Get, id);
                return 1;
            }
            LuaNative.PushBoolean(l, 0);
            return 1;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            LuaNative.PushBoolean(l, 0);
            return 1;
        }
    }

    // resolveSet(obj, key): the typed setter of the member, or false.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResolveSet(IntPtr l)
    {
        try
        {
            var self = Self(l);
            object? target = self?.Objects.At(l, 1);
            string? key = KeyAt(l, 2);
            if (self is not null && target is not null && key is not null && !self.Hot(target.GetType(), key, 1)) return 0;
            int id = self is null || target is null || key is null ? -1 : self.IdOf(target.GetType(), key, isStatic: false);
            if (id < 0) LuaNative.PushBoolean(l, 0);
            else self!.PushClosure(l, &Set, id);
            return 1;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            LuaNative.PushBoolean(l, 0);
            return 1;
        }
    }

    // get(obj): the value and true, or nothing when the bridge should answer.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Get(IntPtr l)
    {
        try
        {
            var self = Self(l);
            var accessor = self?.AccessorOf(l);
            if (accessor is null) return 0;
            object? target = self!.Objects.At(l, 1);
            if (target is null || !accessor.TryPush(self, l, target)) return 0;
            LuaNative.PushBoolean(l, 1);
            return 2;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            return 0;
        }
    }

    // getStatic(cls): the value and true, or nothing when the bridge should answer.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetStatic(IntPtr l)
    {
        try
        {
            var self = Self(l);
            var accessor = self?.AccessorOf(l);
            if (accessor is null || !accessor.TryPush(self!, l, null)) return 0;
            LuaNative.PushBoolean(l, 1);
            return 2;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            return 0;
        }
    }

    // bind(id, fallback): the typed call of method group id, holding the bridge's function for it (upvalue 3).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Bind(IntPtr l) => BindAny(l, &Invoke);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BindStatic(IntPtr l) => BindAny(l, &InvokeStatic);

    private static int BindAny(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        var self = Self(l);
        if (self is null)
        {
            LuaNative.PushNil(l);
            return 1;
        }
        int isNum;
        long id = LuaNative.ToIntegerX(l, 1, &isNum);
        LuaNative.PushLightUserData(l, GCHandle.ToIntPtr(self._self));
        LuaNative.PushInteger(l, id);
        LuaNative.PushValue(l, 2);
        LuaNative.PushCClosure(l, (IntPtr)fn, 3);
        return 1;
    }

    // invoke(obj, ...): the result and true, or the bridge's error object and false. Arguments that are not exactly
    // of the parameters' types go to the bridge's own function, called here on the same stack as if by the script.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Invoke(IntPtr l) => InvokeAny(l, instance: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InvokeStatic(IntPtr l) => InvokeAny(l, instance: false);

    private static int InvokeAny(IntPtr l, bool instance)
    {
        int top = LuaNative.GetTop(l);
        var self = Self(l);
        if (self is null) return 0;
        try
        {
            int isNum;
            long id = LuaNative.ToIntegerX(l, LuaNative.UpvalueIndex(2), &isNum);
            if ((ulong)id < (ulong)self._invokers.Count)
            {
                var (type, invoker) = self._invokers[(int)id];
                object? target = instance ? self.Objects.At(l, 1) : null;
                var call = invoker.For(instance ? top - 1 : top);
                if (call is not null && (!instance || type.IsInstanceOfType(target)) && call(self, l, target, instance ? 2 : 1))
                {
                    LuaNative.PushBoolean(l, 1);
                    return 2;
                }
            }
            LuaNative.SetTop(l, top);
            if (self.Objects.RawAt(l, LuaNative.UpvalueIndex(3)) is not KeraLua.LuaFunction fallback)
                return RaiseFrom(self, l, top, new InvalidOperationException("the bridge has no function for this method"));
            int n = fallback(l);
            if (n > 0 && self.Objects.At(l, -1) is NLua.Exceptions.LuaScriptException error) return Reraise(self, l, top, error);
            // The group has no out parameters: one result at most, none for a void method.
            if (n == 0) LuaNative.PushNil(l);
            else if (n > 1)
            {
                LuaNative.Copy(l, -n, top + 1);
                LuaNative.SetTop(l, top + 1);
            }
            LuaNative.PushBoolean(l, 1);
            return 2;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            return RaiseFrom(self, l, top, e);
        }
    }

    // The bridge's report of a method's exception: wrapped, with the script's line. Level 2 is the script: level 1 is
    // the Lua function that raises it.
    private static int RaiseFrom(LuaFastMembers self, IntPtr l, int top, Exception e)
        => Raise(self, l, top, new NLua.Exceptions.LuaScriptException(e, Where(self, l, top)));

    // The bridge's own error, made one level too low (in the raising function): the same error at the script's line.
    private static int Reraise(LuaFastMembers self, IntPtr l, int top, NLua.Exceptions.LuaScriptException error)
    {
        string where = Where(self, l, top);
        return Raise(self, l, top, error.IsNetException && error.InnerException is { } inner
            ? new NLua.Exceptions.LuaScriptException(inner, where)
            : new NLua.Exceptions.LuaScriptException(error.Message, where));
    }

    private static string Where(LuaFastMembers self, IntPtr l, int top)
    {
        LuaNative.SetTop(l, top);
        var state = self.Objects.StateOf(l);
        state.Where(2);
        string where = state.ToString(-1, false) ?? string.Empty;
        LuaNative.SetTop(l, top);
        return where;
    }

    private static int Raise(LuaFastMembers self, IntPtr l, int top, NLua.Exceptions.LuaScriptException error)
    {
        LuaNative.SetTop(l, top);
        self.Objects.PushThroughBridge(l, error);
        LuaNative.PushBoolean(l, 0);
        return 2;
    }

    // set(obj, value): true when written, false when the bridge should take the write.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Set(IntPtr l)
    {
        bool done = false;
        try
        {
            var self = Self(l);
            var accessor = self?.AccessorOf(l);
            object? target = self?.Objects.At(l, 1);
            done = accessor is not null && target is not null && accessor.TrySet(self!, l, target, 2);
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            done = false;
        }
        LuaNative.PushBoolean(l, done ? 1 : 0);
        return 1;
    }

    // resolveClass(cls): the table of the type's static getters and kept values, shared by all its references; or false.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResolveClass(IntPtr l)
    {
        try
        {
            var self = Self(l);
            var type = self?.ClassAt(l, 1);
            if (self is null || type is null)
            {
                LuaNative.PushBoolean(l, 0);
                return 1;
            }
            if (!self._classTables.TryGetValue(type, out int table))
            {
                var state = self.Objects.StateOf(l);
                state.CreateTable(0, 2);
                state.NewTable();
                state.SetField(-2, "values");
                state.NewTable();
                state.SetField(-2, "getters");
                self._classTables[type] = table = state.Ref(LuaRegistry.Index);
            }
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, table);
            return 1;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            LuaNative.PushBoolean(l, 0);
            return 1;
        }
    }

    // resolveStatic(cls, key): the typed getter of a static field or property, true for a static method, or false.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResolveStatic(IntPtr l)
    {
        try
        {
            var self = Self(l);
            var type = self?.ClassAt(l, 1);
            string? key = KeyAt(l, 2);
            if (self is null || type is null || key is null)
            {
                LuaNative.PushBoolean(l, 0);
                return 1;
            }
            // Methods from their first call, fields and properties once read a few times (see ResolveGet).
            if (self.InvokerOf(type, key, isStatic: true) is var method and >= 0)
            {
                LuaNative.PushInteger(l, method);
                LuaNative.PushBoolean(l, self._invokers[method].Invoker.IsVoid ? 1 : 0);
                return 2;
            }
            if (!self.Hot(type, key, 2)) return 0;
            if (self.IdOf(type, key, isStatic: true) is var id and >= 0) self.PushClosure(l, &GetStatic, id);
            else LuaNative.PushBoolean(l, self.IsStaticMethod(type, key) ? 1 : 0);
            return 1;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            LuaNative.PushBoolean(l, 0);
            return 1;
        }
    }

    // resolveCtor(cls): the typed constructor of a vector type, or false.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResolveCtor(IntPtr l)
    {
        try
        {
            var self = Self(l);
            var type = self?.ClassAt(l, 1);
            int kind = type == typeof(Vector3) ? 3 : type == typeof(Vector2) ? 2 : type == typeof(Quaternion) ? 4 : 0;
            if (kind == 0) LuaNative.PushBoolean(l, 0);
            else self!.PushClosure(l, &Construct, kind);
            return 1;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            LuaNative.PushBoolean(l, 0);
            return 1;
        }
    }

    // ctor(...): the vector made from numbers as the struct's own constructors make it (none: zero; one: every
    // component; all of them), or nothing for any other arguments, which the bridge then matches as before.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Construct(IntPtr l)
    {
        try
        {
            var self = Self(l);
            int isNum;
            int kind = (int)LuaNative.ToIntegerX(l, LuaNative.UpvalueIndex(2), &isNum);
            int n = LuaNative.GetTop(l);
            if (self is null || (n != 0 && n != 1 && n != kind)) return 0;
            Span<float> c = stackalloc float[4];
            c.Clear();
            for (int i = 0; i < n; i++)
            {
                if (LuaNative.Type(l, i + 1) != LuaNative.TNumber) return 0;
                c[i] = (float)LuaNative.ToNumberX(l, i + 1, &isNum);
            }
            if (n == 1) c[1] = c[2] = c[3] = c[0];
            // The rotation has no one-number constructor.
            if (kind == 4 && n == 1) return 0;
            switch (kind)
            {
                case 3: self.PushVector(l, self.Vector3s, new Vector3(c[0], c[1], c[2])); break;
                case 2: self.PushVector(l, self.Vector2s, new Vector2(c[0], c[1])); break;
                default: self.PushVector(l, self.Quaternions, new Quaternion(c[0], c[1], c[2], c[3])); break;
            }
            return 1;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            return 0;
        }
    }

    // The pool finalizer: upvalue 2 is the pool's kind (3, 2 or 4 components).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReleaseVector(IntPtr l)
    {
        try
        {
            var self = Self(l);
            int isNum;
            long kind = LuaNative.ToIntegerX(l, LuaNative.UpvalueIndex(2), &isNum);
            if (kind == 3) self?.Vector3s.Release(l, 1);
            else if (kind == 2) self?.Vector2s.Release(l, 1);
            else if (kind == 4) self?.Quaternions.Release(l, 1);
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            // A finalizer must not throw into Lua; the box is simply not reused.
        }
        return 0;
    }
}
