/*
 * Remembers the current folders, switches DataFolders to a new uniquely named tree, and undoes
 * both in Dispose.
 */
namespace GearHawks.Engine.Tests;

/// <summary>Points both data folders at fresh temporary folders for one test, and back afterwards.</summary>
internal sealed class TempDataFolders : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the paths from before the
    /// Set call.
    /// </summary>
    private readonly string _previousPackage = DataFolders.PackagePath;
    private readonly string _previousData = DataFolders.PersistentPath;

    public TempDataFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "gh-test-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Data);
        DataFolders.Set(Package, Data);
    }

    public string Root { get; }
    public string Package { get; }
    public string Data { get; }

    public void Dispose()
    {
        DataFolders.Set(_previousPackage, _previousData);
        // A file still in use may block the deletion; the leftover folder must not fail the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
