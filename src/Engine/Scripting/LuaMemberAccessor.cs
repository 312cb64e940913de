using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// A typed read and write of one public field or property, for <see cref="LuaFastMembers"/>: compiled once per member,
/// so a script's read costs a call and a push, with no reflection, no boxing of the value and no member-name string.
/// </summary>
internal abstract class LuaMemberAccessor
{
    /// <summary>Pushes the member's value of <paramref name="target"/> (null for a static member); false, with nothing
    /// pushed, when the bridge should answer instead (the getter threw).</summary>
    public abstract bool TryPush(LuaFastMembers members, IntPtr l, object? target);

    /// <summary>Writes the value at <paramref name="index"/> when it is exactly of the member's type; false, with
    /// nothing written, when the bridge should handle the write (another type of value, no setter, a throw).</summary>
    public abstract bool TrySet(LuaFastMembers members, IntPtr l, object? target, int index);

    /// <summary>The accessor of <paramref name="member"/> (a field or a plain property), or null when it has none.</summary>
    public static LuaMemberAccessor? For(MemberInfo member)
    {
        if (member.IsDefined(typeof(NLua.LuaHideAttribute), inherit: true)) return null;
        Type valueType;
        switch (member)
        {
            case FieldInfo f:
                valueType = f.FieldType;
                break;
            case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true }:
                valueType = p.PropertyType;
                break;
            default:
                return null;
        }
        if (valueType.IsByRef || valueType.IsPointer || valueType.IsByRefLike || valueType.ContainsGenericParameters) return null;
        var type = typeof(LuaMemberAccessor<>).MakeGenericType(valueType);
        return (LuaMemberAccessor?)Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.NonPublic, null, [member], null);
    }
}

/// <summary>The accessor of a member whose value is a <typeparamref name="TValue"/>.</summary>
internal sealed class LuaMemberAccessor<TValue> : LuaMemberAccessor
{
    private readonly Func<object?, TValue> _get;
    private readonly Action<object?, TValue>? _set;

    private LuaMemberAccessor(MemberInfo member)
    {
        var owner = member.DeclaringType!;
        if (member is FieldInfo { IsLiteral: true } constant)
        {
            var value = (TValue)constant.GetRawConstantValue()!;
            _get = _ => value;
            return;
        }
        _get = BuildGetter(member, owner);
        if (member is FieldInfo { IsInitOnly: false } or PropertyInfo { SetMethod.IsPublic: true })
            _set = BuildSetter(member, owner);
    }

    public override bool TryPush(LuaFastMembers members, IntPtr l, object? target)
    {
        TValue value;
        try { value = _get(target); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { return false; }
        members.Push(l, value);
        return true;
    }

    public override bool TrySet(LuaFastMembers members, IntPtr l, object? target, int index)
    {
        if (_set is null || !members.TryRead(l, index, out TValue value)) return false;
        try { _set(target, value); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { return false; }
        return true;
    }

    // (object target) => ((Owner)target).Member, with a struct owner read in its box.
    private static Func<object?, TValue> BuildGetter(MemberInfo member, Type owner)
    {
        var method = new DynamicMethod("get_" + member.Name, typeof(TValue), [typeof(object)], typeof(LuaMemberAccessor).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        bool isStatic = member is FieldInfo { IsStatic: true } || (member as PropertyInfo)?.GetMethod?.IsStatic == true;
        if (!isStatic) LoadTarget(il, owner);
        switch (member)
        {
            case FieldInfo f:
                il.Emit(isStatic ? OpCodes.Ldsfld : OpCodes.Ldfld, f);
                break;
            case PropertyInfo p:
                il.Emit(isStatic || owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, p.GetMethod!);
                break;
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object?, TValue>>();
    }

    // (object target, TValue value) => ((Owner)target).Member = value; a struct owner is written in its box, as the
    // bridge writes it.
    private static Action<object?, TValue> BuildSetter(MemberInfo member, Type owner)
    {
        var method = new DynamicMethod("set_" + member.Name, null, [typeof(object), typeof(TValue)], typeof(LuaMemberAccessor).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        bool isStatic = member is FieldInfo { IsStatic: true } || (member as PropertyInfo)?.SetMethod?.IsStatic == true;
        if (!isStatic) LoadTarget(il, owner);
        il.Emit(OpCodes.Ldarg_1);
        switch (member)
        {
            case FieldInfo f:
                il.Emit(isStatic ? OpCodes.Stsfld : OpCodes.Stfld, f);
                break;
            case PropertyInfo p:
                il.Emit(isStatic || owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, p.SetMethod!);
                break;
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object?, TValue>>();
    }

    private static void LoadTarget(ILGenerator il, Type owner)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
    }
}

/// <summary>The vector types scripts get without boxing.</summary>
internal static class LuaVectorTypes
{
    public static bool Is(Type t) => t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Quaternion);
}
