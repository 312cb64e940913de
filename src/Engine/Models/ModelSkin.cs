using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A skin as the file gives it: its joints (node paths below the model's root, as clips name them) and each joint's
/// inverse bind matrix, in engine space. The engine draws a skinned mesh rigidly at its node, in the pose the file
/// stores it in; the skin is kept so a tool or a later renderer can bind it.
/// </summary>
public sealed class ModelSkin(string name, string[] jointPaths, Matrix4x4[] inverseBindMatrices)
{
    public string Name { get; } = name;
    public IReadOnlyList<string> JointPaths { get; } = jointPaths;
    public IReadOnlyList<Matrix4x4> InverseBindMatrices { get; } = inverseBindMatrices;
}
