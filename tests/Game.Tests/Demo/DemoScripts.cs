namespace GearHawks.Game.Tests.Demo;

/// <summary>
/// The demo's Lua modules straight from the content folder, for tests that run the scripts in a bare host:
/// <c>host.AddLoader(DemoScripts.Load, DemoScripts.Prefix)</c>. Errors name the files as the game does ("Lua/Battle/Battle.lua:12:").
/// </summary>
internal static class DemoScripts
{
    public const string Prefix = "Lua/";

    private static readonly ScriptSourceFolder Folder = new(Path.Combine(RepoPaths.AssetsPackage, "Lua"), watch: false);

    /// <summary>A module from the folder, or the stand-in for the content build's generated "ContentInfo".</summary>
    public static byte[]? Load(ref string name)
        => name == "ContentInfo" ? "return { ResVersion = 'test' }"u8.ToArray() : Folder.Load(ref name);
}
