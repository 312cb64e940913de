/*
 * Turns a model description into the bytes of one GLB file. Write first builds the node tree:
 * Build places a node, attaches its mesh, records it by name and then recurses into its children.
 * Only then can the motions be written, since each track finds its node through that name table.
 * Every position, normal and rotation passes through a Mirror overload on the way out, and colours
 * through Linear, so geometry and motions must keep using the same helpers to stay aligned.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using GearHawks.Engine;
using SharpGLTF.Schema2;

namespace GearHawks.ModelGen;

/// <summary>
/// Writes a <see cref="ModelSpec"/> as binary glTF 2.0 through SharpGLTF: one mesh per node with geometry (positions,
/// normals, vertex colours under a white material), the node tree, and one animation per motion, sampled evenly.
/// The engine's space is mirrored on the x axis into glTF's right-handed one (the importer mirrors it back).
/// </summary>
internal static class GlbWriter
{
    /// <summary>Samples per second of the written motions.</summary>
    public const int SampleRate = 24;

    public static byte[] Write(ModelSpec spec)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene("Scene");
        var paint = root.CreateMaterial("Paint");
        paint.InitializePBRMetallicRoughness();
        var baseColor = paint.FindChannel("BaseColor")!.Value;
        // glTF multiplies this factor by the vertex colour, so white lets the vertex colours
        // through unchanged.
        baseColor.Color = Vector4.One;
        var nodes = new Dictionary<string, (Node Node, PartNode Part)>(StringComparer.Ordinal);
        foreach (var part in spec.Nodes) Build(root, paint, scene.CreateNode(part.Name), part, nodes);

        // Every motion animates the same nodes, so switching motions never leaves a node where another put it.
        var animated = spec.Clips.SelectMany(c => c.Tracks.Keys).Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal).ToList();
        foreach (var clip in spec.Clips)
        {
            var animation = root.CreateAnimation(clip.Name);
            // One more sample than intervals, so both ends get a key: 1 s gives 25 keys 1/24 s
            // apart, and 0.1 s gives ceil(2.4) + 1 = 4. The minimum of 2 keeps the division by
            // samples - 1 from being by zero.
            int samples = Math.Max(2, (int)MathF.Ceiling(clip.Length * SampleRate) + 1);
            foreach (var name in animated)
            {
                if (!nodes.TryGetValue(name, out var target)) throw new InvalidOperationException($"{spec.Name}: motion {clip.Name} animates no node {name}");
                // A node this motion doesn't move still gets channels, holding its rest pose
                // throughout.
                var pose = clip.Tracks.GetValueOrDefault(name) ?? (_ => PoseOffset.Rest);
                var moves = new SortedDictionary<float, Vector3>();
                var turns = new SortedDictionary<float, Quaternion>();
                var scales = new SortedDictionary<float, Vector3>();
                for (int i = 0; i < samples; i++)
                {
                    float f = (float)i / (samples - 1);
                    var p = pose(f);
                    float time = f * clip.Length;
                    // Channels replace the node's local transform rather than add to it, so the
                    // rest position and rotation are folded into every key.
                    moves[time] = Mirror(target.Part.Position + p.Move);
                    // The right-hand factor applies first: the motion turns the part about its own
                    // axes, then the rest rotation is applied.
                    turns[time] = Mirror(Quat.Euler(target.Part.Euler) * Quat.Euler(p.Turn));
                    scales[time] = p.Scale;
                }
                animation.CreateTranslationChannel(target.Node, moves, true);
                animation.CreateRotationChannel(target.Node, turns, true);
                animation.CreateScaleChannel(target.Node, scales, true);
            }
        }
        return root.WriteGLB().ToArray();
    }

    private static void Build(ModelRoot root, SharpGLTF.Schema2.Material paint, Node node, PartNode part, Dictionary<string, (Node, PartNode)> nodes)
    {
        // Names must be unique across the whole tree, not just among siblings, because tracks
        // address nodes by name alone.
        if (!nodes.TryAdd(part.Name, (node, part))) throw new InvalidOperationException($"two nodes are named {part.Name}");
        // With row vectors the left matrix applies first. Swapping the two would swing the
        // position round the parent's origin.
        node.LocalMatrix = Matrix4x4.CreateFromQuaternion(Mirror(Quat.Euler(part.Euler))) * Matrix4x4.CreateTranslation(Mirror(part.Position));
        if (part.MeshShape is { TriangleCount: > 0 } shape)
        {
            var mesh = root.CreateMesh(part.Name);
            var positions = Vertices(root, shape.Positions.Select(Mirror).ToArray(), DimensionType.VEC3);
            var normals = Vertices(root, shape.Normals.Select(Mirror).ToArray(), DimensionType.VEC3);
            var colors = Vertices(root, shape.Colors.Select(c => new Vector4(Linear(c.R), Linear(c.G), Linear(c.B), c.A)).ToArray(), DimensionType.VEC4);
            var (plain, painted) = shape.SplitIndices();
            Accessor? uvs = null;
            // Both primitives share the same vertex accessors and differ only in indices and
            // material. PaintMaterial is called only when painted triangles exist, which implies
            // that PaintColor is set.
            foreach (var (indices, material) in (ReadOnlySpan<(List<int>, SharpGLTF.Schema2.Material)>)[(plain, paint), (painted, painted.Count > 0 ? PaintMaterial(root, shape) : paint)])
            {
                if (indices.Count == 0) continue;
                var primitive = mesh.CreatePrimitive();
                primitive.SetVertexAccessor("POSITION", positions);
                primitive.SetVertexAccessor("NORMAL", normals);
                primitive.SetVertexAccessor("COLOR_0", colors);
                // Built once, on first use. V is flipped because glTF measures it downwards from
                // the top of the image, so 0.25 becomes 0.75.
                primitive.SetVertexAccessor("TEXCOORD_0", uvs ??= Vertices(root, shape.Uvs.Select(u => new Vector2(u.X, 1f - u.Y)).ToArray(), DimensionType.VEC2));
                primitive.SetIndexAccessor(Indices(root, indices));
                primitive.Material = material;
            }
            node.Mesh = mesh;
        }
        foreach (var child in part.Children) Build(root, paint, node.CreateNode(child.Name), child, nodes);
    }

    /// <summary>The model's one material of a paint: its colour, and its texture when it has one.</summary>
    private static SharpGLTF.Schema2.Material PaintMaterial(ModelRoot root, MeshShape shape)
    {
        var color = shape.PaintColor!.Value;
        string name = shape.PaintName ?? "Paint " + color;
        // Only the name is compared, so the first shape to use a name decides the colour, values
        // and texture for later ones.
        foreach (var m in root.LogicalMaterials)
            if (m.Name == name) return m;
        var material = root.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        // Painted vertices are stored white, so the paint's colour comes from this factor alone.
        channel.Color = new Vector4(Linear(color.R), Linear(color.G), Linear(color.B), color.A);
        if (shape.PaintValues is { Count: > 0 } values)
        {
            var extras = new System.Text.Json.Nodes.JsonObject();
            // Sorted so the output doesn't depend on the dictionary's order.
            foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal)) extras[key] = value;
            material.Extras = extras;
        }
        if (shape.PaintTexture is { } png)
        {
            var image = root.UseImage(new SharpGLTF.Memory.MemoryImage(png));
            image.Name = name;
            channel.SetTexture(0, image, null, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        return material;
    }

    /// <summary>
    /// The element type must match the dimensions, such as Vector3 with VEC3, because the array is
    /// copied as raw, tightly packed floats.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot root, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot root, List<int> indices)
    {
        // Indices are 16-bit. Above 65535 the checked cast throws, where a plain cast would wrap
        // 65536 to vertex 0.
        var data = indices.Select(i => checked((ushort)i)).ToArray();
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(view, 0, data.Length, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring x reverses turns about y and z but keeps those about x, so only the Y and Z parts
    /// change sign.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Approximates display to linear colour with a 2.2 power: 0.5 becomes about 0.218. Input
    /// outside 0 to 1 is clamped, and callers pass alpha through untouched.
    /// </summary>
    private static float Linear(float display) => MathF.Pow(Math.Clamp(display, 0f, 1f), 2.2f);
}
