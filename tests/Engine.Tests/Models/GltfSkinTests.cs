/*
 * Imports a hand-written glTF holding one triangle with a skin and a morph target. The importer
 * has to keep the triangle, the joint paths and the bind matrices, and list in ImportNotes what it
 * does not draw. The bundle decoder must turn those notes into log warnings. The small model from
 * GltfImporterTests serves as the opposite case, with no skins and no notes.
 */
using System.Numerics;
using System.Text;

namespace GearHawks.Engine.Tests.Models;

/// <summary>What the importer keeps of a skinned, morphed mesh and what it says it leaves out.</summary>
public sealed class GltfSkinTests
{
    public GltfSkinTests()
    {
        // Runs before each test, since xUnit creates a new instance for every one.
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
    }

    // One triangle on a node "Body", skinned to one joint "Bone" standing at (0.5, 1, 0), with one morph target.
    private static byte[] SkinnedTriangle()
    {
        // The order and size of these writes must match the buffer views in the JSON below: 36 +
        // 12 + 48 + 64 + 36 = 196 bytes, the declared buffer length. Adding or resizing a block
        // means changing the offsets after it and the total. BinaryWriter writes little-endian, as
        // glTF requires.
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        foreach (var v in (float[])[0, 0, 0, 1, 0, 0, 0, 1, 0]) w.Write(v);          // 0: positions
        // Each vertex has four joint numbers of one byte. They index the skin's joint list, not
        // the nodes, so 0 means "Bone" although that is node 1.
        for (int i = 0; i < 3; i++) w.Write((byte[])[0, 0, 0, 0]);                     // 36: joints
        // The first of each vertex's four weights is 1, so the single joint carries it completely.
        for (int i = 0; i < 3; i++) foreach (var v in (float[])[1, 0, 0, 0]) w.Write(v); // 48: weights
        // The matrix is stored column by column with the translation in the last four numbers.
        // (-0.5, -1, 0) cancels the position of the bone.
        foreach (var v in (float[])[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -0.5f, -1, 0, 1]) w.Write(v); // 96: inverse bind
        // The target would lift every corner by 0.2, but the mesh gives it a weight of 0, so the
        // rest shape is the plain triangle.
        foreach (var v in (float[])[0, 0.2f, 0, 0, 0.2f, 0, 0, 0.2f, 0]) w.Write(v);  // 160: morph deltas
        string buffer = Convert.ToBase64String(data.ToArray());
        // With two dollar signs, single braces are plain JSON text and only the doubled pair
        // inserts a value.
        string json = $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0, 1 ] } ],
          "nodes": [ { "name": "Body", "mesh": 0, "skin": 0 }, { "name": "Bone", "translation": [ 0.5, 1, 0 ] } ],
          "meshes": [ { "name": "Skin", "weights": [ 0 ], "primitives": [ { "attributes": { "POSITION": 0, "JOINTS_0": 1, "WEIGHTS_0": 2 }, "targets": [ { "POSITION": 4 } ] } ] } ],
          "skins": [ { "name": "Rig", "joints": [ 1 ], "inverseBindMatrices": 3 } ],
          "buffers": [ { "byteLength": 196, "uri": "data:application/octet-stream;base64,{{buffer}}" } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36, "target": 34962 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 12, "target": 34962 },
            { "buffer": 0, "byteOffset": 48, "byteLength": 48, "target": 34962 },
            { "buffer": 0, "byteOffset": 96, "byteLength": 64 },
            { "buffer": 0, "byteOffset": 160, "byteLength": 36, "target": 34962 }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
            { "bufferView": 1, "componentType": 5121, "count": 3, "type": "VEC4" },
            { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC4" },
            { "bufferView": 3, "componentType": 5126, "count": 1, "type": "MAT4" },
            { "bufferView": 4, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0.2, 0 ], "max": [ 0, 0.2, 0 ] }
          ]
        }
        """;
        return Encoding.UTF8.GetBytes(json);
    }

    [Fact]
    public void A_skinned_morphed_mesh_keeps_its_joints_and_bind_pose_and_says_what_it_is_drawn_without()
    {
        var model = GltfImporter.Import(SkinnedTriangle(), "rigged");

        Assert.Equal(1, model.TriangleCount);
        var skin = Assert.Single(model.Skins);
        Assert.Equal("Rig", skin.Name);
        // The skin refers to its joint by node number; the importer turns that into the path of
        // the node.
        Assert.Equal(["Bone"], skin.JointPaths);
        // The joint stands at glTF x 0.5, engine x -0.5: its inverse bind moves the point back by (0.5, -1, 0).
        var back = Vector3.Transform(new Vector3(-0.5f, 1f, 0f), skin.InverseBindMatrices[0]);
        // Exact equality is possible because 0.5 and 1 have no rounding error as floats. A matrix
        // left unmirrored would give x = -1 here instead of 0.
        Assert.Equal(Vector3.Zero, back);
        // The skin and the morph target are reported in separate notes, each naming the item
        // concerned.
        Assert.Contains(model.ImportNotes, n => n.Contains("skin 'Rig' (1 joints)", StringComparison.Ordinal) && n.Contains("skinned motion is not supported", StringComparison.Ordinal));
        Assert.Contains(model.ImportNotes, n => n.Contains("mesh 'Skin'", StringComparison.Ordinal) && n.Contains("1 morph targets", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bundle_decoder_reports_what_a_model_is_drawn_without_as_warnings()
    {
        var warnings = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Warning) warnings.Add(text); }
        EngineLog.MessageReceived += OnLog;
        // The buffer is embedded in the JSON as a data URI, so the decoder needs no other file. A
        // model with parts left out is still returned.
        try { Assert.IsType<Model>(GltfImporter.Decode("Models/Rigged.gltf", SkinnedTriangle(), null)); }
        finally { EngineLog.MessageReceived -= OnLog; }
        // One warning is for the skin and one for the morph target; a third would mean that
        // something else was reported.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("'Rigged'", w, StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_model_has_no_skins_and_nothing_left_out()
    {
        // This guards against notes on models that lose nothing, which would fill the log with
        // needless warnings.
        var model = GltfImporter.Import(GltfImporterTests.SmallModel(), "small");
        Assert.Empty(model.Skins);
        Assert.Empty(model.ImportNotes);
    }
}
