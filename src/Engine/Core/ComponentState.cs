using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GearHawks.Engine;

/// <summary>
/// The saved state of a component type: its public fields, its [SerializeField] fields, and the backing fields of
/// public auto-properties with a public setter. Read-only fields (events, caches made in the constructor) are not state.
/// </summary>
public static class ComponentState
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>The state fields of a type, base classes first.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>The name a state field is known by: the property name for auto-property backing fields.</summary>
    public static string NameOf(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf('>', StringComparison.Ordinal);
            if (end > 1) return n[1..end];
        }
        return n;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType) chain.Push(t);
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedStateAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool isBacking = f.IsDefined(typeof(CompilerGeneratedAttribute));
                if (isBacking)
                {
                    var prop = t.GetProperty(NameOf(f), BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                    if (prop?.SetMethod is not { IsPublic: true }) continue;
                }
                else if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    continue;
                }
                result.Add(f);
            }
        }
        // The enabled flag of behaviours is state even though it sits behind a property with logic.
        return [.. result];
    }

    /// <summary>Copies state from one component to another of the same type, mapping references with <paramref name="map"/>.</summary>
    internal static void Copy(Component from, Component to, Func<object?, object?> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, CopyValue(v, map));
        }
    }

    private static object? CopyValue(object? v, Func<object?, object?> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject: return map(v);
            case string: return v;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default: return v;
        }
    }
}
