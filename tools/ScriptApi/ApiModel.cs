/*
 * Turns compiled assemblies into a sorted list of ApiType records by reading their metadata with
 * Mono.Cecil. Read opens each assembly, loads the XML summaries beside it through DocComments,
 * flattens nested types and drops those that are not visible or lie outside the script namespaces.
 * ReadType then sorts what is left of a type into members, patch slots or enum values, looking up
 * each summary by the id DocIds builds. Members keep Cecil type references instead of text, so the
 * spelling is chosen later.
 */
using Mono.Cecil;

namespace GearHawks.ScriptApi;

/// <summary>A parameter: its name and its type.</summary>
internal sealed record ApiParameter(string Name, TypeReference Type, bool IsOut);

/// <summary>One member a script can reach.</summary>
internal sealed record ApiMember(ApiMemberKind Kind, string Name, TypeReference? Type, IReadOnlyList<ApiParameter> Parameters,
    bool IsStatic, bool CanWrite, string Summary, IReadOnlyList<TypeReference> EventArguments);

/// <summary>
/// Event covers more than C# events: a field or property typed with an engine event is recorded
/// under this kind too, not as Field or Property.
/// </summary>
internal enum ApiMemberKind { Constructor, Field, Property, Method, Event }

/// <summary>A script-facing type with its members, its documentation and, for a patchable class, its slots.</summary>
internal sealed record ApiType(string Namespace, string Name, string Kind, string? BaseName, string? BaseFullName, string Summary,
    IReadOnlyList<ApiMember> Members, IReadOnlyList<string> PatchSlots, IReadOnlyList<string> EnumValues);

/// <summary>
/// Reads the script-facing surface of the engine and the game: every public type of the flat namespaces scripts
/// import from, its public fields, properties, methods and constructors, its component events (fields typed with an
/// engine event) and, for a patchable class, the slots the build's weaver gave it.
/// </summary>
internal static class ApiModel
{
    /// <summary>
    /// Compared for exact equality, so a type in a deeper namespace such as
    /// GearHawks.Engine.Scripting is left out. ScriptNamespaceOf uses the same list to qualify base
    /// types.
    /// </summary>
    public static readonly string[] Namespaces = ["GearHawks.Engine", "GearHawks.Game"];

    /// <summary>
    /// Matched as text against the metadata. If the attribute is renamed without changing this
    /// string, classes lose their "patchable" mark and no error appears.
    /// </summary>
    private const string PatchableAttribute = "GearHawks.Engine.Scripting.PatchableAttribute";
    /// <summary>
    /// Used as a prefix because generic forms carry an arity in their metadata name, such as
    /// EngineEvent`1.
    /// </summary>
    private const string EngineEventPrefix = "GearHawks.Engine.EngineEvent";

    /// <summary>
    /// Ordinal sorting makes the order independent of culture. Types that tie, such as a generic
    /// and a non-generic one whose names differ only in arity, stay in the order they were read.
    /// </summary>
    public static IReadOnlyList<ApiType> Read(IEnumerable<string> assemblyPaths)
    {
        var types = new List<ApiType>();
        foreach (var path in assemblyPaths)
        {
            var resolver = new DefaultAssemblyResolver();
            // EngineEventArguments resolves base types that may live in a neighbouring assembly,
            // so the assembly's own folder must be searched. The full path is taken first because
            // a bare file name has no directory part.
            resolver.AddSearchDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
            using var assembly = AssemblyDefinition.ReadAssembly(path, new ReaderParameters { AssemblyResolver = resolver });
            var docs = DocComments.Load(Path.ChangeExtension(path, ".xml"));
            foreach (var type in assembly.MainModule.Types.SelectMany(Flatten))
            {
                if (!IsVisible(type)) continue;
                string ns = OuterNamespace(type);
                if (!Namespaces.Contains(ns)) continue;
                types.Add(ReadType(type, ns, docs));
            }
        }
        return [.. types.OrderBy(t => t.Namespace, StringComparer.Ordinal).ThenBy(t => t.Name, StringComparer.Ordinal)];
    }

