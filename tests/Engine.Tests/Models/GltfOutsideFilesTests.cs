/*
 * Follows a .gltf to the buffer and image files it refers to, along three routes: a folder
 * registered with ModelLibrary, a direct import with an outside reader, and a bundle entry. Tests
 * begin with SaveText, which writes the model and its buffer into a temporary folder, and
 * WithBufferUri then redirects the buffer path for the cases that must be refused. Logged errors
 * collect in a list for the tests to inspect. Dispose detaches the log handler and removes the
 * folder.
 */
using System.Text;
using System.Text.Json.Nodes;
using GearHawks.Engine.Bundles;
using SharpGLTF.Schema2;

namespace GearHawks.Engine.Tests.Models;

/// <summary>A .gltf whose buffer is a file beside it, read from a content folder and from a bundle.</summary>
public sealed class GltfOutsideFilesTests : IDisposable
{
    /// <summary>
    /// A fresh name per instance, and so per test, keeps files of one test out of another's way.
    /// The folder does not exist until SaveText creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gh-gltf-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = [];

    public GltfOutsideFilesTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep this instance alive and listening after
        // its test.
        EngineLog.MessageReceived -= OnLog;
        // A missing folder or a file still in use raises an IOException, and failed cleaning up
        // should not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Only errors are kept, so a warning does not upset the test that expects an empty list.
        if (type == LogType.Error) _errors.Add(text);
    }

    /// <summary>The small test model saved as Units/robot.gltf with its buffer in Units/robot.bin; the .gltf's text.</summary>
    private string SaveText()
    {
        var units = Path.Combine(_dir, "Units");
        Directory.CreateDirectory(units);
        ModelRoot.ParseGLB(GltfImporterTests.SmallModel()).SaveGLTF(Path.Combine(units, "robot.gltf"));
        // The other tests rely on the saved buffer having this name; if the library picks another,
        // the message lists what was written.
        Assert.True(File.Exists(Path.Combine(units, "robot.bin")), string.Join(", ", Directory.GetFiles(units)));
        return File.ReadAllText(Path.Combine(units, "robot.gltf"));
    }

    /// <summary>
    /// Changes the path of the first buffer only and leaves the rest of the document alone.
    /// </summary>
    private static string WithBufferUri(string gltf, string uri)
    {
        var json = JsonNode.Parse(gltf)!;
        json["buffers"]![0]!["uri"] = uri;
        return json.ToJsonString();
    }

    [Fact]
    public void A_gltf_reads_its_buffer_from_beside_it_in_a_content_folder()
    {
        // Called for the files it writes; the returned text is not needed here.
        SaveText();
        ModelLibrary.AddFolder(_dir);
        var model = ModelLibrary.Get("Units/robot.gltf");
        Assert.NotNull(model);
        // The same model imported from its self-contained form serves as the yardstick.
        Assert.Equal(GltfImporter.Import(GltfImporterTests.SmallModel(), "small").TriangleCount, model!.TriangleCount);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_gltf_reads_its_texture_image_from_a_folder_below_it()
    {
        // SaveText has to run first, as it creates the Units folder that the image folder goes
        // into.
        var json = JsonNode.Parse(SaveText())!;
        Directory.CreateDirectory(Path.Combine(_dir, "Units", "tex"));
        var image = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) image.SetPixel(x, y, new Color(0.2f, 0.8f, 0.3f, 1f));
        File.WriteAllBytes(Path.Combine(_dir, "Units", "tex", "plates.png"), image.EncodeToPNG());
        // The image is hooked up by index: the material names texture 0, which names image 0,
        // which names the file. The path is relative to the folder of the .gltf.
        json["images"] = new JsonArray(new JsonObject { ["uri"] = "tex/plates.png" });
        json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        var material = json["materials"]![0]!.AsObject();
        // The material may lack this block; if so, one is created and attached before the texture
        // is added to it.
        if (material["pbrMetallicRoughness"] is not JsonObject pbr) material["pbrMetallicRoughness"] = pbr = new JsonObject();
        pbr["baseColorTexture"] = new JsonObject { ["index"] = 0 };

        var model = GltfImporter.Import(Encoding.UTF8.GetBytes(json.ToJsonString()), "textured", ModelLibrary.OutsideReader(Path.Combine(_dir, "Units")));
        var texture = model.Materials[0].MainTexture;
        Assert.NotNull(texture);
        // The size shows that the image was really decoded, not just found.
        Assert.Equal((4, 4), (texture!.Width, texture.Height));
    }

    [Fact]
    public void A_gltf_in_a_bundle_reads_its_buffer_from_the_entry_beside_it()
    {
        string gltf = SaveText();
        var writer = new BundleWriter();
        // The buffer is an ordinary bytes entry, found because its path lies beside the model's
        // entry.
        writer.Add("Assets/Models/Units/robot.gltf", BundleAssetType.Model, Encoding.UTF8.GetBytes(gltf));
        writer.Add("Assets/Models/Units/robot.bin", BundleAssetType.Bytes, File.ReadAllBytes(Path.Combine(_dir, "Units", "robot.bin")));
        // The same buffer one folder up must not be what a path out of the folder reaches.
        writer.Add("Assets/Models/robot.bin", BundleAssetType.Bytes, File.ReadAllBytes(Path.Combine(_dir, "Units", "robot.bin")));
        // This model differs only in its buffer path, which points at the copy one folder up.
        // Since that copy exists, a refusal must come from the path and not from a missing entry.
        writer.Add("Assets/Models/Units/escape.gltf", BundleAssetType.Model, Encoding.UTF8.GetBytes(WithBufferUri(gltf, "../robot.bin")));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "models", out var error);
        Assert.True(bundle is not null, error);

        var model = Assert.IsType<Model>(bundle!.LoadAsset("Assets/Models/Units/robot.gltf"));
        // The arm alone has 12 triangles, so more than 12 means the body's geometry came through
        // too.
        Assert.True(model.TriangleCount > 12);
        // A model in a bundle that cannot be imported comes back as null, with the reason in the
        // log, where a direct import would throw.
        Assert.Null(bundle.LoadAsset("Assets/Models/Units/escape.gltf"));
        Assert.Contains(_errors, e => e.Contains("'escape'", StringComparison.Ordinal) && e.Contains("not a path inside the model's own folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// All rows but the last are refused for the form of the path. That includes a climb hidden
    /// behind a subfolder, one with an encoded slash, and "./robot.bin", though it would lead to
    /// the right file. The last row is a well-formed path to a file that does not exist.
    /// </summary>
    public static TheoryData<string, string> BadUris => new()
    {
        { "../robot.bin", "not a path inside" },
        { "sub/../../robot.bin", "not a path inside" },
        { "..%2Frobot.bin", "not a path inside" },
        { "/etc/passwd", "not a path inside" },
        { "file:///etc/passwd", "not a path inside" },
        { "C:/robot.bin", "not a path inside" },
        { "..\\robot.bin", "not a path inside" },
        { "./robot.bin", "not a path inside" },
        { "other.bin", "\"other.bin\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadUris))]
    public void A_buffer_path_out_of_the_models_folder_or_to_no_file_is_refused_by_name(string uri, string reason)
    {
        string gltf = SaveText();
        // Were the path followed out of Units, it would find this copy.
        File.Copy(Path.Combine(_dir, "Units", "robot.bin"), Path.Combine(_dir, "robot.bin"));
        var reader = ModelLibrary.OutsideReader(Path.Combine(_dir, "Units"));
        var e = Assert.Throws<ModelImportException>(() => GltfImporter.Import(Encoding.UTF8.GetBytes(WithBufferUri(gltf, uri)), "bad", reader));
        Assert.Contains("'bad'", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_reader_an_outside_buffer_is_refused_with_the_way_out()
    {
        string gltf = SaveText();
        // With no reader passed, the importer cannot fetch the buffer, so the error names the file
        // and suggests a format that carries its own data.
        var e = Assert.Throws<ModelImportException>(() => GltfImporter.Import(Encoding.UTF8.GetBytes(gltf), "loose"));
        Assert.Contains("robot.bin", e.Message, StringComparison.Ordinal);
        Assert.Contains("export as .glb", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_inside_the_folder_to_a_file_outside_it_reads_nothing()
    {
        SaveText();
        var secret = Path.Combine(_dir, "secret.bin");
        File.WriteAllBytes(secret, [1, 2, 3]);
        var link = Path.Combine(_dir, "Units", "link.bin");
        // Creating links can need special rights or be unsupported; in that case the test ends
        // here without checking anything.
        try { File.CreateSymbolicLink(link, secret); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { return; }
        var reader = ModelLibrary.OutsideReader(Path.Combine(_dir, "Units"));
        Assert.Null(reader("link.bin"));
        // The ordinary file beside the link must still be readable, which shows that the null
        // above comes from the link and not from a reader that finds nothing.
        Assert.NotNull(reader("robot.bin"));
    }
}
