using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfPrimitiveType = SharpGLTF.Schema2.PrimitiveType;

namespace GearHawks.Engine;

/// <summary>
/// Reads glTF 2.0 models (binary .glb, or .gltf text with its buffers and images embedded or in files beside it)
/// through SharpGLTF into engine <see cref="Model"/>s: the default scene's node tree with names and poses, each mesh's
/// triangle primitives (positions, normals, first texture coordinates, first vertex colours), each material's base
/// colour (and base colour texture) and the numbers among its extras, the skins' joints and bind pose, and the
/// file's animations as <see cref="AnimationClip"/>s on the nodes' local transforms.
/// <para>glTF is right-handed and the engine left-handed: the importer mirrors the x axis, which keeps a model's
/// front (+z) and up (+y) and turns glTF's counter-clockwise front faces into the engine's clockwise ones.</para>
/// <para>Only what the engine can draw is taken: a skinned mesh is drawn rigidly in its stored pose and a morphed
/// one without its targets (each said in <see cref="Model.ImportNotes"/>); cameras and lights are left out; point
/// and line primitives are skipped. Outside files are read only through the caller's reader, by paths inside the
/// model's own folder. A file that cannot be read throws <see cref="ModelImportException"/> naming it.</para>
/// </summary>
public static class GltfImporter
{
    // A rotation key further than this from the previous one gets keys in between, so the clip's Euler curves follow
    // the quaternion path closely.
    private const float MaxDegreesPerKey = 15f;

