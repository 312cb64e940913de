/*
 * Searches the generated Lua stubs and the Markdown reference under docs for exact pieces of text.
 * The tests generate nothing, so they judge whatever the docs folder holds when they run.
 */
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Docs;

/// <summary>The script API reference and the editor stubs that the build writes from the XML docs.</summary>
public sealed class ScriptApiDocsTests
{
    private static string Read(params string[] path) => File.ReadAllText(Path.Combine([RepoPaths.Root, "docs", .. path]));

    /// <summary>
    /// The search puts a newline before each text, so it must begin a line; the end is open, and a
    /// longer line also passes.
    /// </summary>
    [Theory]
    [InlineData("function T_MonsterScript:MoveToDir(time, dir, speed, collideLayerMask, bounce) end")]
    [InlineData("---@param dir Vector3")]
    [InlineData("---@class GearHawks.Game.BulletScript: GearHawks.Engine.Behaviour")]
    [InlineData("---@alias BulletScript GearHawks.Game.BulletScript")]
    [InlineData("---@field onHit EngineEvent<fun(a1: BulletHitInfo)>")]
    [InlineData("---@field Direction Vector3")]
    public void The_game_stubs_complete_commands_fields_and_events(string line)
        => Assert.Contains("\n" + line, Read("lua-stubs", "GearHawks.Game.lua"));

    [Fact]
    public void The_engine_stubs_type_import_type_by_its_argument()
    {
        var stubs = Read("lua-stubs", "GearHawks.Engine.lua");
        // Matched as one block, because the annotations only apply to the function directly below
        // them.
        Assert.Contains("---@param name `T`\n---@return T\nfunction luanet.import_type(name) end", stubs);
        Assert.Contains("---@class GearHawks.Engine.GameObject", stubs);
    }

    [Fact]
    public void The_reference_lists_every_patchable_class_that_exists_with_its_slots()
    {
        var reference = Read("script-api", "GearHawks.Game.md");
        // Starts from the types in the assembly, so a listed name without a class is skipped, as
        // are nested types.
        var existing = typeof(BulletScript).Assembly.GetTypes().Where(t => PatchableClasses.Names.Contains(t.Name) && !t.IsNested);
        // Static classes have a different caption; rewriting it lets one expected text cover both
        // kinds.
        Assert.All(existing, t => Assert.Contains($"## {t.Name}\n\n*class, patchable", reference.Replace("*static class, patchable", "*class, patchable", StringComparison.Ordinal)));
        Assert.Contains("`__Hotfix0_Init`", reference);
        Assert.Contains("- `onHit:Add(function(BulletHitInfo))`: ", reference);
        Assert.Contains("- `MoveToDir(time: float, dir: Vector3, speed: float, collideLayerMask: int, bounce: bool): void`", reference);
    }
}
