using System.Runtime.CompilerServices;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// The object bridge's own tables, read directly: which C# object a userdata stands for, and which userdata an object
/// already has. The bridge keeps an object's number in its userdata and the object in a table by that number; its
/// own reads take the same two steps, with reflection and garbage around them, so the typed accessors take them here.
/// A userdata counts as the bridge's only when its metatable carries the bridge's tag, as the bridge itself checks.
/// All of it runs under the host lock.
/// </summary>
internal sealed unsafe class LuaObjects
{
    private readonly NLua.Lua _env;
    private readonly Dictionary<int, object> _objects;
    private readonly Dictionary<object, int> _backMap;
    private readonly NLua.ObjectTranslator _translator;
    private readonly IntPtr _tag;
    private readonly int _objectsTableRef;
    private readonly int _classMetatableRef;
    private readonly Dictionary<Type, int> _metatables = [];

    public LuaObjects(NLua.Lua env)
    {
        _env = env;
        _translator = TranslatorOf(env);
        _objects = ObjectsOf(_translator);
        _backMap = BackMapOf(_translator);
        _tag = _translator.Tag;
        var state = env.State;
        state.GetField(KeraLua.LuaRegistry.Index, "luaNet_objects");
        _objectsTableRef = state.Ref(KeraLua.LuaRegistry.Index);
        state.GetField(KeraLua.LuaRegistry.Index, "luaNet_class");
        _classMetatableRef = state.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>The C# object behind any of the bridge's userdata (objects, types, functions), without the tag check:
    /// only for values the host put there itself.</summary>
    public object? RawAt(IntPtr l, int index)
    {
        if (LuaNative.Type(l, index) != LuaNative.TUserData) return null;
        int* ud = (int*)LuaNative.ToUserData(l, index);
        return ud != null && _objects.TryGetValue(*ud, out var o) ? o : null;
    }

    /// <summary>The type reference (the bridge's <see cref="NLua.ProxyType"/>) at <paramref name="index"/>, or null.</summary>
    public object? ClassAt(IntPtr l, int index)
    {
        if (LuaNative.Type(l, index) != LuaNative.TUserData) return null;
        int* ud = (int*)LuaNative.ToUserData(l, index);
        if (ud == null || LuaNative.GetMetaTable(l, index) == 0) return null;
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _classMetatableRef);
        bool isClass = LuaNative.RawEqual(l, -1, -2) != 0;
        LuaNative.SetTop(l, -3);
        return isClass && _objects.TryGetValue(*ud, out var o) ? o : null;
    }

    /// <summary>The C# object behind the bridge userdata at <paramref name="index"/>, or null for any other value.</summary>
    public object? At(IntPtr l, int index)
    {
        if (LuaNative.Type(l, index) != LuaNative.TUserData) return null;
        int* ud = (int*)LuaNative.ToUserData(l, index);
        if (ud == null || LuaNative.GetMetaTable(l, index) == 0) return null;
        bool tagged = LuaNative.RawGetP(l, -1, _tag) != LuaNative.TNil;
        LuaNative.SetTop(l, -3);
        return tagged && _objects.TryGetValue(*ud, out var o) ? o : null;
    }

    /// <summary>
    /// Pushes <paramref name="value"/> as the bridge would: an object that already has a live userdata gets that one
    /// (found here without the bridge's string lookups). An object whose userdata Lua has collected gets a new one the
    /// way the bridge makes it (a new number in both tables, a userdata with the type's metatable, the entry in the
    /// bridge's weak table of userdata), without the bridge's per-push type-name string; so does a new object of a
    /// type the bridge has a metatable for. Anything else goes through the bridge.
    /// </summary>
    public void Push(IntPtr l, object? value)
    {
        if (value is null)
        {
            LuaNative.PushNil(l);
            return;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            PushThroughBridge(l, value);
            return;
        }
        if (_backMap.TryGetValue(value, out int number))
        {
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, _objectsTableRef);
            if (LuaNative.RawGetI(l, -1, number) != LuaNative.TNil)
            {
                LuaNative.Copy(l, -1, -2);
                LuaNative.SetTop(l, -2);
                return;
            }
            LuaNative.SetTop(l, -3);
            // Collected, its finalizer perhaps still to come: the bridge drops the entry and makes a new one.
            _objects.Remove(number);
            _backMap.Remove(value);
        }
        int metatable = MetatableOf(l, type);
        if (metatable <= 0)
        {
            PushThroughBridge(l, value);
            return;
        }
        number = NextOf(_translator)++;
        _objects[number] = value;
        _backMap[value] = number;
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _objectsTableRef);
        int* ud = (int*)LuaNative.NewUserDataUv(l, sizeof(int), 1);
        *ud = number;
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, metatable);
        LuaNative.SetMetaTable(l, -2);
        LuaNative.PushValue(l, -1);
        LuaNative.RawSetINew(l, -3, number);
        LuaNative.Copy(l, -1, -2);
        LuaNative.SetTop(l, -2);
    }

    // The bridge's metatable of a type's objects (a registry reference), once the bridge has made it; 0 before, and -1
    // for the types the bridge pushes in ways of its own (its own types, native functions, generated classes).
    private int MetatableOf(IntPtr l, Type type)
    {
        if (_metatables.TryGetValue(type, out int reference)) return reference;
        if (type.Namespace == "NLua" || type == typeof(string) || type == typeof(KeraLua.LuaFunction)
            || (GeneratedType is { } generated && generated.IsAssignableFrom(type)) || type.AssemblyQualifiedName is not { } name)
        {
            _metatables[type] = -1;
            return -1;
        }
        var state = StateOf(l);
        if (state.GetField(KeraLua.LuaRegistry.Index, name) != KeraLua.LuaType.Table)
        {
            state.Pop(1);
            return 0;
        }
        _metatables[type] = reference = state.Ref(KeraLua.LuaRegistry.Index);
        return reference;
    }

    private static readonly Type? GeneratedType = typeof(NLua.Lua).Assembly.GetType("NLua.ILuaGeneratedType");

    /// <summary>Pushes <paramref name="value"/> through the bridge onto the stack of <paramref name="l"/>, which may be a coroutine's.</summary>
    public void PushThroughBridge(IntPtr l, object? value) => PushOf(_translator, StateOf(l), value);

    /// <summary>The bridge's state object for the stack <paramref name="l"/> (the main one, or a coroutine's, made anew).</summary>
    public KeraLua.Lua StateOf(IntPtr l) => l == _env.State.Handle ? _env.State : KeraLua.Lua.FromIntPtr(l);

    /// <summary>
    /// Enters <paramref name="box"/> into the bridge's table under a number of its own, for a userdata made here; the
    /// number is never handed out again, and the entry stays until the environment closes.
    /// </summary>
    public int Claim(object box)
    {
        int number = NextOf(_translator)++;
        _objects[number] = box;
        return number;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Push")]
    private static extern void PushOf(NLua.ObjectTranslator translator, KeraLua.Lua state, object? value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_translator")]
    private static extern ref NLua.ObjectTranslator TranslatorOf(NLua.Lua lua);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_objects")]
    private static extern ref Dictionary<int, object> ObjectsOf(NLua.ObjectTranslator translator);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_objectsBackMap")]
    private static extern ref Dictionary<object, int> BackMapOf(NLua.ObjectTranslator translator);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nextObj")]
    private static extern ref int NextOf(NLua.ObjectTranslator translator);
}
