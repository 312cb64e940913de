using System.Collections.Concurrent;
using System.Reflection;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// What registering an assembly with a script host reads from it by reflection: its patchable classes and the
/// component event types whose Lua handlers take the allocation-free dispatch. Walking every type, field and
/// property of the engine and the game took most of a host's creation, so each assembly is read once per process
/// (a host made again after a content update reuses it), and <see cref="Prepare"/> lets the launch read them on a
/// worker thread while it reads its content, before the host is made; a host made meanwhile waits for that read.
/// </summary>
internal static class AssemblyScan
{
    /// <summary>An assembly's patchable classes and its event types as (delegate type, Lua handler type) pairs.</summary>
    internal sealed record Result(Type[] Patchable, (Type Delegate, Type Handler)[] EventHandlers);

    private static readonly ConcurrentDictionary<Assembly, Lazy<Result>> Results = new();

    /// <summary>Reads the assemblies now, on the calling thread, unless they were read before.</summary>
    public static void Prepare(Assembly[] assemblies)
    {
        foreach (var a in assemblies) Of(a);
    }

    /// <summary>The assembly's scan, read now unless it was read before or is being read.</summary>
    public static Result Of(Assembly assembly)
        => Results.GetOrAdd(assembly, static a => new Lazy<Result>(() => Read(a), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static Result Read(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
#pragma warning disable RS0030 // LINQ: reading an assembly's types once, before a script host uses them
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(t => t is not null).Select(t => t!)]; }
#pragma warning restore RS0030
        var patchable = new List<Type>();
        var handlers = new List<(Type, Type)>();
        var seen = new HashSet<Type>();
        // Event classes (nested Handler types) and event fields or properties typed with EngineEvent<...> directly.
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.GetCustomAttribute<PatchableAttribute>() is not null) patchable.Add(t);
            LuaEventHandlers.AddEventType(t, seen, handlers);
            foreach (var f in t.GetFields(members)) LuaEventHandlers.AddEventType(f.FieldType, seen, handlers);
            foreach (var p in t.GetProperties(members)) LuaEventHandlers.AddEventType(p.PropertyType, seen, handlers);
        }
        return new Result([.. patchable], [.. handlers]);
    }
}
