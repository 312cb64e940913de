namespace GearHawks.Engine;

/// <summary>Drawing operations outside the per-camera pass, routed to the active backend.</summary>
public static class Graphics
{
    private static IRenderBackend _backend = HeadlessRenderBackend.Instance;

    /// <summary>The backend in use; the window host sets it, headless runs keep the stand-in.</summary>
    public static IRenderBackend Backend
    {
        get => _backend;
        set => _backend = value ?? HeadlessRenderBackend.Instance;
    }

    public static void Blit(Texture? source, RenderTexture? destination) => Backend.Blit(source, destination, null, -1);

    /// <summary>The device's graphics tier, for effects that choose a variant by it.</summary>
    public static GraphicsTier ActiveTier { get; set; } = GraphicsTier.Tier3;

    /// <summary>Draws through a material; pass −1 runs every pass of its shader in turn.</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass = -1)
        => Backend.Blit(source, destination, material, pass);
}

/// <summary>Device classes, lowest first.</summary>
public enum GraphicsTier { Tier1 = 0, Tier2 = 1, Tier3 = 2 }

/// <summary>Immediate state commands on the active target.</summary>
public static class GL
{
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
        => Graphics.Backend.Clear(clearDepth, clearColor, backgroundColor);
}

/// <summary>Makes game objects with a built-in mesh, a renderer and the default lit material.</summary>
public static class Primitive
{
    private static Material? _default;

    /// <summary>The shared lit material of primitives.</summary>
    public static Material DefaultMaterial => _default ??= new Material(Shader.Find("Standard")!) { Name = "Default-Material" };

    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltIn(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        return go;
    }
}
