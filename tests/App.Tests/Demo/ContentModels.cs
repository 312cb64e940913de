using System.Runtime.CompilerServices;
using GearHawks.Engine;

namespace GearHawks.App.Tests.Demo;

/// <summary>Prefabs name their models by content path; tests that build prefabs from the folder read the models from it too.</summary>
internal static class ContentModels
{
#pragma warning disable CA2255 // the test assembly's own start-up
    [ModuleInitializer]
    internal static void Init()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var package = Path.Combine(dir.FullName, "Assets", "AssetsPackage");
            if (!Directory.Exists(package)) continue;
            ModelLibrary.AddFolder(package);
            return;
        }
    }
#pragma warning restore CA2255
}
