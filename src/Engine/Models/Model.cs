namespace GearHawks.Engine;

/// <summary>
/// A model read from a file (glTF 2.0): a tree of named nodes with their meshes and materials, and the animation
/// clips that move those nodes. <see cref="Instantiate"/> builds it as scene objects, one per node; every instance
/// shares the model's meshes and materials, so many instances draw in few batches.
/// </summary>
public sealed class Model : EngineObject
{
    private AnimatorController? _controller;

    public Model(string name) => Name = name;

    /// <summary>The top nodes of the model's scene.</summary>
    public List<ModelNode> Nodes { get; } = [];

    /// <summary>The model's clips; their curve paths start below the model's root object.</summary>
    public List<AnimationClip> Clips { get; } = [];

    /// <summary>Every material of the model, in file order.</summary>
    public List<Material> Materials { get; } = [];

    /// <summary>The file's skins (joints and bind pose); their meshes are drawn without them.</summary>
    public List<ModelSkin> Skins { get; } = [];

    /// <summary>
    /// What the import left out of the file, one sentence each (skinned motion, morph targets); the model library
    /// logs them once as warnings.
    /// </summary>
    public List<string> ImportNotes { get; } = [];

    /// <summary>Triangles of all parts, counted once per node that draws them.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var node in Nodes) n += Count(node);
            return n;
        }
    }

    private static int Count(ModelNode node)
    {
        int n = 0;
        foreach (var p in node.Parts) n += p.Mesh.Triangles.Length / 3;
        foreach (var c in node.Children) n += Count(c);
        return n;
    }

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// The model's state machine, made once from its clips (see <see cref="ModelAnimation"/>); none when the model
    /// has no clips.
    /// </summary>
    public AnimatorController? Controller => Clips.Count == 0 ? null : _controller ??= ModelAnimation.BuildController(this);

    /// <summary>
    /// Builds the model as scene objects below <paramref name="parent"/>: a root object named after the model, with
    /// an <see cref="Animator"/> playing <see cref="Controller"/> when the model has clips.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var root = new GameObject(Name);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.Layer = parent?.GameObject.Layer ?? 0;
        foreach (var node in Nodes) Build(node, root.Transform);
        if (Controller is { } controller) root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    private static void Build(ModelNode node, Transform parent)
    {
        var go = new GameObject(node.Name) { Layer = parent.GameObject.Layer };
        var t = go.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = node.LocalPosition;
        t.LocalRotation = node.LocalRotation;
        t.LocalScale = node.LocalScale;
        for (int i = 0; i < node.Parts.Count; i++)
        {
            // A node's first part draws on the node; further parts (other materials) on children of their own.
            var holder = i == 0 ? go : new GameObject($"{node.Name}#{i}") { Layer = go.Layer };
            if (i > 0) holder.Transform.SetParent(t, false);
            holder.AddComponent<MeshFilter>().SharedMesh = node.Parts[i].Mesh;
            holder.AddComponent<MeshRenderer>().SharedMaterial = node.Parts[i].Material;
        }
        foreach (var child in node.Children) Build(child, t);
    }

    internal override void MarkDestroyed() => IsDestroyed = true;
}
