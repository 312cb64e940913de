using System.Numerics;

namespace GearHawks.ModelGen;

/// <summary>A node of a model being made: a name, a rest pose, its rigid geometry (if any) and its children.</summary>
internal sealed class PartNode(string name, Vector3 position, MeshShape? shape = null)
{
    public string Name { get; } = name;
    public Vector3 Position { get; } = position;
    public Vector3 Euler { get; init; }
    public MeshShape? MeshShape { get; } = shape;
    public List<PartNode> Children { get; } = [];

    public PartNode Add(PartNode child)
    {
        Children.Add(child);
        return this;
    }
}

/// <summary>Where a node is at a moment of a clip, as offsets from its rest pose.</summary>
internal readonly record struct PoseOffset(Vector3 Move, Vector3 Turn, Vector3 Scale)
{
    public static PoseOffset Rest => new(Vector3.Zero, Vector3.Zero, Vector3.One);
    public static PoseOffset Moved(Vector3 move) => new(move, Vector3.Zero, Vector3.One);
    public static PoseOffset Turned(Vector3 turn) => new(Vector3.Zero, turn, Vector3.One);
}

/// <summary>A motion: its length, whether it loops, and for each animated node its pose over the clip's time (0 to 1).</summary>
internal sealed class ClipSpec(string name, float length)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public Dictionary<string, Func<float, PoseOffset>> Tracks { get; } = new(StringComparer.Ordinal);

    public ClipSpec Track(string node, Func<float, PoseOffset> pose)
    {
        Tracks[node] = pose;
        return this;
    }
}

/// <summary>A whole model: its nodes and motions.</summary>
internal sealed class ModelSpec(string name)
{
    public string Name { get; } = name;
    public List<PartNode> Nodes { get; } = [];
    public List<ClipSpec> Clips { get; } = [];

    public int TriangleCount => Nodes.Sum(Count);

    private static int Count(PartNode n) => (n.MeshShape?.TriangleCount ?? 0) + n.Children.Sum(Count);
}
