using System.Collections.Concurrent;
using System.Reflection;

namespace GearHawks.Engine;

/// <summary>
/// Finds component types by the names templates use: the full name ("GearHawks.Game.BulletScript") or, when only one
/// component type has it, the bare name ("BulletScript"). Types are looked for in the registered assemblies first, then in
/// every assembly loaded in the process, so a game assembly is found without registering; registering makes it explicit.
/// </summary>
public static class TemplateTypes
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);
    private static readonly List<Assembly> Registered = [typeof(TemplateTypes).Assembly];
    private static readonly object Gate = new();

    /// <summary>Adds an assembly whose component types templates may name.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Registered.Contains(assembly)) Registered.Insert(0, assembly);
        }
    }

    /// <summary>The name a template writes for a component type.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The component type named <paramref name="name"/>; null with <paramref name="error"/> set when there is none or several.</summary>
    public static Type? FindComponent(string name, out string error)
    {
        error = string.Empty;
        if (Found.TryGetValue(name, out var cached)) return cached;
        var candidates = Candidates(name);
        // An assembly is loaded on first use, so the game's may not be loaded yet: load what the program references.
        if (candidates.Count == 0 && LoadReferencedAssemblies()) candidates = Candidates(name);
        if (candidates.Count == 0)
        {
            error = $"unknown component type \"{name}\"";
            return null;
        }
        if (candidates.Count > 1)
        {
#pragma warning disable RS0030 // LINQ: the error message of an ambiguous type name, at load
            error = $"component type name \"{name}\" is ambiguous ({string.Join(", ", candidates.Select(NameOf))}); use the full name";
#pragma warning restore RS0030
            return null;
        }
        var type = candidates[0];
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            error = $"\"{name}\" is not a concrete component type";
            return null;
        }
        if (type == typeof(Transform))
        {
            error = "a Transform is given by the object's position, rotation and scale, not as a component";
            return null;
        }
        Found[name] = type;
        return type;
    }

    private static List<Type> Candidates(string name)
    {
        var candidates = new List<Type>();
        foreach (var assembly in Assemblies())
        {
            if (name.Contains('.', StringComparison.Ordinal))
            {
                var t = assembly.GetType(name, throwOnError: false);
                if (t is not null && !candidates.Contains(t)) candidates.Add(t);
                continue;
            }
            if (!CanHoldComponents(assembly)) continue;
            foreach (var t in SafeTypes(assembly))
                if (t.Name == name && typeof(Component).IsAssignableFrom(t) && !candidates.Contains(t)) candidates.Add(t);
        }
        return candidates;
    }

    private static bool _referencesLoaded;

    private static bool LoadReferencedAssemblies()
    {
        lock (Gate)
        {
            if (_referencesLoaded) return false;
            _referencesLoaded = true;
        }
        var entry = System.Reflection.Assembly.GetEntryAssembly();
        if (entry is null) return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([entry]);
        bool loaded = false;
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is null || !seen.Add(reference.Name) || reference.Name.StartsWith("System", StringComparison.Ordinal)
                    || reference.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                    loaded = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return loaded;
    }

    private static List<Assembly> Assemblies()
    {
        List<Assembly> list;
        lock (Gate) list = [.. Registered];
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!a.IsDynamic && !list.Contains(a)) list.Add(a);
        return list;
    }

    private static bool CanHoldComponents(Assembly a)
    {
        var engine = typeof(Component).Assembly;
        if (a == engine) return true;
        var engineName = engine.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies())
            if (r.Name == engineName) return true;
        return false;
    }

#pragma warning disable RS0030 // LINQ: reading an assembly's types at load
    private static Type[] SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return [.. e.Types.Where(t => t is not null)!]; }
    }
#pragma warning restore RS0030
}
