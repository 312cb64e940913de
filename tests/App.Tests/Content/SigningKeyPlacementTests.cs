/*
 * Searches the App's build output and a fresh publish for private keys, by file name and by
 * content. The theory chooses the folder, makes sure the game is in it, and then lists the
 * offending files. Publishing runs with --no-build, so the App must already be built in the
 * configuration these tests run in.
 */
using System.Diagnostics;

namespace GearHawks.App.Tests.Content;

/// <summary>The development signing key never ships: it is neither in the build output nor in what publish writes.</summary>
public sealed class SigningKeyPlacementTests : IDisposable
{
    private readonly string _publish = Path.Combine(Path.GetTempPath(), "gh-publish-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // Each case has its own instance and folder name, and the build output case does not
        // publish, so a missing folder is normal here.
        try { Directory.Delete(_publish, true); }
        catch (DirectoryNotFoundException) { }
    }

    private static string Configuration => AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";

    public static TheoryData<string> Folders => new() { "build output", "publish output" };

    [Theory]
    [MemberData(nameof(Folders))]
    public void No_private_key_lies_in_the_folder_that_ships(string which)
    {
        string folder = which == "build output"
            ? Path.Combine(ContentTrees.RepoRoot, "src", "App", "bin", Configuration, "net10.0")
            : Publish();
        // An empty or wrong folder would hold no keys either, so the game itself must be found
        // first.
        Assert.True(File.Exists(Path.Combine(folder, "gearhawks.dll")), folder);

        var offenders = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) || HoldsPrivateKey(f))
            .ToList();

        Assert.Empty(offenders);
        if (which == "publish output") Assert.True(File.Exists(Path.Combine(folder, "package", "content_settings.json")), "the published game carries its content");
    }

    private static bool HoldsPrivateKey(string file)
    {
        // Files above 64 MiB are not read and count as holding no key.
        if (new FileInfo(file).Length > 64 * 1024 * 1024) return false;
        var bytes = File.ReadAllBytes(file);
        // This is the end of a PEM header line, shared by forms such as "BEGIN PRIVATE KEY" and
        // "BEGIN EC PRIVATE KEY". The search covers raw bytes, so a key embedded in a binary is
        // found too.
        return bytes.AsSpan().IndexOf("PRIVATE KEY-----"u8) >= 0;
    }

    private string Publish()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(ContentTrees.RepoRoot, "src", "App", "App.csproj"), "-c", Configuration, "--no-build", "-o", _publish, "-nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "publish did not end");
        // The collected output serves as the failure message, so a failed publish shows its own
        // errors.
        Assert.True(p.ExitCode == 0, output);
        return _publish;
    }
}
