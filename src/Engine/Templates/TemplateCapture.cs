/*
 * Turns a live object tree into TemplateNode objects in two passes. The first walks the hierarchy
 * and records a node and a path for each object that is not destroyed; the second reads the
 * component fields and turns their values into TemplateValue objects. The order matters because a
 * field may point at an object met later in the walk, so the whole map from object to node has to
 * exist before a reference is resolved. A value of a kind that cannot be held is left out, while a
 * reference that cannot be expressed ends the capture with an exception.
 */
using System.Collections;
using System.Reflection;

namespace GearHawks.Engine;

/// <summary>
/// Takes the template of a live object tree: its objects, components and state fields. References inside the tree
/// become paths; references outside it must be assets the resolver knows, or the capture is refused. Fields of
/// types a template cannot hold (dictionaries, delegates, live interface values that are not assets) are not captured.
/// </summary>
internal sealed class TemplateCapture
{
    /// <summary>
    /// Keyed by identity, so objects with the same name keep separate nodes. CaptureTree fills it
    /// and the component pass only reads it, which lets Capture loop over it while references are
    /// looked up.
    /// </summary>
    private readonly Dictionary<GameObject, TemplateNode> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly ITemplateAssetResolver? _assets;
    private TemplateNode? _root;

    private TemplateCapture(ITemplateAssetResolver? assets) => _assets = assets;

