using System.Reflection;
using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.App;

/// <summary>
/// This build's identity for recordings: the product version and the module ids of the executable, the game and the
/// engine. The build is deterministic, so the ids change exactly when the compiled code does.
/// </summary>
internal static class ExecutableVersion
{
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var app = typeof(ExecutableVersion).Assembly;
        string product = app.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? app.GetName().Version?.ToString() ?? "0";
        ulong h = 0;
        foreach (var a in new[] { app, typeof(BattleRun).Assembly, typeof(EngineRuntime).Assembly })
        {
            var id = a.ManifestModule.ModuleVersionId.ToByteArray();
            h = HashMix.Fold(HashMix.Fold(h, BitConverter.ToUInt64(id, 0)), BitConverter.ToUInt64(id, 8));
        }
        return $"gearhawks {product} build {BattleHash.Format(h)[..12]}";
    }
}
