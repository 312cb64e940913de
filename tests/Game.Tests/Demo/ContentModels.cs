using System.Runtime.CompilerServices;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Demo;

/// <summary>Prefabs name their models by content path; tests that build prefabs from the folder read the models from it too.</summary>
internal static class ContentModels
{
#pragma warning disable CA2255 // the test assembly's own start-up
    [ModuleInitializer]
    internal static void Init() => ModelLibrary.AddFolder(RepoPaths.AssetsPackage);
#pragma warning restore CA2255
}
