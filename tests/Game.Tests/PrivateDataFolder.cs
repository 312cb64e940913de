using System.Runtime.CompilerServices;
using GearHawks.Engine;

namespace GearHawks.Game.Tests;

/// <summary>
/// Points the writable data folder at one of this test process's own before any test runs. Without it, a test that
/// writes before or without a scene of its own (a logged error makes the device id) wrote into the user's data
/// folder, which every game and test run on the machine shares.
/// </summary>
internal static class PrivateDataFolder
{
    public static string Path { get; private set; } = "";

#pragma warning disable CA2255 // the test assembly's own start-up
    [ModuleInitializer]
    internal static void Init()
    {
        Path = Directory.CreateTempSubdirectory("gh-game-tests-").FullName;
        DataFolders.Set(null, Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
#pragma warning restore CA2255
}
