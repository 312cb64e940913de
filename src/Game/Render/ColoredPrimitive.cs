using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A lit, coloured built-in shape. Content composes units out of these: on creation it adds the mesh filter and the
/// mesh renderer, sharing one material per colour so that many units batch together.
/// </summary>
public sealed class ColoredPrimitive : Behaviour
{
    private static readonly Dictionary<Color, Material> Shared = [];

    /// <summary>The built-in mesh to draw.</summary>
    public PrimitiveType Shape = PrimitiveType.Cube;

    /// <summary>The surface colour.</summary>
    public Color Color = Color.White;

    public override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = Mesh.GetBuiltIn(Shape);
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = MaterialFor(Color);
    }

    /// <summary>The shared lit material of a colour.</summary>
    public static Material MaterialFor(Color color)
    {
        if (Shared.TryGetValue(color, out var m) && m.IsAlive) return m;
        m = new Material(Primitive.DefaultMaterial) { Name = $"Lit {color}", Color = color };
        Shared[color] = m;
        return m;
    }
}
