/*
 * Runs the Lua module Hotfix.HotfixMain against live MonsterScript objects and compares what the
 * C# methods return before, during and after patching. The constructor registers the assemblies
 * and the loader before it requires the module; the tests then call HotfixMain.Start and Stop
 * themselves.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Demo;

/// <summary>The demo's patch module: its balance patches replace the monster methods while started, and only then.</summary>
public sealed class HotfixDemoTests : IDisposable
{
    private readonly LuaHost _host;

    public HotfixDemoTests()
    {
        EngineRuntime.Reset(new ManualClock());
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.DoString("require('Hotfix.HotfixMain')", "@test");
    }

    public void Dispose()
    {
        // The speed test never calls Stop, so the patches it installed are still there and are
        // cleared before the host goes.
        _host.Patcher.ClearAll();
        _host.Dispose();
    }

    private static MonsterScript Monster(string name) => new GameObject(name).AddComponent<MonsterScript>();

    [Theory]
    [InlineData("MonsterBrute", 16f, 11.2f)]
    [InlineData("MonsterBrute(Clone)", 16f, 11.2f)]
    [InlineData("MonsterGrunt", 7f, 5.95f)]
    [InlineData("MonsterSpitter", 5f, 5f)]
    [InlineData("LevelWarlord", 18f, 18f)]
    public void The_damage_patch_softens_brutes_and_grunts_and_leaves_other_kinds(string name, float raw, float patched)
    {
        var monster = Monster(name);
        Assert.Equal(raw, monster.Damage(raw));

        _host.DoString("HotfixMain.Start()", "@test");
        // A brute's 16 becomes 16 x 0.7 = 11.2 and a grunt's 7 becomes 7 x 0.85 = 5.95, compared
        // to four decimals because of float rounding.
        Assert.Equal(patched, monster.Damage(raw), 4);

        _host.DoString("HotfixMain.Stop()", "@test");
        Assert.Equal(raw, monster.Damage(raw));
        Assert.Equal(0, _host.Patcher.Count);
    }

    [Fact]
    public void The_speed_patch_stays_beside_the_damage_patch()
    {
        var grunt = Monster("MonsterGrunt");
        _host.DoString("HotfixMain.Start()", "@test");
        Assert.Equal(2, _host.Patcher.Count);
        // 3.4 x 0.9 = 3.06.
        Assert.Equal(3.06f, grunt.Speed(3.4f), 4);
    }
}
