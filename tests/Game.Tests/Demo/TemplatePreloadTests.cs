/*
 * Proves that PreloadModels reads model files ahead of time by deleting the model between the
 * preload and the first instantiation. The model lives in a temporary folder unique to the test
 * instance, which Dispose removes.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Demo;

public sealed class TemplatePreloadTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gh-preload-" + Guid.NewGuid().ToString("N")[..8]);

    public TemplatePreloadTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose()
    {
        // A folder that is locked or already gone must not fail the test.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_preloaded_template_has_read_its_models_so_its_first_instance_reads_no_file()
    {
        // A model of its own name, so no other test has read it yet; the file goes before the first instance.
        string name = "Models/Preload" + Guid.NewGuid().ToString("N")[..8] + ".glb";
        string file = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(RepoPaths.AssetsPackage, "Models", "Crate.glb"), file);
        // The template names its model relative to this folder, so the folder is registered before
        // the preload looks for the file.
        ModelLibrary.AddFolder(_folder);
        var template = ObjectTemplate.Parse($$"""
            { "template": 1, "root": { "name": "Crate", "children": [ { "name": "Body", "components": [
              { "type": "GearHawks.Engine.ModelView", "fields": { "Model": "{{name}}" } } ] } ] } }
            """);

        template.PreloadModels();
        File.Delete(file);
        var view = template.Instantiate().GetComponentInChildren<ModelView>()!;

        // With the file gone, a root can only come from what the preload read.
        Assert.NotNull(view.Root);
    }
}
