/*
 * Installs update 1.0.1 over a packaged 1.0.0 by running the game against a loopback server, then
 * launches it again on the same data folder after something has changed. The theory damages a
 * bundle or the manifest; the two facts cover untouched content and a different package that
 * claims the downloaded version. The launches of a test share state through the data folder, so
 * the installing run has to come first. The expected versions are the ones the game scripts print,
 * which shows what content really ran.
 */
namespace GearHawks.App.Tests.Content;

/// <summary>
/// Installed content that was damaged after its update: the launch finds it, and runs either the repaired update
/// (server up) or the packaged content as a whole (server down), never a mix.
/// </summary>
public sealed class InstalledContentTests(ContentTrees trees) : IClassFixture<ContentTrees>
{
    public enum Damage { FlipByte, Truncate, Delete, FlipManifest, DeleteManifest }

    /// <summary>
    /// Crosses each kind of damage with the server up and down, so five kinds give ten cases. A new
    /// Damage value joins by itself, but Harm needs a case for it, or nothing would be damaged.
    /// </summary>
    public static TheoryData<Damage, bool> Cases()
    {
        var data = new TheoryData<Damage, bool>();
        foreach (var d in Enum.GetValues<Damage>())
        {
            data.Add(d, true);
            data.Add(d, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Damaged_installed_content_is_repaired_or_replaced_by_the_package_as_a_whole(Damage damage, bool serverUp)
    {
        await using var server = new FaultyContentServer(trees.Server);
        string data = trees.NewDataDir();
        Assert.Equal("1.0.1", GameProcess.Run(trees.Package, data, server.Port).ContentVersion);
        string content = Path.Combine(data, "AssetBundles");
        string bundle = Path.Combine(content, "lua.assetbundle");
        // The manifest has no extension and bears the same name as the folder it lies in.
        string manifest = Path.Combine(content, "AssetBundles");
        // Read before the damage, so that a repair can be compared byte for byte with what was
        // first installed.
        byte[] good = File.ReadAllBytes(bundle);
        Harm(damage, bundle, manifest);

        // With the server down the lost bytes cannot be fetched again, so only the packaged 1.0.0
        // remains to run.
        var run = GameProcess.Run(trees.Package, data, serverUp ? server.Port : null);

        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ReachedGame, run.Output);
        Assert.Contains("installed content is damaged", run.Output, StringComparison.Ordinal);
        if (serverUp)
        {
            Assert.Equal("1.0.1", run.ContentVersion);
            Assert.Equal(good, File.ReadAllBytes(bundle));
        }
        else
        {
            Assert.Equal("1.0.0", run.ContentVersion);
            Assert.False(File.Exists(bundle), "no installed bundle may stay beside the packaged content");
        }
        // One more launch under the same conditions must find no damage, so the repair or the
        // fallback has to last beyond the run that made it.
        Assert.DoesNotContain("installed content is damaged", GameProcess.Run(trees.Package, data, serverUp ? server.Port : null).Output,
            StringComparison.Ordinal);
    }

    [Fact]
    public async Task Healthy_installed_content_is_checked_and_kept()
    {
        await using var server = new FaultyContentServer(trees.Server);
        string data = trees.NewDataDir();
        GameProcess.Run(trees.Package, data, server.Port);

        // No server is given here, so 1.0.1 can only come from the installed files.
        var run = GameProcess.Run(trees.Package, data, null);

        Assert.Equal("1.0.1", run.ContentVersion);
        Assert.Contains("installed content checked:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("damaged", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_new_build_at_the_downloaded_version_runs_its_own_scripts_not_the_download()
    {
        await using var server = new FaultyContentServer(trees.Server);
        string data = trees.NewDataDir();
        Assert.Equal("1.0.1", GameProcess.Run(trees.Package, data, server.Port).ContentVersion);
        // The same version text, other bundles: its scripts say 1.0.0, the download's say 1.0.1.
        string rebuilt = CopyTree(trees.Package, Path.Combine(trees.Root, "rebuilt-" + Guid.NewGuid().ToString("N")[..8]));
        File.WriteAllText(Path.Combine(rebuilt, "AssetBundles", "res_version.bytes"), "1.0.1");

        var run = GameProcess.Run(rebuilt, data, null);

        Assert.True(run.ReachedGame, run.Output);
        Assert.Equal("1.0.0", run.ContentVersion);
        // Single requires that exactly one line of the output carries the notice; a repeated
        // notice fails as well as a missing one.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("the installed content is discarded and the package runs", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "lua.assetbundle")));
    }

    /// <summary>
    /// Folders are created from the paths of the files, so empty ones are not copied. File.Copy
    /// throws when a target exists, so the destination has to be new.
    /// </summary>
    private static string CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    /// <summary>
    /// Changes the installed files in place, so it may run only after the update has been installed
    /// and while no game process is using the folder.
    /// </summary>
    private static void Harm(Damage damage, string bundle, string manifest)
    {
        switch (damage)
        {
            case Damage.FlipByte:
                var b = File.ReadAllBytes(bundle);
                // XOR with 1 changes a single bit, so the byte is sure to differ while the file
                // keeps its length. A check of the size alone would not notice it.
                b[b.Length / 2] ^= 0x01;
                File.WriteAllBytes(bundle, b);
                break;
            case Damage.Truncate:
                var t = File.ReadAllBytes(bundle);
                File.WriteAllBytes(bundle, t[..(t.Length / 2)]);
                break;
            case Damage.Delete:
                File.Delete(bundle);
                break;
            case Damage.FlipManifest:
                var m = File.ReadAllBytes(manifest);
                m[m.Length / 2] ^= 0x01;
                File.WriteAllBytes(manifest, m);
                break;
            case Damage.DeleteManifest:
                File.Delete(manifest);
                break;
        }
    }
}