    public static TemplateNode Capture(GameObject root, ITemplateAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) throw new TemplateException($"cannot make a template of destroyed object \"{root.Name}\"");
        var capture = new TemplateCapture(assets);
        // The root has to be stored before the component pass, since CheckPathIsUnique starts its
        // walk there.
        capture._root = capture.CaptureTree(root, null);
        foreach (var (go, node) in capture._nodes) capture.CaptureComponents(go, node);
        return capture._root;
    }

    private TemplateNode CaptureTree(GameObject go, TemplateNode? parent)
    {
        // Paths are split at '/', so an object named "A/B" would read as B below A.
        if (go.Name.Contains('/', StringComparison.Ordinal))
            throw new TemplateException($"cannot make a template: object name \"{go.Name}\" contains '/'");
        var t = go.Transform;
        var node = new TemplateNode
        {
            Name = go.Name,
            Tag = go.Tag,
            Layer = go.Layer,
            Active = go.ActiveSelf,
            // The root keeps its pose relative to its parent; an instance is placed under the parent it is given.
            Position = t.LocalPosition,
            Rotation = t.LocalRotation,
            Scale = t.LocalScale,
        };
        // The root's path is empty, its child "Fx" gets "Fx" and a child "Trail" of that gets
        // "Fx/Trail"; the root's own name is not part of a path.
        node.Path = parent is null ? string.Empty : parent.Path.Length == 0 ? go.Name : parent.Path + "/" + go.Name;
        _nodes[go] = node;
        parent?.Children.Add(node);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.IsDestroyed) CaptureTree(child, node);
        }
        return node;
    }

    private void CaptureComponents(GameObject go, TemplateNode node)
    {
        foreach (var c in go.Components)
        {
            // The pose is already in the node, so the transform is not listed; ObjectTemplate
            // relies on this when it sets fields at component index i + 1.
            if (c is Transform || c.IsDestroyed) continue;
            var type = c.GetType();
            var component = new TemplateComponent { Type = type, Enabled = c is not Behaviour b || b.Enabled };
            foreach (var f in ComponentState.FieldsOf(type))
            {
                string where = $"object \"{Describe(node)}\", component {type.Name}, field \"{ComponentState.NameOf(f)}\"";
                var value = CaptureValue(f.GetValue(c), f.FieldType, where, 0);
                if (value is not null) component.Fields.Add((f, value));
            }
            node.Components.Add(component);
        }
    }

    // Null means: not captured (a type templates cannot hold).
    private TemplateValue? CaptureValue(object? value, Type type, string where, int depth)
    {
        // A component field starts at depth 0 and each array item or nested field adds one, so 32
        // passes and 33 is refused. Without the limit, plain objects that point back at each other
        // would recurse until the stack overflows.
        if (depth > 32) throw new TemplateException($"cannot make a template: {where} is nested too deeply (a cycle?)");
        var kind = TemplateFieldKinds.Of(type);
        if (kind == TemplateFieldKind.Unsupported) return null;
        if (value is null) return LiteralValue.Null;
        switch (kind)
        {
            case TemplateFieldKind.Array:
            case TemplateFieldKind.List:
            {
                var element = kind == TemplateFieldKind.Array ? type.GetElementType()! : type.GetGenericArguments()[0];
                var items = new List<TemplateValue>();
                int i = 0;
                // An item that cannot be captured becomes null instead of being dropped, so the
                // items after it keep their positions.
                foreach (var item in (IEnumerable)value)
                    items.Add(CaptureValue(item, element, $"{where}[{i++}]", depth + 1) ?? LiteralValue.Null);
                return kind == TemplateFieldKind.Array ? new ArrayValue(element, items) : new ListValue(type, items);
            }
            case TemplateFieldKind.EngineObject:
                return CaptureReference((EngineObject)value, type, where);
            case TemplateFieldKind.AssetOnly:
            {
                var path = AssetPath(value);
                return path is null ? null : new AssetValue(path, type);
            }
            case TemplateFieldKind.Plain:
            {
                var path = AssetPath(value);
                if (path is not null) return new AssetValue(path, type);
                var runtime = value.GetType();
                // The value is left out when its runtime type is not Plain: an int? field counts
                // as Plain, but its boxed 5 is an int. For a subclass that passes, only the fields
                // of the declared type are read below.
                if (runtime != type && TemplateFieldKinds.Of(runtime) != TemplateFieldKind.Plain) return null;
                var fields = new List<(FieldInfo, TemplateValue)>();
                foreach (var f in ComponentState.FieldsOf(type))
                {
                    var v = CaptureValue(f.GetValue(value), f.FieldType, $"{where}.{ComponentState.NameOf(f)}", depth + 1);
                    if (v is not null) fields.Add((f, v));
                }
                return new ObjectValue(type, fields);
            }
            default:
                return new LiteralValue(value);
        }
    }

    private TemplateValue CaptureReference(EngineObject target, Type fieldType, string where)
    {
        if (target.IsDestroyed) return LiteralValue.Null;
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go is not null && _nodes.TryGetValue(go, out var node))
        {
            CheckPathIsUnique(node, where);
            if (target is GameObject) return new RefValue(node.Path, null, 0) { Node = node };
            var componentType = target.GetType();
            // Counts the live components before the target that are of its type or derived from
            // it, so a target with two such components ahead of it gets index 2.
            int index = 0;
            foreach (var c in go.Components)
            {
                if (ReferenceEquals(c, target)) break;
                if (componentType.IsInstanceOfType(c) && !c.IsDestroyed) index++;
            }
            return new RefValue(node.Path, componentType, index) { Node = node };
        }
        var path = AssetPath(target);
        if (path is not null) return new AssetValue(path, fieldType);
        throw new TemplateException($"cannot make a template: {where} refers to \"{target.Name}\", which is outside the object and not an asset");
    }

    /// <summary>
    /// Follows the path from the root, taking the first child with a matching name at each step,
    /// and accepts the target only if the walk ends on it. With two children named "Wheel", a
    /// reference to the first passes, and one to the second or to an object below it is refused.
    /// </summary>
    private void CheckPathIsUnique(TemplateNode target, string where)
    {
        var node = _root!;
        if (target.Path.Length == 0) return;
        foreach (var part in target.Path.Split('/'))
        {
            foreach (var c in node.Children)
                if (c.Name == part) { node = c; break; }
        }
        if (!ReferenceEquals(node, target))
            throw new TemplateException($"cannot make a template: {where} refers to \"{target.Path}\", but an earlier object has the same path");
    }

    /// <summary>
    /// A resolver that throws is logged and counts as "not an asset". CaptureReference then refuses
    /// the reference, a plain object is written by its fields, and an interface value is left out.
    /// </summary>
    private string? AssetPath(object value)
    {
        if (_assets is null) return null;
        try { return _assets.PathOf(value); }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            EngineLog.LogException(e);
            return null;
        }
    }

    private static string Describe(TemplateNode node) => node.Path.Length == 0 ? node.Name : node.Path;
}
