/*
 * Launches the game as a child process under conditions it must refuse, and judges the outcome by
 * the exit code and the combined output. One class makes the data folder unwritable, as a plain
 * file, as a path below a file or as a mount turned read-only; the other copies the package and
 * spoils its script key. The faults are built under fresh names or on a mount, so the package in
 * ContentTrees, which the tests of a class share, is only read.
 */
using GearHawks.Game.Tests.Foundation.Utilities;

namespace GearHawks.App.Tests.Content;

/// <summary>A data folder the game cannot write (a file, a path under a file, a read-only file system): one clear
/// line naming it, exit 1, no crash, and nothing in it changed.</summary>
public sealed class DataFolderFaultTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    [Theory]
    [InlineData("file")]
    [InlineData("file/under")]
    public void An_unwritable_data_folder_is_named_once_and_the_run_exits_1(string shape)
    {
        // The cases of the theory share one fixture root, so a random suffix keeps their files
        // apart.
        string file = Path.Combine(trees.Root, "not-a-folder-" + Guid.NewGuid().ToString("N")[..6]);
        File.WriteAllText(file, "x");
        // For "file/under" the parent is a regular file, so the folder cannot be created at all;
        // the message must still name the full path that was passed in.
        string data = shape == "file" ? file : Path.Combine(file, "under");

        var run = GameProcess.Run(trees.Package, data, null);

        Assert.False(run.TimedOut, run.Output);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(1, Count(run.Output, "the data folder cannot be written: " + data));
        Assert.DoesNotContain("device id", run.Output, StringComparison.Ordinal);
        // Three spaces and "at " begin a frame of a .NET stack trace, so this shows that the
        // failure was reported as a message and not as a trace.
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [MountFact]
    public void A_data_folder_on_a_file_system_turned_read_only_is_named_once_and_nothing_in_it_changes()
    {
        using var mount = new TmpfsMount(kilobytes: 4096);
        string data = Path.Combine(mount.Folder, "data");
        // The first launch runs while the mount is still writable and fills the folder. Without
        // the NotEmpty check below, the later comparison could pass on an empty set.
        var first = GameProcess.Run(trees.Package, data, null);
        Assert.True(first.ReachedGame, first.Output);
        var before = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.NotEmpty(before);
        mount.ReadOnly();

        var run = GameProcess.Run(trees.Package, data, null);

        Assert.False(run.TimedOut, run.Output);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(1, Count(run.Output, "the data folder cannot be written: " + data + " ("));
        Assert.Contains("Read-only file system", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        // Both name lists are sorted because the enumeration order is not guaranteed. This finds
        // added or deleted files, and the loop below finds changed bytes.
        Assert.Equal(before.Keys.Order(), Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Order());
        foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), file);
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        // The search resumes at i + 1, which is at most text.Length, a start index that IndexOf
        // still accepts.
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}

/// <summary>A package whose content settings lack the script key: a clear error at launch, exit 1.</summary>
public sealed class ScriptKeyTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_package_without_a_script_key_stops_at_launch_with_a_clear_error(bool removed)
    {
        // The settings are spoiled in a copy, because the other case needs the shared package
        // intact.
        string package = Path.Combine(trees.Root, "package-" + Guid.NewGuid().ToString("N")[..6]);
        foreach (var f in Directory.EnumerateFiles(trees.Package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(trees.Package, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string settings = Path.Combine(package, "content_settings.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!.AsObject();
        // A missing key and an empty one are separate inputs that must end in the same message.
        if (removed) json.Remove("ScriptKey");
        else json["ScriptKey"] = "";
        File.WriteAllText(settings, json.ToJsonString());

        var run = GameProcess.Run(package, trees.NewDataDir(), null);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the content settings name no ScriptKey", run.Output, StringComparison.Ordinal);
        Assert.False(run.ReachedGame);
    }
}
