/*
 * Compares the model files in the assets package with the bytes ModelFiles.All() makes, one case
 * per path, and bounds their triangle counts. A second test works from the other end: it scans the
 * prefab text for model paths, checks that each is on disk, and loads the monster models to check
 * their clips. The constructor resets the engine and silences console logging before each case.
 */
using System.Text.RegularExpressions;
using GearHawks.Engine;
using GearHawks.Game.Tests.Demo;
using GearHawks.ModelGen;

namespace GearHawks.Game.Tests.Render;

public sealed partial class DemoModelTests
{
    public DemoModelTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
    }

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var (path, _) in ModelFiles.All()) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_committed_models_are_what_the_generator_makes_and_stay_light(string path)
    {
        var expected = ModelFiles.All().Single(m => m.Path == path).Bytes;
        var file = Path.Combine(RepoPaths.AssetsPackage, path);
        Assert.True(File.Exists(file), $"{path} is missing: run tools/ModelGen");
        Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(expected), $"{path} is stale: run tools/ModelGen");
        // The software renderer draws crowds of these twice a frame (shadow and colour).
        var model = GltfImporter.Import(expected, path);
        // The lower bound of 12 is the triangle count of a plain box, so an empty or collapsed
        // mesh fails too.
        Assert.InRange(model.TriangleCount, 12, 3000);
    }

    /// <summary>
    /// Group 1 is the quoted value: "Model": "Models/TankHull.glb" gives Models/TankHull.glb. The
    /// closing quote after Model keeps longer key names from matching.
    /// </summary>
    [GeneratedRegex("\"Model\":\\s*\"([^\"]+)\"")]
    private static partial Regex ModelField();

    [Fact]
    public void Every_model_a_prefab_names_exists_and_the_monsters_have_their_motions()
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prefab in Directory.GetFiles(Path.Combine(RepoPaths.AssetsPackage, "Prefabs"), "*.prefab", SearchOption.AllDirectories))
            foreach (Match m in ModelField().Matches(File.ReadAllText(prefab)))
                named.Add(m.Groups[1].Value);
        // Without a known entry, a pattern that matched nothing would leave the set empty and the
        // loop below would pass unchecked.
        Assert.Contains("Models/TankHull.glb", named);
        foreach (var path in named) Assert.True(File.Exists(Path.Combine(RepoPaths.AssetsPackage, path)), $"{path} is named by a prefab but missing");
        foreach (var kind in (string[])["Beetle", "Brute", "Spitter", "Warlord"])
        {
            var model = ModelLibrary.Get($"Models/{kind}.glb")!;
            // The sequences are compared in order, so an added, missing or reordered clip fails.
            Assert.Equal(["Idle", "Walk", "Attack", "Hit", "Death"], model.Clips.Select(c => c.Name));
        }
    }
}
