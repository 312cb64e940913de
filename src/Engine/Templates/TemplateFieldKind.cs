/*
 * Sorts a declared field type into the shape its value takes in a template, and TemplateCapture
 * chooses how to read a value by the result. The tests run from exact types to general ones and
 * the first match wins, so their order is part of the rule.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>How a field type is written in a template.</summary>
internal enum TemplateFieldKind
{
    Unsupported,
    Bool,
    Integer,
    Real,
    Text,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Array,
    List,
    /// <summary>A scene object or component: a reference inside the template, or an asset.</summary>
    EngineObject,
    /// <summary>An interface or abstract type: only null or an asset.</summary>
    AssetOnly,
    /// <summary>A plain class or struct, written by its fields (or as an asset).</summary>
    Plain,
}

internal static class TemplateFieldKinds
{
    public static TemplateFieldKind Of(Type t)
    {
        if (t == typeof(bool)) return TemplateFieldKind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return TemplateFieldKind.Integer;
        if (t == typeof(float) || t == typeof(double)) return TemplateFieldKind.Real;
        // Has to come before the IEnumerable test, which a string would also match and so become
        // Unsupported.
        if (t == typeof(string)) return TemplateFieldKind.Text;
        if (t.IsEnum) return TemplateFieldKind.Enum;
        // The engine's value structs are matched before the value type test, which would make them
        // Plain.
        if (t == typeof(Vector2)) return TemplateFieldKind.Vector2;
        if (t == typeof(Vector3)) return TemplateFieldKind.Vector3;
        if (t == typeof(Vector4)) return TemplateFieldKind.Vector4;
        if (t == typeof(Quaternion)) return TemplateFieldKind.Quaternion;
        if (t == typeof(Color)) return TemplateFieldKind.Color;
        // The element type is checked by the same rules: int[][] is an Array, while int[,] and
        // Dictionary<string, int>[] are Unsupported.
        if (t.IsArray) return t.GetArrayRank() == 1 && Of(t.GetElementType()!) != TemplateFieldKind.Unsupported ? TemplateFieldKind.Array : TemplateFieldKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Of(t.GetGenericArguments()[0]) != TemplateFieldKind.Unsupported ? TemplateFieldKind.List : TemplateFieldKind.Unsupported;
        // Tested before IsAbstract, so a field of an abstract component type can still hold a
        // reference inside the template.
        if (typeof(EngineObject).IsAssignableFrom(t)) return TemplateFieldKind.EngineObject;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return TemplateFieldKind.Unsupported;
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return TemplateFieldKind.AssetOnly;
        // Interfaces have already returned, so an IList<int> field is AssetOnly while a Dictionary
        // field ends here.
        if (t.IsPrimitive || t == typeof(decimal) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return TemplateFieldKind.Unsupported;
        // A class needs a constructor without parameters, and a private one is enough; a struct
        // needs none.
        if (t.IsValueType || t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return TemplateFieldKind.Plain;
        return TemplateFieldKind.AssetOnly;
    }
}
