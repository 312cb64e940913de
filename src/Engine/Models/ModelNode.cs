using System.Numerics;

namespace GearHawks.Engine;

/// <summary>One node of a model: a name, a local pose, the meshes drawn at it and its child nodes.</summary>
public sealed class ModelNode
{
    public ModelNode(string name) => Name = name ?? string.Empty;

    public string Name { get; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>The meshes of this node, each with its material (a node of many materials has one part per material).</summary>
    public List<ModelPart> Parts { get; } = [];
    public List<ModelNode> Children { get; } = [];
}

/// <summary>A mesh and the material it is drawn with.</summary>
public readonly record struct ModelPart(Mesh Mesh, Material Material);
