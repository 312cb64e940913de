/*
 * Checks the glTF importer from bytes to moving objects, using models made in memory. SmallModel
 * writes a two-part animated GLB that most tests here import, and that other test classes reuse.
 * One test writes a bare triangle through SharpGLTF, so that the change of handedness is seen
 * without the engine's own writer in between. The last tests feed damaged bytes, to the importer,
 * which throws, and to the bundle decoder, which logs and returns null.
 */
using System.Numerics;
using System.Text;
using GearHawks.ModelGen;
using SharpGLTF.Schema2;

namespace GearHawks.Engine.Tests.Models;

public sealed class GltfImporterTests
{
    public GltfImporterTests()
    {
        // xUnit creates a new instance for each test, so each one starts from a reset runtime
        // whose time moves only when the test steps it.
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
    }

    /// <summary>A body with an arm on it; the arm swings up a quarter turn and the body rises while it walks.</summary>
    internal static byte[] SmallModel()
    {
        var spec = new ModelSpec("Small");
        // The arm's box is 1 tall and centred 0.5 below its node, so it spans y from -1 to 0 and
        // turns about its top end. The vertex range and the arm tip checked below depend on this.
        var body = new MeshShape().Box(new Vector3(1f, 0.5f, 2f), 0.1f, new Color(0.8f, 0.2f, 0.1f, 1f), MeshShape.At(Vector3.Zero));
        var arm = new MeshShape().Box(new Vector3(0.2f, 1f, 0.2f), 0f, new Color(0.2f, 0.4f, 0.9f, 1f), MeshShape.At(new Vector3(0f, -0.5f, 0f)));
        spec.Nodes.Add(new PartNode("Body", new Vector3(0f, 1f, 0f), body).Add(new PartNode("Arm", new Vector3(0.7f, 0f, 0.2f), arm)));
        // Tracks give offsets from the rest pose, not absolute values: the body rests at y = 1, so
        // halfway through the walk it stands at 1 + 0.5 * 0.5 = 1.25.
        spec.Clips.Add(new ClipSpec("Walk", 1f)
            .Track("Body", f => PoseOffset.Moved(new Vector3(0f, 0.5f * f, 0f)))
            .Track("Arm", f => PoseOffset.Turned(new Vector3(-90f * f, 0f, 0f))));
        // Attack moves only the arm on purpose: a later test expects the imported clip to carry a
        // curve for the body as well.
        spec.Clips.Add(new ClipSpec("Attack", 0.5f).Track("Arm", f => PoseOffset.Turned(new Vector3(0f, 0f, 40f * f))));
        return GlbWriter.Write(spec);
    }

    [Fact]
    public void A_model_keeps_its_node_tree_poses_geometry_and_colours()
    {
        var model = GltfImporter.Import(SmallModel(), "small");

        var body = Assert.Single(model.Nodes);
        Assert.Equal("Body", body.Name);
        Assert.Equal(new Vector3(0f, 1f, 0f), body.LocalPosition);
        var arm = Assert.Single(body.Children);
        Assert.Equal("Arm", arm.Name);
        Assert.Equal(0.7f, arm.LocalPosition.X, 4);
        // A box without a bevel is six faces of two triangles, hence 12.
        var mesh = Assert.Single(arm.Parts).Mesh;
        Assert.Equal(12, mesh.Triangles.Length / 3);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // The arm hangs below its joint, and its colour comes back as written.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Y, -1.001f, 0.001f));
        // The colour travels in the vertices while the one material stays white. Two decimals are
        // enough for the colours to match.
        Assert.All(mesh.Colors, c => { Assert.Equal(0.2f, c.R, 2); Assert.Equal(0.4f, c.G, 2); Assert.Equal(0.9f, c.B, 2); });
        Assert.Equal(new Color(1f, 1f, 1f, 1f), Assert.Single(model.Materials).Color);
        Assert.Equal(["Walk", "Attack"], model.Clips.Select(c => c.Name));
    }

    [Fact]
    public void The_x_axis_is_mirrored_into_the_engines_left_handed_space()
    {
        // One triangle written straight through SharpGLTF, in glTF's own right-handed space.
        var root = ModelRoot.CreateModel();
        var node = root.UseScene("Scene").CreateNode("Tri");
        node.LocalMatrix = Matrix4x4.CreateTranslation(2f, 0f, 1f);
        var mesh = root.CreateMesh("Tri");
        var primitive = mesh.CreatePrimitive();
        var positions = new[] { new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f) };
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(positions.AsSpan()).ToArray();
        var accessor = root.CreateAccessor();
        // Only positions are written, with no index list and no normals, so the importer has to
        // supply both.
        accessor.SetVertexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        primitive.SetVertexAccessor("POSITION", accessor);
        node.Mesh = mesh;

        var model = GltfImporter.Import(root.WriteGLB().ToArray(), "tri");

