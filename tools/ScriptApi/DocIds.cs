/*
 * Builds from Cecil definitions the ids under which the compiler files XML documentation, which
 * ApiModel uses as lookup keys. The text must match character for character, because a wrong id
 * raises no error and only yields an empty summary. The Of overloads add the kind prefix and share
 * TypeId for the owner and Reference for parameter types.
 */
using System.Text;
using Mono.Cecil;

namespace GearHawks.ScriptApi;

/// <summary>The compiler's XML documentation ids of types and members ("M:N.T.Method(System.Single)").</summary>
internal static class DocIds
{
    public static string Of(TypeDefinition type) => "T:" + TypeId(type);

    public static string Of(FieldDefinition field) => "F:" + TypeId(field.DeclaringType) + "." + field.Name;

    public static string Of(EventDefinition e) => "E:" + TypeId(e.DeclaringType) + "." + e.Name;

    /// <summary>
    /// Ordinary properties have no parameters and get no parentheses; indexers list theirs.
    /// </summary>
    public static string Of(PropertyDefinition p)
        => "P:" + TypeId(p.DeclaringType) + "." + p.Name + Parameters(p.Parameters);

    public static string Of(MethodDefinition m)
    {
        var sb = new StringBuilder("M:").Append(TypeId(m.DeclaringType)).Append('.');
        // Metadata calls a constructor ".ctor", documentation ids "#ctor".
        sb.Append(m.IsConstructor ? "#ctor" : m.Name);
        if (m.HasGenericParameters) sb.Append("``").Append(m.GenericParameters.Count);
        sb.Append(Parameters(m.Parameters));
        // Conversion operators may differ by return type alone, so the id has to include it.
        if (m.Name is "op_Implicit" or "op_Explicit") sb.Append('~').Append(Reference(m.ReturnType));
        return sb.ToString();
    }

    /// <summary>
    /// Keeps the arity, as in "N.Box`1", because a definition is named with it; OpenName removes it
    /// for references.
    /// </summary>
    private static string TypeId(TypeDefinition type)
        => type.DeclaringType is null ? (type.Namespace.Length > 0 ? type.Namespace + "." : "") + type.Name : TypeId(type.DeclaringType) + "." + type.Name;

    private static string Parameters(IList<ParameterDefinition> parameters)
        => parameters.Count == 0 ? "" : "(" + string.Join(",", parameters.Select(p => Reference(p.ParameterType))) + ")";

    /// <summary>
    /// A by-reference List&lt;int&gt; becomes "System.Collections.Generic.List{System.Int32}@".
    /// Type parameters are written by position, with two backticks for a method's and one for a
    /// type's.
    /// </summary>
    private static string Reference(TypeReference type) => type switch
    {
        ByReferenceType r => Reference(r.ElementType) + "@",
        ArrayType a => Reference(a.ElementType) + "[]",
        PointerType p => Reference(p.ElementType) + "*",
        GenericParameter { Owner: MethodReference } g => "``" + g.Position,
        GenericParameter g => "`" + g.Position,
        GenericInstanceType g => OpenName(g.ElementType) + "{" + string.Join(",", g.GenericArguments.Select(Reference)) + "}",
        RequiredModifierType m => Reference(m.ElementType),
        OptionalModifierType m => Reference(m.ElementType),
        _ => OpenName(type) + (type.HasGenericParameters ? "" : ""),
    };

    private static string OpenName(TypeReference type)
    {
        string name = type.DeclaringType is null ? (type.Namespace.Length > 0 ? type.Namespace + "." : "") + type.Name : OpenName(type.DeclaringType) + "." + type.Name;
        return type is GenericInstanceType || type.HasGenericParameters ? ApiModel.StripArity(name) : name;
    }
}
