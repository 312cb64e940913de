using System.Runtime.CompilerServices;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Typed pushes and reads on the Lua stack. The type tests are on <c>typeof(T)</c>, which the JIT folds for value
/// types, so numbers, booleans and enums move without boxing. Everything else goes through the object bridge.
/// </summary>
internal static unsafe class LuaStack
{
    public static void Push<T>(LuaHost host, T value)
    {
        var l = host.Handle;
        if (TryPushNumber(l, value)) return;
        if (typeof(T).IsEnum) LuaNative.PushInteger(l, EnumToInt64(value));
        else if (value is null) LuaNative.PushNil(l);
        else if (typeof(T) == typeof(string)) PushString(l, Unsafe.As<T, string>(ref value));
        else host.PushObject(value);
    }

    /// <summary>
    /// Pushes a number or boolean without boxing it; false, with nothing pushed, for any other type. The type tests
    /// fold away for each <typeparamref name="T"/>.
    /// </summary>
    internal static bool TryPushNumber<T>(IntPtr l, T value)
    {
        if (typeof(T) == typeof(float)) LuaNative.PushNumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) LuaNative.PushNumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) LuaNative.PushInteger(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) LuaNative.PushBoolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) LuaNative.PushInteger(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) LuaNative.PushInteger(l, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) LuaNative.PushInteger(l, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) LuaNative.PushInteger(l, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) LuaNative.PushInteger(l, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) LuaNative.PushInteger(l, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(char)) LuaNative.PushInteger(l, Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(ulong)) LuaNative.PushInteger(l, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        else return false;
        return true;
    }

    /// <summary>
    /// Pushes an event argument with what the caller keeps between calls (<paramref name="cache"/>,
    /// <paramref name="cacheRef"/>), so a raise allocates nothing and skips the object bridge in the common case:
    /// <list type="bullet">
    /// <item>a vector or rotation gets a userdata and a pooled box of its own (<see cref="LuaVectorPool{T}"/>);</item>
    /// <item>another struct likewise gets a userdata and a box of its own from its type's pool
    /// (<see cref="LuaStructPool{T}"/>); its number and boolean fields are read without the bridge
    /// (<see cref="LuaStructFields"/>);</item>
    /// <item>an object that was also the previous call's argument is taken from a weak one-entry cache of its
    /// userdata (weak, so the cache never keeps the object alive);</item>
    /// <item>anything else is pushed as by <see cref="Push{T}"/>.</item>
    /// </list>
    /// </summary>
    public static void PushArgument<T>(LuaHost host, T value, ref object? cache, ref int cacheRef)
    {
        if (IsPlain<T>())
        {
            Push(host, value);
            return;
        }
        var l = host.Handle;
        // A vector or rotation a script keeps (in a table, to compare later) must keep its value: each raise gets a
        // userdata of its own from the host's pool, whose box is freed only when Lua collects that userdata.
        if (typeof(T) == typeof(System.Numerics.Vector3) || typeof(T) == typeof(System.Numerics.Vector2)
            || typeof(T) == typeof(System.Numerics.Quaternion))
        {
            host.FastMembers.Push(l, value);
            return;
        }
        // Any other struct likewise: a hit record a script keeps must not change at the next raise. The caller's
        // cache holds the type's pool.
        if (typeof(T).IsValueType)
        {
            host.StructFields.Push(l, value, ref cache);
            return;
        }
        if (value is null)
        {
            LuaNative.PushNil(l);
            return;
        }
        // The cache holds the object weakly on both sides: a handler never keeps its last argument alive.
        var last = cache as WeakReference<object>;
        if (cacheRef > 0 && last is not null && last.TryGetTarget(out var previous) && ReferenceEquals(previous, value))
        {
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, cacheRef);
            if (LuaNative.RawGetI(l, -1, 1) == LuaNative.TUserData)
            {
                LuaNative.Copy(l, -1, -2);
                LuaNative.SetTop(l, -2);
                return;
            }
            LuaNative.SetTop(l, -3);
        }
        host.PushObject(value);
        if (cacheRef <= 0) cacheRef = host.NewWeakSlot();
        host.StoreInWeakSlot(cacheRef);
        if (last is null) cache = new WeakReference<object>(value);
        else last.SetTarget(value);
    }

    public static void PushString(IntPtr l, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaNative.PushLString(l, buf, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) LuaNative.PushLString(l, p, (nuint)bytes.Length);
    }

    /// <summary>Reads the value at <paramref name="index"/> as <typeparamref name="T"/>; a value that does not fit throws.</summary>
    public static T To<T>(LuaHost host, int index, string what)
    {
        var l = host.Handle;
        int isNum;
        if (typeof(T) == typeof(float) || typeof(T) == typeof(double))
        {
            double d = LuaNative.ToNumberX(l, index, &isNum);
            if (isNum == 0) throw Mismatch(host, index, typeof(T), what);
            if (typeof(T) == typeof(float)) { float f = (float)d; return Unsafe.As<float, T>(ref f); }
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(short)
            || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(char)
            || typeof(T) == typeof(ulong) || typeof(T).IsEnum)
        {
            long v = LuaNative.ToIntegerX(l, index, &isNum);
            if (isNum == 0) throw Mismatch(host, index, typeof(T), what);
            return FromInt64<T>(v);
        }
        if (typeof(T) == typeof(bool))
        {
            int t = LuaNative.Type(l, index);
            if (t != LuaNative.TBoolean && t != LuaNative.TNil) throw Mismatch(host, index, typeof(T), what);
            bool b = LuaNative.ToBoolean(l, index) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        object? o = host.ToObject(index);
        if (o is T typed) return typeof(T) == typeof(object) ? (T)LuaFastMembers.Detached(o)! : typed;
        if (o is null && default(T) is null) return default!;
        if (o is not null && ScriptRoutineConversion.TryConvert(host, o, typeof(T), out var converted)) return (T)converted!;
        throw Mismatch(host, index, typeof(T), what);
    }

    // Values that Push handles directly. Written as typeof tests so the JIT folds it per type; a nullable is the one
    // value type whose default is null.
    private static bool IsPlain<T>()
        => typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(int) || typeof(T) == typeof(bool)
           || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort)
           || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(char) || typeof(T) == typeof(ulong)
           || typeof(T).IsEnum || typeof(T) == typeof(string)
           || (typeof(T).IsValueType && default(T) is null);

    private static LuaException Mismatch(LuaHost host, int index, Type expected, string what)
        => new($"{what}: got {host.TypeNameAt(index)} where {expected.Name} was expected");

    private static long EnumToInt64<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T FromInt64<T>(long v)
    {
        if (typeof(T) == typeof(ulong)) { ulong u = unchecked((ulong)v); return Unsafe.As<ulong, T>(ref u); }
        if (typeof(T) == typeof(long)) return Unsafe.As<long, T>(ref v);
        T result = default!;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = unchecked((byte)v); result = Unsafe.As<byte, T>(ref b); break; }
            case 2: { short s = unchecked((short)v); result = Unsafe.As<short, T>(ref s); break; }
            case 4: { int i = unchecked((int)v); result = Unsafe.As<int, T>(ref i); break; }
            default: result = Unsafe.As<long, T>(ref v); break;
        }
        return result;
    }
}
