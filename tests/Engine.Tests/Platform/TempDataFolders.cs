namespace GearHawks.Engine.Tests;

/// <summary>Points both data folders at fresh temporary folders for one test.</summary>
internal sealed class TempDataFolders : IDisposable
{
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
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
