/*
 * Checks how built-in resources are found, cached, overridden and refused. The constructor resets
 * the runtime, clears the static resource state and writes a small resource folder into a
 * temporary package, and xUnit repeats this for each test. Tests then load by path and compare the
 * value, or expect null, with a logged error for a damaged template or a refused path. Disposal
 * clears the static state again before removing the folders, so nothing leaks into the next test.
 */
using GearHawks.Engine.Tests.TemplateFixtures;

namespace GearHawks.Engine.Tests;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempDataFolders _folders = new();
    private readonly string _resources;

    public BuiltinResourcesTests()
    {
        EngineRuntime.Reset(new ManualClock());
        BuiltinResources.Clear();
        _resources = Path.Combine(_folders.Package, BuiltinResources.FolderName);
        Directory.CreateDirectory(Path.Combine(_resources, "UI"));
        File.WriteAllText(Path.Combine(_resources, "UI", "notice.txt"), "hello");
        File.WriteAllText(Path.Combine(_resources, "UI", "Tip.json"),
            """{ "template": 1, "root": { "name": "Tip", "components": [ { "type": "Marker", "fields": { "Value": 3 } } ] } }""");
        // The JSON itself is well formed; the load fails because no component type is called Nope.
        File.WriteAllText(Path.Combine(_resources, "UI", "Broken.json"), """{ "template": 1, "root": { "name": "B", "components": [ { "type": "Nope" } ] } }""");
        // This file sits one level above the resources folder, so a path that climbs out would
        // find real content and the null result proves the refusal.
        File.WriteAllText(Path.Combine(_folders.Package, "secret.txt"), "outside");
    }

    public void Dispose()
    {
        BuiltinResources.Clear();
        _folders.Dispose();
    }

    [Fact]
    public void Files_are_found_by_path_with_or_without_their_ending()
    {
        Assert.Equal("hello", BuiltinResources.Load<string>("UI/notice"));
        Assert.Equal("hello", BuiltinResources.Load<string>("UI\\notice.txt"));
        // One file can be read as text or as raw bytes, depending on the type asked for.
        Assert.Equal("hello"u8.ToArray(), BuiltinResources.Load<byte[]>("UI/notice"));
        // A missing file gives null and does not throw.
        Assert.Null(BuiltinResources.Load<string>("UI/none"));
    }

    [Fact]
    public void A_template_resource_instantiates_and_is_read_once()
    {
        var template = BuiltinResources.Load<ObjectTemplate>("UI/Tip");
        Assert.NotNull(template);
        // Both spellings must return the same instance, so the cache cannot depend on whether the
        // ending was given.
        Assert.Same(template, BuiltinResources.Load<ObjectTemplate>("UI/Tip.json"));
        Assert.Equal(3, template!.Instantiate().GetComponent<Marker>()!.Value);
    }

    [Fact]
    public void A_damaged_template_is_logged_and_gives_none()
    {
        using var log = new ServiceLogCapture();
        Assert.Null(BuiltinResources.Load<ObjectTemplate>("UI/Broken"));
        // The log entry must name both the resource and the unknown type, so that the damaged file
        // can be traced.
        Assert.Contains(log.Errors, e => e.Contains("UI/Broken", StringComparison.Ordinal) && e.Contains("Nope", StringComparison.Ordinal));
    }

    [Fact]
    public void Registered_resources_come_first()
    {
        var table = new object();
        BuiltinResources.Register("UI/notice", "registered");
        BuiltinResources.Register("Data/table", table);
        Assert.Equal("registered", BuiltinResources.Load<string>("UI/notice"));
        Assert.Same(table, BuiltinResources.Load<object>("Data/table"));
        Assert.True(BuiltinResources.Unregister("UI/notice"));
        // Registering hides the file without replacing it, so the file's content returns after
        // unregistering.
        Assert.Equal("hello", BuiltinResources.Load<string>("UI/notice"));
    }

    /// <summary>
    /// A refused path gives null plus a logged error. The empty path is refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        using var log = new ServiceLogCapture();
        Assert.Null(BuiltinResources.Load<string>(path));
        Assert.Contains(log.Errors, e => e.Contains("is not valid", StringComparison.Ordinal));
    }
}