        var tri = Assert.Single(model.Nodes);
        Assert.Equal(new Vector3(-2f, 0f, 1f), tri.LocalPosition);
        var m = Assert.Single(tri.Parts).Mesh;
        Assert.Equal(new Vector3(-1f, 0f, 0f), m.Vertices[0]);
        // The corners keep their order. Mirroring x by itself already reverses the direction in
        // which they run around the face.
        Assert.Equal([0, 1, 2], m.Triangles);
        // No normals in the file: they are made from the faces.
        Assert.Equal(3, m.Normals.Length);
    }

    [Fact]
    public void Animations_become_clips_on_the_nodes_paths()
    {
        var model = GltfImporter.Import(SmallModel(), "small");
        var walk = model.FindClip("Walk")!;

        Assert.Equal(1f, walk.Length, 3);
        // Single also proves that each path and channel has exactly one curve; a missing or
        // doubled one throws.
        float Value(string path, TransformChannel channel, float t) => walk.Curves.Single(c => c.Path == path && c.Channel == channel).Curve.Evaluate(t);
        Assert.Equal(1.25f, Value("Body", TransformChannel.PositionY, 0.5f), 3);
        Assert.Equal(-45f, Value("Body/Arm", TransformChannel.RotationX, 0.5f), 1);
        // The end value is -90 and not 270, so curve angles are not folded into the range from 0
        // to 360.
        Assert.Equal(-90f, Value("Body/Arm", TransformChannel.RotationX, 1f), 1);
        // Every clip animates every animated node, so a switch of motion resets what the last one moved.
        Assert.Contains(model.FindClip("Attack")!.Curves, c => c.Path == "Body" && c.Channel == TransformChannel.PositionY);
    }

    [Fact]
    public void A_model_builds_as_objects_whose_animator_plays_its_motions()
    {
        var model = GltfImporter.Import(SmallModel(), "small");
        var holder = new GameObject("Unit");

        // The new root takes the name given at import, which is why the path below begins with
        // "small".
        var root = model.Instantiate(holder.Transform);

        Assert.Equal("small", root.Name);
        var arm = holder.Transform.Find("small/Body/Arm")!;
        Assert.NotNull(arm.GameObject.GetComponent<MeshRenderer>());
        var animator = root.GetComponent<Animator>()!;
        animator.SetBool("Walk", true);
        // The bound is inclusive, so this makes eleven steps, 0.55 seconds in all.
        for (int i = 0; i <= 10; i++) EngineRuntime.Step(0.05f);
        Assert.Equal("Walk", animator.CurrentStateName);
        // Half a second into the walk the arm has swung half way up: its tip points down and forward.
        var tip = arm.TransformPoint(new Vector3(0f, -1f, 0f)) - arm.Position;
        // At 0.5 seconds the arm is at 45 degrees and its tip at y -0.71, z 0.71; at 0.55 seconds
        // it is near y -0.65, z 0.76. The limits of 0.6 admit both, but not an arm still hanging
        // or one fully raised.
        Assert.True(tip.Z > 0.6f && tip.Y < -0.6f, $"arm tip {tip}");

        // The dead flag is set before the trigger and both before the single step, so the animator
        // meets them together.
        animator.SetInteger(ModelAnimation.DeadParameter, 1);
        animator.SetTrigger("Attack");
        EngineRuntime.Step(0.1f);
        Assert.Equal("Walk", animator.CurrentStateName); // no death clip here, and the dead do not attack
    }

    /// <summary>
    /// Each row holds the name to import under, the bytes, and a piece of text that the error must
    /// contain.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles()
    {
        var good = SmallModel();
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "cut short", good[..(good.Length / 2)], "could not be read" },
            { "not a model", Encoding.UTF8.GetBytes("hello, this is not glTF"), "could not be read" },
            { "outside buffer", Encoding.UTF8.GetBytes("""{"asset":{"version":"2.0"},"buffers":[{"uri":"parts.bin","byteLength":12}]}"""), "parts.bin" },
        };
        // A header that promises more JSON than the file holds.
        var lying = (byte[])good.Clone();
        // In a GLB the first 12 bytes are the file header and the next four give the length of the
        // JSON chunk. Four times the file size is written there, into a clone so that the good
        // bytes stay as they were.
        BitConverter.GetBytes(good.Length * 4).CopyTo(lying, 12);
        data.Add("lying header", lying, "could not be read");
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_with_its_name_and_a_reason(string name, byte[] bytes, string reason)
    {
        // Throws accepts this exact exception type only, so an error escaping from the glTF
        // library or the JSON parser would fail the test.
        var e = Assert.Throws<ModelImportException>(() => GltfImporter.Import(bytes, name));
        Assert.Contains($"'{name}'", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_bundle_decoder_logs_a_damaged_model_and_hands_out_none()
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) errors.Add(text); }
        // The handler sits on a static event, so it is removed in the finally block even when the
        // assertion fails; otherwise it would go on listening during later tests.
        EngineLog.MessageReceived += OnLog;
        try { Assert.Null(GltfImporter.Decode("Models/Broken.glb", [1, 2, 3])); }
        finally { EngineLog.MessageReceived -= OnLog; }
        // The logged name is the file name without folder or extension.
        Assert.Contains(errors, e => e.Contains("'Broken'", StringComparison.Ordinal));
    }
}
