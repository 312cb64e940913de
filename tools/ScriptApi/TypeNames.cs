/*
 * Spells a Cecil type reference in two ways: Display for C# readers and Lua for the language
 * server's annotations. Both unwrap arrays, references and generics recursively, then look the
 * full name up in Primitives and fall back to Name, which drops namespace and arity.
 */
using Mono.Cecil;

namespace GearHawks.ScriptApi;

/// <summary>How a type is written: as C# readers know it, and as the Lua language server knows it.</summary>
internal static class TypeNames
{
    /// <summary>
    /// Keyed by metadata full name. On the Lua side, whole-number types and char become "integer",
    /// while floating-point types and decimal become "number".
    /// </summary>
    private static readonly Dictionary<string, (string CSharp, string Lua)> Primitives = new(StringComparer.Ordinal)
    {
        ["System.Void"] = ("void", "nil"),
        ["System.Boolean"] = ("bool", "boolean"),
        ["System.String"] = ("string", "string"),
        ["System.Object"] = ("object", "any"),
        ["System.Single"] = ("float", "number"),
        ["System.Double"] = ("double", "number"),
        ["System.Decimal"] = ("decimal", "number"),
        ["System.Byte"] = ("byte", "integer"),
        ["System.SByte"] = ("sbyte", "integer"),
        ["System.Int16"] = ("short", "integer"),
        ["System.UInt16"] = ("ushort", "integer"),
        ["System.Int32"] = ("int", "integer"),
        ["System.UInt32"] = ("uint", "integer"),
        ["System.Int64"] = ("long", "integer"),
        ["System.UInt64"] = ("ulong", "integer"),
        ["System.Char"] = ("char", "integer"),
    };

    /// <summary>
    /// The first matching case wins, so Nullable must stand before the general generic case:
    /// Nullable&lt;int&gt; gives "int?", not "Nullable&lt;int&gt;". By-reference types lose their
    /// marker.
    /// </summary>
    public static string Display(TypeReference type) => type switch
    {
        ByReferenceType r => Display(r.ElementType),
        ArrayType a => Display(a.ElementType) + "[]",
        GenericInstanceType g when g.ElementType.FullName == "System.Nullable`1" => Display(g.GenericArguments[0]) + "?",
        GenericInstanceType g => Name(g.ElementType) + "<" + string.Join(", ", g.GenericArguments.Select(Display)) + ">",
        RequiredModifierType m => Display(m.ElementType),
        OptionalModifierType m => Display(m.ElementType),
        _ => Primitives.TryGetValue(type.FullName, out var p) ? p.CSharp : Name(type),
    };

    /// <summary>
    /// Delegates become function types with numbered arguments: Action&lt;float, string&gt; gives
    /// "fun(a1: number, a2: string)". The last argument of a Func is its result, so Func&lt;int,
    /// bool&gt; gives "fun(a1: integer): boolean". Other generics lose their arguments, so
    /// List&lt;int&gt; is just "List".
    /// </summary>
    public static string Lua(TypeReference type) => type switch
    {
        ByReferenceType r => Lua(r.ElementType),
        ArrayType a => Lua(a.ElementType) + "[]",
        GenericInstanceType g when g.ElementType.FullName == "System.Nullable`1" => Lua(g.GenericArguments[0]) + "?",
        GenericInstanceType g when g.ElementType.Name.StartsWith("Action", StringComparison.Ordinal)
            => "fun(" + string.Join(", ", g.GenericArguments.Select((a, i) => $"a{i + 1}: {Lua(a)}")) + ")",
        GenericInstanceType g when g.ElementType.Name.StartsWith("Func", StringComparison.Ordinal)
            => "fun(" + string.Join(", ", g.GenericArguments.SkipLast(1).Select((a, i) => $"a{i + 1}: {Lua(a)}")) + "): " + Lua(g.GenericArguments[^1]),
        GenericInstanceType g => Name(g.ElementType),
        GenericParameter => "any",
        RequiredModifierType m => Lua(m.ElementType),
        OptionalModifierType m => Lua(m.ElementType),
        _ when type.FullName == "System.Action" => "fun()",
        _ => Primitives.TryGetValue(type.FullName, out var p) ? p.Lua : Name(type),
    };

    /// <summary>
    /// Nested types are joined with dots, and arity is stripped at each level.
    /// </summary>
    private static string Name(TypeReference type)
        => type.DeclaringType is null ? ApiModel.StripArity(type.Name) : Name(type.DeclaringType) + "." + ApiModel.StripArity(type.Name);
}
