using System.Collections.Concurrent;
using System.Reflection;

namespace GearHawks.Engine;

/// <summary>An event's listener list, as the engine clears it when the event's component goes.</summary>
internal interface IListenerSet
{
    void Clear();
}

/// <summary>
/// Drops the listeners of a component's events when the component is removed. A script's listener usually closes
/// over the component it listens to (<c>bullet.onHit:Add(function(hit) bullet:Dispose() end)</c>), and the script
/// host holds that function for as long as the listener exists, while the host's userdata keeps the component alive:
/// a loop across the two heaps that neither collector can see, so every destroyed bullet, monster and drop item
/// stayed in memory with its listeners. Nothing raises a removed component's events, so clearing them loses nothing.
/// </summary>
internal static class ComponentListeners
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> EventFields = new();

    public static void Clear(Component component)
    {
        foreach (var field in EventFields.GetOrAdd(component.GetType(), FieldsOf))
            (field.GetValue(component) as IListenerSet)?.Clear();
    }

    // The instance fields, public or not, of this type and its bases whose type is an event.
    private static FieldInfo[] FieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(IListenerSet).IsAssignableFrom(f.FieldType)) fields.Add(f);
        return [.. fields];
    }
}
