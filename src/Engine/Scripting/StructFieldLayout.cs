using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace GearHawks.Engine.Scripting;

/// <summary>How a struct field's value goes onto the Lua stack; each matches what the object bridge pushes for it.</summary>
internal enum StructFieldKind : byte
{
    SByte,
    Byte,
    Int16,
    UInt16,
    Char,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Boolean,
}

/// <summary>
/// One field read straight from a boxed struct: where it sits in the value and how it is pushed. An enumeration
/// field has the kind of its underlying type and its <paramref name="EnumType"/>: scripts get enum objects for
/// those, not numbers.
/// </summary>
internal readonly record struct StructField(string Name, int Offset, StructFieldKind Kind, Type? EnumType);

/// <summary>
/// The public instance fields of a struct type that can be read from its box without the object bridge: numbers,
/// booleans and enumerations, at their offsets in the value. Vectors, strings and everything else are left to the
/// bridge, which turns them into objects.
/// </summary>
internal sealed class StructFieldLayout
{
    private static readonly ConcurrentDictionary<Type, StructFieldLayout?> Layouts = new();

    private StructFieldLayout(Type type, StructField[] fields)
    {
        Type = type;
        Fields = fields;
    }

    public Type Type { get; }

    public StructField[] Fields { get; }

    /// <summary>The layout of <paramref name="type"/>, or null when it is no struct or has no field to read this way.</summary>
    public static StructFieldLayout? Of(Type type) => Layouts.GetOrAdd(type, Build);

    /// <summary>Pushes number or boolean field <paramref name="index"/> (from 0) of <paramref name="box"/>, a boxed value of <see cref="Type"/>.</summary>
    public void Push(IntPtr l, object box, int index)
    {
        ref readonly var field = ref Fields[index];
        ref byte at = ref Unsafe.Add(ref Unsafe.As<RawData>(box).Data, field.Offset);
        switch (field.Kind)
        {
            case StructFieldKind.SByte: LuaNative.PushInteger(l, Unsafe.As<byte, sbyte>(ref at)); break;
            case StructFieldKind.Byte: LuaNative.PushInteger(l, at); break;
            case StructFieldKind.Int16: LuaNative.PushInteger(l, Unsafe.ReadUnaligned<short>(ref at)); break;
            case StructFieldKind.UInt16: LuaNative.PushInteger(l, Unsafe.ReadUnaligned<ushort>(ref at)); break;
            case StructFieldKind.Char: LuaNative.PushInteger(l, Unsafe.ReadUnaligned<char>(ref at)); break;
            case StructFieldKind.Int32: LuaNative.PushInteger(l, Unsafe.ReadUnaligned<int>(ref at)); break;
            case StructFieldKind.UInt32: LuaNative.PushInteger(l, Unsafe.ReadUnaligned<uint>(ref at)); break;
            case StructFieldKind.Int64: LuaNative.PushInteger(l, Unsafe.ReadUnaligned<long>(ref at)); break;
            case StructFieldKind.UInt64: LuaNative.PushInteger(l, unchecked((long)Unsafe.ReadUnaligned<ulong>(ref at))); break;
            case StructFieldKind.Single: LuaNative.PushNumber(l, Unsafe.ReadUnaligned<float>(ref at)); break;
            case StructFieldKind.Double: LuaNative.PushNumber(l, Unsafe.ReadUnaligned<double>(ref at)); break;
            default: LuaNative.PushBoolean(l, at != 0 ? 1 : 0); break;
        }
    }

    /// <summary>The integer value of field <paramref name="index"/> (from 0) of <paramref name="box"/>; for enumerations.</summary>
    public long ReadInteger(object box, int index)
    {
        ref readonly var field = ref Fields[index];
        return ReadInteger(ref Unsafe.Add(ref Unsafe.As<RawData>(box).Data, field.Offset), field.Kind);
    }

    /// <summary>The value of a boxed enumeration as the integer its fields read as.</summary>
    public static long EnumKey(object boxedEnum)
        => ReadInteger(ref Unsafe.As<RawData>(boxedEnum).Data, KindOf(Enum.GetUnderlyingType(boxedEnum.GetType()))!.Value);

    private static long ReadInteger(ref byte at, StructFieldKind kind) => kind switch
    {
        StructFieldKind.SByte => Unsafe.As<byte, sbyte>(ref at),
        StructFieldKind.Byte => at,
        StructFieldKind.Int16 => Unsafe.ReadUnaligned<short>(ref at),
        StructFieldKind.UInt16 => Unsafe.ReadUnaligned<ushort>(ref at),
        StructFieldKind.Char => Unsafe.ReadUnaligned<char>(ref at),
        StructFieldKind.Int32 => Unsafe.ReadUnaligned<int>(ref at),
        StructFieldKind.UInt32 => Unsafe.ReadUnaligned<uint>(ref at),
        StructFieldKind.UInt64 => unchecked((long)Unsafe.ReadUnaligned<ulong>(ref at)),
        _ => Unsafe.ReadUnaligned<long>(ref at),
    };

    private static StructFieldLayout? Build(Type type)
    {
        if (!type.IsValueType || type.IsEnum || type.IsPrimitive || type.IsByRefLike || type.ContainsGenericParameters
            || Nullable.GetUnderlyingType(type) is not null)
            return null;
        var fields = new List<StructField>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A field the bridge hides must stay hidden.
            if (f.IsDefined(typeof(NLua.LuaHideAttribute), inherit: true)) continue;
            var enumType = f.FieldType.IsEnum ? f.FieldType : null;
            if (KindOf(enumType is null ? f.FieldType : Enum.GetUnderlyingType(enumType)) is not { } kind) continue;
            fields.Add(new StructField(f.Name, OffsetOf(f), kind, enumType));
        }
        return fields.Count == 0 ? null : new StructFieldLayout(type, [.. fields]);
    }

    private static StructFieldKind? KindOf(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => StructFieldKind.SByte,
        TypeCode.Byte => StructFieldKind.Byte,
        TypeCode.Int16 => StructFieldKind.Int16,
        TypeCode.UInt16 => StructFieldKind.UInt16,
        TypeCode.Char => StructFieldKind.Char,
        TypeCode.Int32 => StructFieldKind.Int32,
        TypeCode.UInt32 => StructFieldKind.UInt32,
        TypeCode.Int64 => StructFieldKind.Int64,
        TypeCode.UInt64 => StructFieldKind.UInt64,
        TypeCode.Single => StructFieldKind.Single,
        TypeCode.Double => StructFieldKind.Double,
        TypeCode.Boolean => StructFieldKind.Boolean,
        _ => null,
    };

    // The runtime lays out struct fields as it likes (reference fields move, padding varies), so the offset is taken
    // from the running layout: the distance from the start of a boxed value to the field's address.
    private static int OffsetOf(FieldInfo field)
    {
        var type = field.DeclaringType!;
        var method = new DynamicMethod("OffsetOf_" + field.Name, typeof(nint), [typeof(object)], typeof(StructFieldLayout).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Unbox, type);
        il.Emit(OpCodes.Ldflda, field);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Unbox, type);
        il.Emit(OpCodes.Sub);
        il.Emit(OpCodes.Ret);
        var offsetOf = method.CreateDelegate<Func<object, nint>>();
        return checked((int)offsetOf(RuntimeHelpers.GetUninitializedObject(type)));
    }

    /// <summary>The layout of any boxed value: the method table, then the value's bytes.</summary>
    private sealed class RawData
    {
        public byte Data;
    }
}
