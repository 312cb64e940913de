namespace GearHawks.Game.Tests.Demo;

/// <summary>Finds the checkout the tests were built from, so content tests read the real content folder.</summary>
internal static class RepoPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GearHawks.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("no GearHawks.sln above " + AppContext.BaseDirectory);
        }
    }

    public static string AssetsPackage => Path.Combine(Root, "Assets", "AssetsPackage");
}
