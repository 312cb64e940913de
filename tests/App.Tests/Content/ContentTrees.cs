using System.Security.Cryptography;
using GearHawks.ContentBuild;

namespace GearHawks.App.Tests.Content;

/// <summary>
/// A content build of the repository's Assets/AssetsPackage into a temporary folder: the package tree (content
/// 1.0.0) and the server tree (content 1.0.1), signed with a throw-away key. Each test takes a fresh data folder.
/// </summary>
public sealed class ContentTrees : IDisposable
{
    public ContentTrees()
    {
        Root = Path.Combine(Path.GetTempPath(), "gh-content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
        var source = Path.Combine(RepoRoot, "Assets", "AssetsPackage");
        var config = BuildConfig.Load(Path.Combine(source, BuildConfig.FileName));
        config.Settings["AllowLoopbackHttp"] = "true";
        SigningKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        new ContentBuilder(source, Root, config, SigningKey, _ => { }).Run();
    }

    public string Root { get; }
    public ECDsa SigningKey { get; }
    public string Package => Path.Combine(Root, "package");
    public string Server => Path.Combine(Root, "server");
    public string ServerBundles => Path.Combine(Server, "release", "AssetBundles");

    public string NewDataDir()
    {
        var dir = Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A copy of the server tree that a test may change.</summary>
    public string CopyServer()
    {
        var dir = Path.Combine(Root, "server-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var f in Directory.EnumerateFiles(Server, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(Server, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public void Dispose()
    {
        SigningKey.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
