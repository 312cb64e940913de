using System.Numerics;
using System.Reflection;

namespace GearHawks.Engine;

/// <summary>One scene object of a template: its own settings, its components and its children.</summary>
internal sealed class TemplateNode
{
    public required string Name;
    public string Tag = GameObject.Untagged;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<TemplateComponent> Components = [];
    public readonly List<TemplateNode> Children = [];
    /// <summary>The "/"-separated names from the root's children down to this node; empty for the root.</summary>
    public string Path = string.Empty;
    /// <summary>The node's place in its template, root first and each node before its children (set by the template).</summary>
    public int Index;

    /// <summary>The n-th component of <paramref name="type"/> on this node (the transform counts as one), or -1 if absent.</summary>
    public bool HasComponent(Type type, int index)
    {
        int seen = typeof(Transform).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(Transform)) ? 1 : 0;
        if (seen > index) return true;
        foreach (var c in Components)
            if (type.IsAssignableFrom(c.Type) && seen++ == index) return true;
        return false;
    }
}

/// <summary>A component of a template node: its type, its enabled flag and the state fields the template sets.</summary>
internal sealed class TemplateComponent
{
    public required Type Type;
    public bool Enabled = true;
    public readonly List<(FieldInfo Field, TemplateValue Value)> Fields = [];
}

/// <summary>What a new instance needs to turn template values into field values.</summary>
internal sealed class BuildContext(GameObject[] objects, ITemplateAssetResolver? assets)
{
    /// <summary>The instance's objects by <see cref="TemplateNode.Index"/>.</summary>
    public GameObject[] Objects { get; } = objects;
    public ITemplateAssetResolver? Assets { get; } = assets;

    // Where the value being built goes: kept as its parts and put into words only for an error message, since a
    // string per field for every instance would be most of a small template's garbage.
    private GameObject? _object;
    private Type? _componentType;
    private FieldInfo? _field;

    /// <summary>Sets where the value being built goes.</summary>
    public void At(GameObject go, Type componentType, FieldInfo field)
    {
        _object = go;
        _componentType = componentType;
        _field = field;
    }

    /// <summary>Where the value being built goes, for error messages.</summary>
    public string Where => _field is null ? string.Empty : $"\"{_object?.Name}\" {_componentType?.Name}.{ComponentState.NameOf(_field)}";
}

/// <summary>A field value of a template, built afresh for every instance.</summary>
internal abstract class TemplateValue
{
    public abstract object? Build(BuildContext context);
}

/// <summary>A value that instances can share: null, a number, a text, an enum value, a vector.</summary>
internal sealed class LiteralValue(object? value) : TemplateValue
{
    public static readonly LiteralValue Null = new(null);
    public object? Value { get; } = value;
    public override object? Build(BuildContext context) => Value;
}

internal sealed class ArrayValue(Type elementType, List<TemplateValue> items) : TemplateValue
{
    public Type ElementType { get; } = elementType;
    public List<TemplateValue> Items { get; } = items;

    public override object? Build(BuildContext context)
    {
        var a = Array.CreateInstance(ElementType, Items.Count);
        for (int i = 0; i < Items.Count; i++) a.SetValue(Items[i].Build(context), i);
        return a;
    }
}

internal sealed class ListValue(Type listType, List<TemplateValue> items) : TemplateValue
{
    public Type ListType { get; } = listType;
    public List<TemplateValue> Items { get; } = items;

    public override object? Build(BuildContext context)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(ListType)!;
        foreach (var item in Items) list.Add(item.Build(context));
        return list;
    }
}

/// <summary>A plain object or struct given by its fields.</summary>
internal sealed class ObjectValue(Type type, List<(FieldInfo Field, TemplateValue Value)> fields) : TemplateValue
{
    public Type Type { get; } = type;
    public List<(FieldInfo Field, TemplateValue Value)> Fields { get; } = fields;

    public override object? Build(BuildContext context)
    {
        var o = Activator.CreateInstance(Type, nonPublic: true)!;
        foreach (var (f, v) in Fields) f.SetValue(o, v.Build(context));
        return o;
    }
}

/// <summary>A reference to an object of the template, or to the n-th component of a type on it.</summary>
internal sealed class RefValue(string path, Type? componentType, int index) : TemplateValue
{
    public string Path { get; } = path;
    /// <summary>Null for the scene object itself.</summary>
    public Type? ComponentType { get; } = componentType;
    public int Index { get; } = index;
    public TemplateNode? Node;

    public override object? Build(BuildContext context)
    {
        var go = context.Objects[Node!.Index];
        if (ComponentType is null) return go;
        int seen = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (ComponentType.IsInstanceOfType(comps[i]) && seen++ == Index) return comps[i];
        return null;
    }
}

/// <summary>An asset by its content path, loaded through the asset resolver when an instance is built.</summary>
internal sealed class AssetValue(string path, Type type) : TemplateValue
{
    public string Path { get; } = path;
    public Type Type { get; } = type;

    public override object? Build(BuildContext context)
    {
        object? asset = null;
        try { asset = context.Assets?.Load(Path, Type); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        if (asset is null)
        {
            EngineLog.LogError($"template asset \"{Path}\" for {context.Where} was not found; the field is left empty");
            return null;
        }
        if (!Type.IsInstanceOfType(asset))
        {
            EngineLog.LogError($"template asset \"{Path}\" for {context.Where} is a {asset.GetType().Name}, not a {Type.Name}; the field is left empty");
            return null;
        }
        return asset;
    }
}
