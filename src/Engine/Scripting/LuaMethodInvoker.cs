using System.Reflection;
using System.Reflection.Emit;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Typed calls of one method group, for <see cref="LuaFastMembers"/>: each method of the group is compiled once into
/// a call that reads its arguments from the Lua stack typed, calls it, and pushes its result typed, so a script's
/// call makes no argument array, no boxing and no reflection. A call is served only when the bridge's choice among
/// the group's methods cannot differ from ours: exactly one method of the name can take that many arguments. A call
/// whose arguments are not exactly of the parameters' types goes to the bridge, which converts them or reports the
/// mismatch as before.
/// </summary>
internal sealed class LuaMethodInvoker
{
    private const int MaxParameters = 8;

    // Per argument count, the compiled call; null where the bridge makes the call.
    private readonly Call?[] _calls;

    private LuaMethodInvoker(Call?[] calls, bool isVoid)
    {
        _calls = calls;
        IsVoid = isVoid;
    }

    /// <summary>Reads the arguments from <paramref name="first"/> on, calls, pushes the result (nil for none); false,
    /// with nothing pushed and nothing called, when an argument is not exactly of its parameter's type.</summary>
    public delegate bool Call(LuaFastMembers members, IntPtr l, object? target, int first);

    /// <summary>True when every served method of the group returns nothing; else every one returns a value.</summary>
    public bool IsVoid { get; }

    /// <summary>The call for <paramref name="count"/> arguments, or null.</summary>
    public Call? For(int count) => (uint)count < (uint)_calls.Length ? _calls[count] : null;

    /// <summary>
    /// The invoker of the methods named <paramref name="name"/>, or null when none is served. An argument count is
    /// served when exactly one method of the group can take that many arguments and it is a plain method (no
    /// optional, <c>params</c>, <c>ref</c> or <c>out</c> parameters, no generic arguments); a count another method
    /// could also take (through its optional parameters, say) is left to the bridge.
    /// </summary>
    public static LuaMethodInvoker? For(Type type, string name, bool isStatic)
    {
        var members = type.GetMember(name, BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance));
        if (members.Length == 0 || members[0] is not MethodInfo) return null;
        var takers = new int[MaxParameters + 1];
        var plain = new MethodInfo?[MaxParameters + 1];
        foreach (var member in members)
        {
            if (member is not MethodInfo m) return null;
            var parameters = m.GetParameters();
            int required = 0;
            foreach (var p in parameters)
                if (!p.IsOptional && !p.HasDefaultValue && !p.IsDefined(typeof(ParamArrayAttribute), false)) required++;
            bool open = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
            int most = open ? MaxParameters : Math.Min(parameters.Length, MaxParameters);
            for (int n = Math.Min(required, MaxParameters + 1); n <= most; n++) takers[n]++;
            if (Servable(m) && parameters.Length <= MaxParameters) plain[parameters.Length] = m;
        }
        var calls = new Call?[MaxParameters + 1];
        bool? isVoid = null;
        for (int n = 0; n <= MaxParameters; n++)
        {
            if (takers[n] != 1 || plain[n] is not { } m) continue;
            // Results are pushed one way for the whole group: all void, or all with a value.
            bool v = m.ReturnType == typeof(void);
            if (isVoid is { } other && other != v) return null;
            isVoid = v;
            calls[n] = Build(m);
        }
        return isVoid is { } served ? new LuaMethodInvoker(calls, served) : null;
    }

    private static bool Servable(MethodInfo m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || m.IsDefined(typeof(NLua.LuaHideAttribute), true)) return false;
        var ret = m.ReturnType;
        if (ret.IsByRef || ret.IsPointer || ret.IsByRefLike) return false;
        var parameters = m.GetParameters();
        if (parameters.Length > MaxParameters) return false;
        foreach (var p in parameters)
        {
            var t = p.ParameterType;
            if (t.IsByRef || t.IsPointer || t.IsByRefLike || p.IsOptional || p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute), false))
                return false;
        }
        return true;
    }

    // (members, l, target, first) => TryRead each argument, or false; call; Push the result, or nil; true.
    private static Call Build(MethodInfo method)
    {
        var parameters = method.GetParameters();
        var dm = new DynamicMethod("call_" + method.Name, typeof(bool), [typeof(LuaFastMembers), typeof(IntPtr), typeof(object), typeof(int)], typeof(LuaMethodInvoker).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var fail = il.DefineLabel();
        var args = new LocalBuilder[parameters.Length];
        var tryRead = typeof(LuaFastMembers).GetMethod(nameof(LuaFastMembers.TryRead))!;
        for (int i = 0; i < parameters.Length; i++)
        {
            args[i] = il.DeclareLocal(parameters[i].ParameterType);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Ldloca, args[i]);
            il.Emit(OpCodes.Call, tryRead.MakeGenericMethod(parameters[i].ParameterType));
            il.Emit(OpCodes.Brfalse, fail);
        }
        var owner = method.DeclaringType!;
        if (!method.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        }
        foreach (var a in args) il.Emit(OpCodes.Ldloc, a);
        il.Emit(method.IsStatic || owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, method);
        if (method.ReturnType == typeof(void))
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, typeof(LuaNative).GetMethod(nameof(LuaNative.PushNil), BindingFlags.Static | BindingFlags.NonPublic)!);
        }
        else
        {
            var result = il.DeclareLocal(method.ReturnType);
            il.Emit(OpCodes.Stloc, result);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, result);
            il.Emit(OpCodes.Call, typeof(LuaFastMembers).GetMethod(nameof(LuaFastMembers.Push))!.MakeGenericMethod(method.ReturnType));
        }
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        il.MarkLabel(fail);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Call>();
    }
}