    /// <summary>
    /// MainModule.Types holds top-level types only, so nested ones are reached by recursion, each
    /// after the type that declares it.
    /// </summary>
    private static IEnumerable<TypeDefinition> Flatten(TypeDefinition type)
        => type.NestedTypes.SelectMany(Flatten).Prepend(type);

    private static bool IsVisible(TypeDefinition type)
    {
        // Generated types, such as closures and iterators, have '<' in their names, which a C#
        // identifier cannot contain.
        if (type.Name.Contains('<', StringComparison.Ordinal) || type.Name == "<Module>") return false;
        // The whole chain of declaring types must be public: a public type nested in an internal
        // one cannot be reached.
        for (var t = type; t is not null; t = t.DeclaringType)
            if (!(t.IsPublic || t.IsNestedPublic)) return false;
        return true;
    }

    /// <summary>
    /// Metadata leaves the namespace of a nested type empty, so it is taken from the outermost
    /// declaring type.
    /// </summary>
    private static string OuterNamespace(TypeDefinition type)
    {
        var t = type;
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t.Namespace;
    }

    /// <summary>
    /// A type Inner nested in Outer`1 becomes "Outer.Inner".
    /// </summary>
    public static string DisplayName(TypeDefinition type)
        => type.DeclaringType is null ? StripArity(type.Name) : DisplayName(type.DeclaringType) + "." + StripArity(type.Name);

