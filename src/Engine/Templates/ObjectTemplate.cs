namespace GearHawks.Engine;

/// <summary>
/// A template of a scene object tree, kept as JSON: each object's name, tag, layer, active flag and local pose, its
/// components by type name with the values of their state fields (see <see cref="ComponentState"/>), and its children.
/// <code>
/// { "template": 1,
///   "root": { "name": "Bullet", "layer": 9,
///             "components": [ { "type": "GearHawks.Game.BulletScript", "fields": { "Speed": 12.5,
///                               "Trail": { "$ref": "Fx/Trail", "$component": "TrailScript" },
///                               "HitFx": { "$asset": "Fx/Hit.prefab" } } } ],
///             "children": [ { "name": "Fx", "position": [0, 0, -0.5], "children": [ { "name": "Trail" } ] } ] } }
/// </code>
/// A reference inside the template ("$ref") is the "/"-separated path of names below the root ("" is the root);
/// "$component" picks a component type on that object and "$index" the n-th of it (otherwise the field's type is used).
/// An asset ("$asset") is loaded by path through an <see cref="ITemplateAssetResolver"/> when an instance is built.
/// Reading checks the whole template: an unknown key, type or field, a value of the wrong shape or a reference to a
/// missing object is refused with a <see cref="TemplateException"/> that says where.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly TemplateNode _root;
    // Every node, root first and each before its children, at its Index: an instance's objects are kept in an array
    // in the same order, without a dictionary per instance.
    private readonly List<TemplateNode> _nodes = [];

    private ObjectTemplate(TemplateNode root)
    {
        _root = root;
        Number(root);
    }

    private void Number(TemplateNode node)
    {
        node.Index = _nodes.Count;
        _nodes.Add(node);
        foreach (var child in node.Children) Number(child);
    }

    /// <summary>The name of the root object.</summary>
    public string Name => _root.Name;

    /// <summary>Reads and checks a template. Throws <see cref="TemplateException"/> naming the first problem.</summary>
    public static ObjectTemplate Parse(string json) => new(TemplateReader.Read(json));

    /// <summary>Reads and checks a template; false with the reason in <paramref name="error"/> when it is refused.</summary>
    public static bool TryParse(string json, out ObjectTemplate? template, out string error)
    {
        try
        {
            template = Parse(json);
            error = string.Empty;
            return true;
        }
        catch (TemplateException e)
        {
            template = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The template of a live object and everything below it. References to objects outside it must be assets known
    /// to <paramref name="assets"/> (default <see cref="TemplateAssets.Resolver"/>); otherwise this throws <see cref="TemplateException"/>.
    /// </summary>
    public static ObjectTemplate FromObject(GameObject root, ITemplateAssetResolver? assets = null)
        => new(TemplateCapture.Capture(root, assets ?? TemplateAssets.Resolver));

    /// <summary>The JSON text of this template.</summary>
    public string ToJson() => TemplateJsonWriter.Write(_root);

    /// <summary>
    /// Builds a new object tree from the template under <paramref name="parent"/> (a root of the active scene when none),
    /// with the template's pose relative to that parent. All objects and field values are in place before any creation
    /// callback runs; then Awake and OnEnable run top-down where the objects are active, as for a new object.
    /// A missing asset is logged and leaves its field empty.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, ITemplateAssetResolver? assets = null)
    {
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("cannot instantiate under a destroyed parent", nameof(parent));
        var objects = new GameObject[_nodes.Count];
        GameObject? root = null;
        try
        {
            root = Build(_root, null, objects);
            var context = new BuildContext(objects, assets ?? TemplateAssets.Resolver);
            for (int i = 0; i < _nodes.Count; i++) SetFields(_nodes[i], objects[i], context);
            if (parent is not null) root.Transform.SetParentCore(parent, worldPositionStays: false, propagate: false);
        }
        catch (Exception e) when (e is not TemplateException && !EngineLog.IsFatal(e))
        {
            // Nothing has woken yet, so dropping the half-built tree runs no callbacks.
            if (objects[0] is { } built) EngineObject.DestroyImmediate(built);
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new TemplateException($"template \"{Name}\" could not be built: {cause.GetType().Name}: {cause.Message}", cause);
        }
        ObjectCloner.Activate(root, parent is null || parent.GameObject.ActiveInHierarchyCached);
        return root;
    }

    private static GameObject Build(TemplateNode node, GameObject? parent, GameObject[] objects)
    {
        var go = ObjectCloner.NewSuspended(node.Name);
        objects[node.Index] = go;
        if (parent is not null) go.Transform.SetParentCore(parent.Transform, worldPositionStays: false, propagate: false);
        go.Tag = node.Tag;
        go.Layer = node.Layer;
        go.SetActiveSelfRaw(node.Active);
        go.Transform.SetLocalPositionAndRotation(node.Position, node.Rotation);
        go.Transform.LocalScale = node.Scale;
        foreach (var c in node.Components)
        {
            var component = go.AddComponent(c.Type);
            if (component is Behaviour b) b.SetEnabledRaw(c.Enabled);
        }
        foreach (var child in node.Children) Build(child, go, objects);
        return go;
    }

    private static void SetFields(TemplateNode node, GameObject go, BuildContext context)
    {
        // Components sit after the transform, in template order.
        for (int i = 0; i < node.Components.Count; i++)
        {
            var spec = node.Components[i];
            var component = go.Components[i + 1];
            foreach (var (field, value) in spec.Fields)
            {
                context.At(go, spec.Type, field);
                field.SetValue(component, value.Build(context));
            }
        }
    }

    /// <summary>
    /// Reads the models this template's model views show (<see cref="ModelView.Model"/>) into the model library now.
    /// A model is read once per process, by whatever asks for it first; without this that is the template's first
    /// instance, which then carries the whole read (megabytes for a large model) into the frame that makes it.
    /// Call it once the content the models come from is loaded: a model not found is not looked for again.
    /// </summary>
    public void PreloadModels()
    {
        foreach (var node in _nodes)
            foreach (var c in node.Components)
                if (c.Type == typeof(ModelView))
                    foreach (var (field, value) in c.Fields)
                        if (field.Name == nameof(ModelView.Model) && value is LiteralValue { Value: string path }) ModelLibrary.Get(path);
    }

    public override string ToString() => $"template {Name}";
}
