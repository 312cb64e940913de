/*
 * Drives a monster from a Lua script, to show that commands and event handlers work across the
 * language border. Calling Drive hooks three events and starts a walk-in birth; the end of the
 * birth starts distance events and a walk into a wall, all from Lua. The handlers count in Lua
 * globals, which the test reads back through Global after the frames have run.
 */
using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

/// <summary>A monster commanded from Lua, its events received by Lua functions.</summary>
public sealed class MonsterLuaEventTests : IDisposable
{
    private readonly LuaHost _host;

    public MonsterLuaEventTests()
    {
        Reset();
        Logger.ClearPending();
        _host = new LuaHost();
        // Both assemblies are registered before the script runs, because its first lines import
        // Vector3 and Layer from them.
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(MonsterScript).Assembly);
    }

    public void Dispose() => _host.Dispose();

    private const string Script = """
        local Vector3 = luanet.import_type('System.Numerics.Vector3')
        local Layer = luanet.import_type('GearHawks.Game.Layer')
        blocked, ended, born, moved, lastMove = 0, 0, 0, 0, 0

        function Drive(monster)
            monster.onBornOver:Add(function()
                born = born + 1
                monster:StartMoveEvent()
                monster:MoveToDir(1.0, Vector3(1, 0, 0), 5, 1 << Layer.TileWall, false)
            end)
            monster.onMoveEnd:Add(function(ok)
                if ok then ended = ended + 1 else blocked = blocked + 1 end
            end)
            monster.onMove:Add(function(distance)
                moved = moved + 1
                lastMove = distance
            end)
            monster:Born(2, Vector3(-2, 0, 0), Vector3(0, 0, 0), 0.4)
        end
        """;

    /// <summary>
    /// Lua may hand back an integer or a floating-point number; converting to double lets one
    /// helper serve both.
    /// </summary>
    private double Global(string name)
        => Convert.ToDouble(_host.Evaluate("return " + name), CultureInfo.InvariantCulture);

    [Fact]
    public void Script_drives_a_birth_then_a_walk_into_a_wall_and_hears_every_event()
    {
        WallAtX(3f);
        var m = Monster(new Vector3(-2f, 0f, 0f));
        _host.DoString(Script, "@Lua/Battle/Monster.lua");
        using (var drive = _host.GetFunction("Drive")!)
            Assert.True(drive.TryCall(m, out var error), error.Message);
        Frames(100); // 0.4 s birth, then 1 s of walking: about 2.2 units before the wall stops it
        Assert.Equal(1, Global("born"));
        Assert.Equal(1, Global("ended"));
        // From 0 the walk gets to about 2.3 (wall 3, radius 0.5, gap 0.2) in some 23 frames of
        // 0.1. The rest of its 50 frames are blocked, about 27.
        Assert.InRange(Global("blocked"), 20, 40);
        // Events come at 0.5, 1.0, 1.5 and 2.0; the wall stops the walk before 2.5. The birth's
        // own 2 units do not count, as events start after it.
        Assert.Equal(4, Global("moved"));
        Assert.Equal(2.0, Global("lastMove"), 3);
        Assert.Empty(Logger.PendingErrors);
    }
}
