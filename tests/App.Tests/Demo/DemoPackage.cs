using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.App.Tests.Demo;

/// <summary>The demo's content folder in the checkout, and its battle prefabs built from their source files.</summary>
internal static class DemoPackage
{
    /// <summary>Assets/AssetsPackage, found above the test's output folder.</summary>
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "Assets", "AssetsPackage");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("Assets/AssetsPackage");
        }
    }

    /// <summary>A new object from "Prefabs/Battle/<paramref name="prefab"/>", with the game's component types known.</summary>
    public static GameObject Instantiate(string prefab)
    {
        TemplateTypes.Register(typeof(PawnScript).Assembly);
        return ObjectTemplate.Parse(File.ReadAllText(Path.Combine(Folder, "Prefabs", "Battle", prefab))).Instantiate(null, null);
    }
}
