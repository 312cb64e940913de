using System.Reflection;
using System.Reflection.Emit;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Reads a patchable class's slots from C#. The build's weaver adds the slots after compilation, so the class's own
/// code cannot name them; <see cref="AnyFilled"/> gives a check compiled once per class that reads them all. Code that
/// reuses instances of a patchable class asks it before each reuse (<see cref="PatchSafeSpare{T}"/>): a script that
/// patched any of its members (the constructor included) may count constructions or keep <c>self</c>, so while a slot
/// is filled every instance is a new one, made through the constructor as before.
/// </summary>
public static class PatchSlots
{
    private static readonly Func<bool> None = static () => false;
    private static int _generation;

    /// <summary>Counts the slots filled in this process, by any environment: an instance kept from before a fill may
    /// have been seen by a patch since, and is not reused.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    internal static void NoteFill() => Interlocked.Increment(ref _generation);

    /// <summary>A check that is true while any patch slot of <paramref name="type"/> is filled; always false for a
    /// class without slots (not woven).</summary>
    public static Func<bool> AnyFilled(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var slots = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            if (f.FieldType == typeof(LuaPatch)) slots.Add(f);
        if (slots.Count == 0) return None;

        // () => slot0 != null || slot1 != null || ...
        var dm = new DynamicMethod("anyPatch_" + type.Name, typeof(bool), Type.EmptyTypes, typeof(PatchSlots).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var filled = il.DefineLabel();
        foreach (var slot in slots)
        {
            il.Emit(OpCodes.Ldsfld, slot);
            il.Emit(OpCodes.Brtrue, filled);
        }
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ret);
        il.MarkLabel(filled);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<bool>>();
    }
}
