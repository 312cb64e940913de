/*
 * Runs the Lua content module inside a fresh LuaHost and compares what it returns, or the error it
 * raises, with exact text. The constructor resets the static engine state, builds the host and
 * leaves the module in the Lua global Content, which the test chunks then use. Results come back
 * through Lua globals such as summary and result, read with Evaluate after DoString has run. One
 * test goes further and steps a real battle by hand, engine first and then the Lua Tick. Dispose
 * clears the static battle seed and closes the host.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Demo;

/// <summary>
/// The demo's content tables (chapters, rooms, monster kinds) and their check: the guide's worked example is the real
/// room file and plays, every shipped chapter loads, and each kind of mistake is one clear error naming the field.
/// </summary>
public sealed partial class ContentDataTests : IDisposable
{
    private readonly LuaHost _host;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also gets its own host,
    /// and Lua globals or replaced modules do not carry over.
    /// </summary>
    public ContentDataTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        Logger.ClearPending();
        // The seed is static and has to be in place before a test calls Battle.Start; Dispose sets
        // it back to null so that later test classes do not inherit it.
        BattleRun.RequestedSeed = 2;
        DesktopPlatform.Install(autoAnswer: false);
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        // The loader must be added before the require below, which finds the content module
        // through it.
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        // Battle.loadTemplate in the played example calls this global to read prefabs from the
        // content folder.
        _host.Env["TemplateFiles"] = new DemoBattleTests.TemplateFiles();
        _host.DoString("Content = require('Content.Content')", "@test");
    }

    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        BattleRun.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy matches stop at the first lua block
    /// after the heading. Group 1 keeps the newline before the closing fence, so the room file must
    /// end with one too.
    /// </summary>
    [GeneratedRegex(@"### Worked example.*?```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex WorkedExample();

    private static string Guide() => File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "content.md"));

    [Fact]
    public void The_guides_worked_example_is_the_room_file_and_a_chapter_plays_it()
    {
        var example = WorkedExample().Match(Guide());
        Assert.True(example.Success, "docs/content.md has no worked example");
        var file = File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, "Lua", "Content", "Rooms", "YardCells.lua"));
        // The comparison is exact, so a change to whitespace or a comment in the room file must be
        // made in the guide as well.
        Assert.Equal(file, example.Groups[1].Value);

        // The example as an author would try it: a chapter of it and a boss room, played by a battle.
        _host.DoString("""
            Battle = require('Battle.Battle')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Room = require('Battle.Level.Room')
            local chapter = { id = 'try', title = 'Try', rooms = { 'Content.Rooms.YardCells', 'Content.Rooms.YardBoss' } }
            chapter.roomList = { Content.Room(chapter.rooms[1]), Content.Room(chapter.rooms[2]) }
            Battle.Start(chapter)
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        // 120 frames of 1/60 s are two seconds of game time, stepped without waiting on a real
        // clock.
        for (int i = 0; i < 120; i++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }
        Assert.Equal("The Cells", _host.Evaluate("return Battle.state.room.name"));
        // Two cover walls, one pool, the closed exit and five crates and barrels; the prison with its hostage and a trap strip.
        Assert.Equal(9L, Convert.ToInt64(_host.Evaluate("return #Battle.state.layout"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, _host.Evaluate("return Room.Hostage() ~= nil and not Room.Hostage().freed"));
        Assert.NotNull(GameObject.FindFirstObjectOfType<TrapScript>());
        Assert.NotNull(GameObject.FindFirstObjectOfType<PrisonScript>());
        Assert.Equal("grunt", _host.Evaluate("return Battle.state.room.spawnLists[1][1]"));
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void Every_shipped_chapter_loads_with_its_boss_in_its_last_room()
    {
        // Reading boss.kind from the last room raises a Lua error if that room has no boss, so the
        // chunk itself fails then.
        _host.DoString("""
            chapters = Content.Chapters()
            summary = {}
            for _, c in ipairs(chapters) do
                summary[#summary + 1] = c.id .. ':' .. #c.roomList .. ':' .. c.roomList[#c.roomList].boss.kind
            end
            summary = table.concat(summary, ' ')
            """, "@test");
        // Each entry is chapter id, room count and boss kind, in list order; adding a chapter or a
        // room means updating this text.
        Assert.Equal("yard:4:warlord foundry:4:warlord core:3:warlord", _host.Evaluate("return summary"));
    }

    /// <summary>
    /// With grunt = 4 and spitter = 2 the kinds alternate for two rounds, then the two grunts left
    /// over follow. A fixed order matters because Lua's pairs promises none.
    /// </summary>
    [Fact]
    public void A_wave_takes_its_kinds_in_turn_in_name_order()
        => Assert.Equal("grunt spitter grunt spitter grunt grunt",
            _host.Evaluate("return table.concat(Content.ExpandWave({ spitter = 2, grunt = 4 }), ' ')"));

    /// <summary>
    /// Rows about other fields include one valid wave, so the named mistake is the one reported.
    /// Positions show how extents are measured: a pool is centred, so x 9 with w 6 reaches 12,
    /// while a trap starts at its x, so 5 with length 8 reaches 13. Both pass the side wall at 11,
    /// half the room's width of 22.
    /// </summary>
    [Theory]
    [InlineData("waves = {}", "needs 1 to 6 waves, has 0")]
    [InlineData("waves = { { grunty = 2 } }", "wave 1 names an unknown monster kind 'grunty'")]
    [InlineData("waves = { { grunt = 2 }, { grunt = 1.5 } }", "wave 2 grunt must be a whole number")]
    [InlineData("waves = { { grunt = 0 } }", "wave 1 has no monsters")]
    [InlineData("waves = { { warlord = 1 } }", "lists the boss kind 'warlord'")]
    [InlineData("cover = { { x = 0, z = 5, w = 2, d = 1 } }, waves = { { grunt = 1 } }", "cover 1 at x 0 stands in the transfer lane")]
    [InlineData("pools = { { x = 9, z = 0, w = 6, d = 2 } }, waves = { { grunt = 1 } }", "pool 1 (other side) at (12, 1) lies outside the room")]
    [InlineData("traps = { { x = 5, z = 0, length = 8, along = 'x' } }, waves = { { grunt = 1 } }", "trap 1 (far end) at (13, 0) lies outside the room")]
    [InlineData("traps = { { x = 5, z = 0, length = 2, along = 'y' } }, waves = { { grunt = 1 } }", "trap 1.along must be 'x' or 'z'")]
    [InlineData("prison = { x = 5, z = 0 }, waves = { { grunt = 1 } }", "prison.evacuation must be a table")]
    [InlineData("chests = { { after = 3, x = 0, z = 0 } }, waves = { { grunt = 1 } }", "chest 1.after must be a wave number from 1 to 1")]
    [InlineData("boss = { kind = 'brute', x = 0, z = 10 }, waves = { { grunt = 1 } }", "boss.kind must name a boss kind of Content.Monsters, not 'brute'")]
    [InlineData("station = { x = 'middle', z = 0 }, waves = { { grunt = 1 } }", "station.x must be a number, not middle")]
    [InlineData("props = { { kind = 'sofa', x = 5, z = 0 } }, waves = { { grunt = 1 } }", "prop 1 names an unknown prop kind 'sofa'")]
    [InlineData("props = { { kind = 'barrel', x = 1, z = 0 } }, waves = { { grunt = 1 } }", "prop 1 at x 1 stands in the transfer lane")]
    [InlineData("props = { { kind = 'crate', x = 10.8, z = 0 } }, waves = { { grunt = 1 } }", "prop 1 (other side) at (11.35, 0.55) lies outside the room")]
    [InlineData("props = { { kind = 'crate', x = 5, z = 0, size = -1 } }, waves = { { grunt = 1 } }", "prop 1 needs a positive size")]
    public void A_mistake_in_a_room_is_one_error_naming_the_room_and_the_field(string fields, string expected)
    {
        // The doubled braces insert the row's fields, and the single ones are the Lua table. A
        // room that passes the check yields 'accepted', which fails the prefix assertion below.
        _host.DoString($$"""
            local ok, err = pcall(Content.CheckRoom, { {{fields}} }, 'Content.Rooms.Bad')
            result = ok and 'accepted' or err
            """, "@test");
        var error = (string)_host.Evaluate("return result")!;
        Assert.StartsWith("room Content.Rooms.Bad: ", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_chapter_whose_boss_is_not_in_its_last_room_is_refused()
    {
        // require returns what package.loaded already holds, so this table stands in for the
        // shipped chapter list. The boss room comes first and YardGate last, which breaks the
        // rule.
        _host.DoString("""
            package.loaded['Content.Chapters'] = { { id = 'odd', rooms = { 'Content.Rooms.YardBoss', 'Content.Rooms.YardGate' } } }
            local ok, err = pcall(Content.Chapters)
            result = err
            """, "@test");
        Assert.Equal("chapter odd: only its last room, Content.Rooms.YardGate, has a boss", _host.Evaluate("return result"));
    }
}
