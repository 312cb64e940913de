namespace GearHawks.Engine;

/// <summary>
/// Base of everything drawn in 3D. A renderer draws with its shared materials until a script asks for
/// <see cref="Material"/> or <see cref="Materials"/>, which give the renderer its own copies (made once).
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField]
    private Material?[] _shared = [];
    private bool _ownsMaterials;

    protected Renderer() => RenderWorld.Renderers.Add(this);

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = [value];
            else _shared[0] = value;
            _ownsMaterials = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => _shared;
        set { _shared = value ?? []; _ownsMaterials = false; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use; none without a material.</summary>
    public Material? Material
    {
        get
        {
            MakeOwn();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            MakeOwn();
            return _shared;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Whether the renderer holds its own material copies.</summary>
    public bool HasInstancedMaterials => _ownsMaterials;

    public bool IsVisible => IsActiveAndEnabled;
    public int SortingOrder { get; set; }
    public bool ReceiveShadows { get; set; } = true;

    private void MakeOwn()
    {
        if (_ownsMaterials) return;
        var copies = new Material?[_shared.Length];
        for (int i = 0; i < _shared.Length; i++)
            copies[i] = _shared[i] is { } m ? new Material(m) { Name = m.Name + " (Instance)" } : null;
        _shared = copies;
        _ownsMaterials = true;
    }

    internal override void OnRemoved()
    {
        RenderWorld.Renderers.Remove(this);
        base.OnRemoved();
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh to draw, or none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }
}

/// <summary>
/// Stands in for a skinned mesh: it draws <see cref="SharedMesh"/> rigidly with its object's transform, so flashes,
/// tints and dissolves on its materials show.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
    public Transform? RootBone { get; set; }
}