    /// <summary>
    /// Reads a model from the bytes of a .glb or .gltf file; <paramref name="name"/> names it in errors.
    /// <paramref name="outside"/> reads a file the model names (a .gltf's buffers and images) by its path relative to
    /// the model's folder, or returns null when there is none; the path has been checked to stay inside that folder.
    /// Without a reader, a model that names an outside file is refused.
    /// </summary>
    public static Model Import(byte[] bytes, string name, Func<string, byte[]?>? outside = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        name ??= "model";
        if (bytes.Length == 0) throw new ModelImportException($"model '{name}' could not be read: the file is empty");
        ModelRoot root;
        try
        {
            var context = ReadContext.Create(uri => ReadOutside(uri, name, outside))
                .WithSettingsFrom(new ReadSettings { Validation = ValidationMode.Strict });
            using var stream = new MemoryStream(bytes, writable: false);
            root = context.ReadSchema2(stream);
        }
        catch (ModelImportException) { throw; }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            throw new ModelImportException($"model '{name}' could not be read: {Describe(e)}", e);
        }
        try { return Convert(root, name); }
        catch (Exception e) when (e is not ModelImportException && !EngineLog.IsFatal(e))
        {
            throw new ModelImportException($"model '{name}' could not be read: {Describe(e)}", e);
        }
    }

    /// <summary>The bundle decoder of model entries: the model, or null with the reason logged.</summary>
    public static object? Decode(string path, byte[] bytes) => Decode(path, bytes, null);

    /// <summary>
    /// The bundle decoder of model entries whose outside files are other entries of the same bundle:
    /// <paramref name="entry"/> reads an entry by its full path (the model's folder joined to the relative path).
    /// </summary>
    public static object? Decode(string path, byte[] bytes, Func<string, byte[]?>? entry)
    {
        try
        {
            string folder = FolderOf(path);
            Func<string, byte[]?>? outside = entry is null ? null : relative => entry(folder.Length == 0 ? relative : folder + "/" + relative);
            var model = Import(bytes, Path.GetFileNameWithoutExtension(path), outside);
            foreach (var note in model.ImportNotes) EngineLog.LogWarning(note);
            return model;
        }
        catch (ModelImportException e)
        {
            EngineLog.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The folder part of a content path ("Models/Units/Robot.gltf" gives "Models/Units").</summary>
    internal static string FolderOf(string path)
    {
        int slash = path.Replace('\\', '/').LastIndexOf('/');
        return slash < 0 ? string.Empty : path[..slash].Replace('\\', '/');
    }

    /// <summary>
    /// A file name a model gives (a URI reference) as a path relative to the model's folder, or null when it would
    /// leave the folder: rooted, with a scheme or drive, with "." or ".." or empty segments, or with a backslash.
    /// </summary>
    public static string? InsidePath(string uri)
    {
        if (string.IsNullOrEmpty(uri)) return null;
        string path;
        try { path = Uri.UnescapeDataString(uri); }
        catch (UriFormatException) { return null; }
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.Contains('?') || path.Contains('#')) return null;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        return path;
    }

    private static ArraySegment<byte> ReadOutside(string uri, string name, Func<string, byte[]?>? outside)
    {
        if (outside is null)
            throw new ModelImportException($"model '{name}' could not be read: it names an outside file \"{uri}\"; embed its buffers and images (export as .glb) or load it from its folder");
        var path = InsidePath(uri)
            ?? throw new ModelImportException($"model '{name}' could not be read: the outside file \"{uri}\" is not a path inside the model's own folder");
        var data = outside(path)
            ?? throw new ModelImportException($"model '{name}' could not be read: its outside file \"{path}\" is missing");
        return new ArraySegment<byte>(data);
    }

    private static string Describe(Exception e)
    {
        string text = e.Message.ReplaceLineEndings(" ").Trim();
        return e is EndOfStreamException or ArgumentOutOfRangeException or IndexOutOfRangeException
            ? $"the data is cut short or damaged ({text})"
            : text;
    }

    private static Model Convert(ModelRoot root, string name)
    {
        var model = new Model(name);
        var materials = new Dictionary<GltfMaterial, Material>();
        foreach (var m in root.LogicalMaterials)
        {
            var material = ToMaterial(m, name);
            materials[m] = material;
            model.Materials.Add(material);
        }
        var meshes = new Dictionary<GltfMesh, List<ModelPart>>();
        var paths = new Dictionary<GltfNode, string>();
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene is null) throw new ModelImportException($"model '{name}' has no scene");
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in scene.VisualChildren)
            model.Nodes.Add(ToNode(n, string.Empty, used, materials, meshes, paths, model));
        foreach (var a in root.LogicalAnimations) model.Clips.Add(ToClip(a, paths, model.Clips.Count));
        foreach (var skin in root.LogicalSkins) model.Skins.Add(ToSkin(skin, paths, model));
        return model;
    }

    private static ModelSkin ToSkin(Skin skin, Dictionary<GltfNode, string> paths, Model model)
    {
        string skinName = string.IsNullOrEmpty(skin.Name) ? $"skin{skin.LogicalIndex}" : skin.Name;
        var joints = skin.Joints;
        var inverse = skin.InverseBindMatrices;
        var jointPaths = new string[joints.Count];
        var matrices = new Matrix4x4[joints.Count];
        for (int i = 0; i < joints.Count; i++)
        {
            // A joint outside the default scene keeps its name alone: nothing draws it.
            jointPaths[i] = paths.TryGetValue(joints[i], out var p) ? p : joints[i].Name ?? $"node{joints[i].LogicalIndex}";
            matrices[i] = Mirror(i < inverse.Count ? inverse[i] : Matrix4x4.Identity);
        }
        model.ImportNotes.Add($"model '{model.Name}': skin '{skinName}' ({joints.Count} joints) is kept, but its meshes are drawn rigidly in their stored pose: skinned motion is not supported");
        return new ModelSkin(skinName, jointPaths, matrices);
    }

    private static ModelNode ToNode(GltfNode n, string parentPath, HashSet<string> siblings, Dictionary<GltfMaterial, Material> materials,
        Dictionary<GltfMesh, List<ModelPart>> meshes, Dictionary<GltfNode, string> paths, Model model)
    {
        // Clips find nodes by path, so sibling names are made unique and empty names get one.
        string nodeName = string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name.Replace('/', '_');
        if (!siblings.Add(nodeName))
        {
            int k = 1;
            while (!siblings.Add($"{nodeName}_{k}")) k++;
            nodeName = $"{nodeName}_{k}";
        }
        var node = new ModelNode(nodeName);
        string path = parentPath.Length == 0 ? nodeName : parentPath + "/" + nodeName;
        paths[n] = path;
        if (!Matrix4x4.Decompose(n.LocalMatrix, out var scale, out var rotation, out var translation))
        {
            scale = Vector3.One;
            rotation = Quaternion.Identity;
            translation = n.LocalMatrix.Translation;
        }
        node.LocalPosition = Mirror(translation);
        node.LocalRotation = Mirror(rotation);
        node.LocalScale = scale;
        if (n.Mesh is { } mesh)
        {
            if (!meshes.TryGetValue(mesh, out var parts))
            {
                parts = ToParts(mesh, materials, model);
                meshes[mesh] = parts;
            }
            node.Parts.AddRange(parts);
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in n.VisualChildren)
            node.Children.Add(ToNode(child, path, names, materials, meshes, paths, model));
        return node;
    }

    private static List<ModelPart> ToParts(GltfMesh mesh, Dictionary<GltfMaterial, Material> materials, Model model)
    {
        var parts = new List<ModelPart>();
        foreach (var p in mesh.Primitives)
        {
            if (p.DrawPrimitiveType is not (GltfPrimitiveType.TRIANGLES or GltfPrimitiveType.TRIANGLE_STRIP or GltfPrimitiveType.TRIANGLE_FAN)) continue;
            var positions = p.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new ModelImportException($"model '{model.Name}': mesh '{mesh.Name}' has a primitive without positions");
            var v = new Vector3[positions.Count];
            for (int i = 0; i < v.Length; i++) v[i] = Mirror(positions[i]);
            var triangles = new List<int>(v.Length * 2);
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                    throw new ModelImportException($"model '{model.Name}': mesh '{mesh.Name}' has a triangle index outside its {v.Length} vertices");
                triangles.Add(a); triangles.Add(b); triangles.Add(c);
            }
            var result = new Mesh { Name = string.IsNullOrEmpty(mesh.Name) ? $"{model.Name} mesh {mesh.LogicalIndex}" : mesh.Name, Vertices = v };
            if (p.MorphTargetsCount > 0)
                model.ImportNotes.Add($"model '{model.Name}': mesh '{result.Name}' is drawn without its {p.MorphTargetsCount} morph targets: morph targets are not supported");
            if (p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array() is { } uvs && uvs.Count == v.Length)
            {
                // glTF's texture rows run top down, the engine's bottom up.
                var uv = new Vector2[v.Length];
                for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
                result.Uv = uv;
            }
            result.Triangles = [.. triangles];
            if (p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f) is { } colors && colors.Count == v.Length)
            {
                var c = new Color[v.Length];
                for (int i = 0; i < c.Length; i++) c[i] = new Color(ToDisplay(colors[i].X), ToDisplay(colors[i].Y), ToDisplay(colors[i].Z), colors[i].W);
                result.Colors = c;
            }
            if (p.GetVertexAccessor("NORMAL")?.AsVector3Array() is { } normals && normals.Count == v.Length)
            {
                var n = new Vector3[v.Length];
                for (int i = 0; i < n.Length; i++) n[i] = Vec3.SafeNormalize(Mirror(normals[i]));
                result.Normals = n;
            }
            else result.RecalculateNormals();
            var material = p.Material is { } m && materials.TryGetValue(m, out var found) ? found : DefaultMaterial(model);
            parts.Add(new ModelPart(result, material));
        }
        return parts;
    }

    private static Material DefaultMaterial(Model model)
    {
        foreach (var m in model.Materials)
            if (m.Name == "Default") return m;
        var made = new Material(Primitive.DefaultMaterial) { Name = "Default", Color = Color.White };
        model.Materials.Add(made);
        return made;
    }

    private static Material ToMaterial(GltfMaterial m, string modelName)
    {
        var shader = m.Unlit ? Shader.Find("Unlit/Color") ?? Primitive.DefaultMaterial.Shader : Primitive.DefaultMaterial.Shader;
        var material = new Material(shader) { Name = string.IsNullOrEmpty(m.Name) ? $"{modelName} material {m.LogicalIndex}" : m.Name };
        var linear = Vector4.One;
        Texture2D? texture = null;
        if (m.FindChannel("BaseColor") is { } baseColor)
        {
            linear = baseColor.Color;
            if (baseColor.Texture?.PrimaryImage?.Content.Content is { IsEmpty: false } image)
            {
                if (!ImageCodec.TryDecode(image.ToArray(), out var decoded, out string error))
                    throw new ModelImportException($"model '{modelName}': the base colour image of material '{m.Name}' could not be read: {error}");
                texture = new Texture2D(decoded.Width, decoded.Height, mipChain: true) { Name = material.Name };
                decoded.Rgba.CopyTo(texture.RawData);
                texture.Apply();
            }
        }
        // glTF colour factors are linear; engine colours are as displayed.
        material.Color = new Color(ToDisplay(linear.X), ToDisplay(linear.Y), ToDisplay(linear.Z), linear.W);
        if (texture is not null) material.MainTexture = texture;
        if (m.Alpha == AlphaMode.BLEND) material.RenderQueue = RenderQueues.Transparent;
        // Numbers among the material's extras (custom properties in most modelling tools) are engine material
        // values by name, e.g. "_WorldUV" or "_Water" (see MaterialLook); lists of 2 to 4 numbers are vectors.
        if (m.Extras is System.Text.Json.Nodes.JsonObject extras)
            foreach (var (key, node) in extras)
            {
                if (string.IsNullOrEmpty(key) || node is null) continue;
                if (node is System.Text.Json.Nodes.JsonValue value && value.TryGetValue(out double number)) material.SetFloat(key, (float)number);
                else if (node is System.Text.Json.Nodes.JsonArray list && list.Count is >= 2 and <= 4)
                {
                    var v = new float[4];
                    bool numbers = true;
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is System.Text.Json.Nodes.JsonValue ev && ev.TryGetValue(out double d)) v[i] = (float)d;
                        else numbers = false;
                    }
                    if (numbers) material.SetVector(key, new Vector4(v[0], v[1], v[2], v[3]));
                }
            }
        return material;
    }

    internal static float ToDisplay(float linear) => MathF.Pow(Math.Clamp(linear, 0f, 1f), 1f / 2.2f);

    private static AnimationClip ToClip(Animation a, Dictionary<GltfNode, string> paths, int index)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"clip{index}" : a.Name, a.Duration);
        foreach (var channel in a.Channels)
        {
            if (channel.TargetNode is not { } node || !paths.TryGetValue(node, out var path)) continue;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                    AddVectorCurves(clip, path, TransformChannel.PositionX, Keys(s), mirror: true);
                    break;
                case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                    AddVectorCurves(clip, path, TransformChannel.ScaleX, Keys(s), mirror: false);
                    break;
                case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                    AddRotationCurves(clip, path, Keys(s));
                    break;
            }
        }
        return clip;
    }

    private static List<(float Time, T Value)> Keys<T>(IAnimationSampler<T> sampler)
    {
        var list = new List<(float, T)>();
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            foreach (var (time, (_, value, _)) in sampler.GetCubicKeys()) list.Add((time, value));
        else
            foreach (var (time, value) in sampler.GetLinearKeys()) list.Add((time, value));
        return list;
    }

    private static void AddVectorCurves(AnimationClip clip, string path, TransformChannel first, List<(float Time, Vector3 Value)> keys, bool mirror)
    {
        var x = new Keyframe[keys.Count];
        var y = new Keyframe[keys.Count];
        var z = new Keyframe[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var v = mirror ? Mirror(keys[i].Value) : keys[i].Value;
            x[i] = new Keyframe(keys[i].Time, v.X);
            y[i] = new Keyframe(keys[i].Time, v.Y);
            z[i] = new Keyframe(keys[i].Time, v.Z);
        }
        clip.Add(path, first, x);
        clip.Add(path, first + 1, y);
        clip.Add(path, first + 2, z);
    }

    private static void AddRotationCurves(AnimationClip clip, string path, List<(float Time, Quaternion Value)> keys)
    {
        // The engine's clips turn by Euler angles: the quaternion keys are sampled finely enough, turned into
        // angles and unwrapped so that no curve jumps by a full turn between two keys.
        var samples = new List<(float Time, Quaternion Value)>();
        for (int i = 0; i < keys.Count; i++)
        {
            var q = Quaternion.Normalize(Mirror(keys[i].Value));
            if (i > 0)
            {
                var (t0, q0) = samples[^1];
                float angle = Quat.Angle(q0, q);
                int steps = (int)MathF.Ceiling(angle / MaxDegreesPerKey);
                for (int s = 1; s < steps; s++)
                {
                    float f = (float)s / steps;
                    samples.Add((t0 + (keys[i].Time - t0) * f, Quaternion.Slerp(q0, q, f)));
                }
            }
            samples.Add((keys[i].Time, q));
        }
        var x = new Keyframe[samples.Count];
        var y = new Keyframe[samples.Count];
        var z = new Keyframe[samples.Count];
        var previous = Vector3.Zero;
        for (int i = 0; i < samples.Count; i++)
        {
            var e = Quat.ToEuler(samples[i].Value);
            if (i > 0) e = new Vector3(Unwrap(e.X, previous.X), Unwrap(e.Y, previous.Y), Unwrap(e.Z, previous.Z));
            previous = e;
            x[i] = new Keyframe(samples[i].Time, e.X);
            y[i] = new Keyframe(samples[i].Time, e.Y);
            z[i] = new Keyframe(samples[i].Time, e.Z);
        }
        clip.Add(path, TransformChannel.RotationX, x);
        clip.Add(path, TransformChannel.RotationY, y);
        clip.Add(path, TransformChannel.RotationZ, z);
    }

    private static float Unwrap(float angle, float previous)
    {
        while (angle - previous > 180f) angle -= 360f;
        while (angle - previous < -180f) angle += 360f;
        return angle;
    }

    /// <summary>glTF's right-handed space to the engine's left-handed one: the x axis mirrored.</summary>
    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>A glTF transform in engine space: mirrored on both sides (x' = S x, M' = S M S).</summary>
    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }
}