    public static string StripArity(string name)
    {
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    private static ApiType ReadType(TypeDefinition type, string ns, DocComments docs)
    {
        // The order of the tests matters: an enum is also a value type, so it must be caught
        // first. Metadata has no static flag for classes; they are marked abstract and sealed
        // together.
        string kind = type.IsEnum ? "enum" : type.IsInterface ? "interface" : type.IsValueType ? "struct"
            : type.IsAbstract && type.IsSealed ? "static class" : "class";
        var members = new List<ApiMember>();
        var slots = new List<string>();
        var enumValues = new List<string>();
        if (type.IsEnum)
        {
            // Enum values are static constants. The static test leaves out the instance field that
            // stores the number.
            foreach (var f in type.Fields.Where(f => f.IsStatic && f.IsPublic))
                enumValues.Add($"{f.Name} = {f.Constant}");
        }
        else
        {
            foreach (var f in type.Fields)
            {
                // Tested before visibility, so a slot is recorded even when its field is not
                // public, and a public slot is not listed again as an ordinary field.
                if (f.Name.StartsWith("__Hotfix", StringComparison.Ordinal) || f.Name.StartsWith("_c__Hotfix", StringComparison.Ordinal))
                {
                    slots.Add(f.Name);
                    continue;
                }
                if (!f.IsPublic || f.IsSpecialName) continue;
                // Null means this is no engine event, while an empty list means an event without
                // listener arguments. The kind chosen below depends on that difference.
                var eventArgs = EngineEventArguments(f.FieldType);
                members.Add(new ApiMember(eventArgs is null ? ApiMemberKind.Field : ApiMemberKind.Event, f.Name, f.FieldType, [],
                    f.IsStatic, !f.IsInitOnly && !f.IsLiteral, docs.Summary(DocIds.Of(f)), eventArgs ?? []));
            }
            foreach (var p in type.Properties)
            {
                bool get = p.GetMethod is { IsPublic: true };
                bool set = p.SetMethod is { IsPublic: true };
                // One public accessor is enough to list the property; CanWrite then follows the
                // setter alone.
                if (!get && !set) continue;
                bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                var eventArgs = EngineEventArguments(p.PropertyType);
                members.Add(new ApiMember(eventArgs is null ? ApiMemberKind.Property : ApiMemberKind.Event, p.Name, p.PropertyType,
                    [.. p.Parameters.Select(Param)], isStatic, set, docs.Summary(DocIds.Of(p)), eventArgs ?? []));
            }
            foreach (var e in type.Events)
            {
                if (e.AddMethod is not { IsPublic: true }) continue;
                members.Add(new ApiMember(ApiMemberKind.Event, e.Name, e.EventType, [], e.AddMethod.IsStatic, false,
                    docs.Summary(DocIds.Of(e)), DelegateArguments(e.EventType)));
            }
            foreach (var m in type.Methods)
            {
                // Since && binds tighter than ||, this skips three groups: non-public methods,
                // special names such as accessors and operators unless they are constructors, and
                // static constructors.
                if (!m.IsPublic || (m.IsSpecialName && !m.IsConstructor) || m.IsStatic && m.IsConstructor) continue;
                if (m.Name.StartsWith("__Base_", StringComparison.Ordinal) && !m.IsConstructor) continue;
                members.Add(new ApiMember(m.IsConstructor ? ApiMemberKind.Constructor : ApiMemberKind.Method, m.Name,
                    m.IsConstructor ? null : m.ReturnType, [.. m.Parameters.Select(Param)], m.IsStatic, false,
                    docs.Summary(DocIds.Of(m)), []));
            }
        }
        // Structs and enums have a base type in metadata that tells a reader nothing, so they get
        // none, just like classes directly under System.Object.
        string? baseName = type.BaseType is { } b && !type.IsValueType && !type.IsEnum && b.FullName != "System.Object"
            ? TypeNames.Display(b) : null;
        // Only a base from a script namespace is qualified; a base from elsewhere keeps its
        // display name here as well. A null baseName short-circuits, so BaseType is not touched
        // when absent.
        string? baseFull = baseName is null ? null : ScriptNamespaceOf(type.BaseType!) is { } bns ? bns + "." + baseName : baseName;
        bool patchable = type.CustomAttributes.Any(a => a.AttributeType.FullName == PatchableAttribute);
        return new ApiType(ns, DisplayName(type), patchable ? kind + ", patchable" : kind, baseName, baseFull, docs.Summary(DocIds.Of(type)),
            members, slots, enumValues);
    }

    // The namespace scripts import a referenced type from, when it is one of ours.
    private static string? ScriptNamespaceOf(TypeReference type)
    {
        var t = type is GenericInstanceType g ? g.ElementType : type;
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return Namespaces.Contains(t.Namespace) ? t.Namespace : null;
    }

    private static ApiParameter Param(ParameterDefinition p) => new(p.Name, p.ParameterType, p.IsOut);

    // The listener arguments of a component event: the field's type is an engine event, or derives from one.
    private static IReadOnlyList<TypeReference>? EngineEventArguments(TypeReference type)
    {
        // Climbs the base types until one matches the prefix. For a class deriving from
        // EngineEvent<float>, the first pass misses, the second sees the generic base and returns
        // its one argument.
        for (var t = type; t is not null;)
        {
            if (t.FullName.StartsWith(EngineEventPrefix, StringComparison.Ordinal))
                return t is GenericInstanceType g ? [.. g.GenericArguments] : [];
            TypeDefinition? def;
            // A type whose assembly cannot be found counts as no event, so its member is still
            // listed as a field or property and the run goes on.
            try { def = t.Resolve(); }
            catch (AssemblyResolutionException) { return null; }
            if (def?.BaseType is null) return null;
            t = def.BaseType;
        }
        return null;
    }

    /// <summary>
    /// Arguments are read only from generic delegates whose name starts with "Action"; other event
    /// types yield an empty list.
    /// </summary>
    private static IReadOnlyList<TypeReference> DelegateArguments(TypeReference type)
        => type is GenericInstanceType g && g.ElementType.Name.StartsWith("Action", StringComparison.Ordinal) ? [.. g.GenericArguments] : [];
}
