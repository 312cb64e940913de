using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;
using Xunit.Abstractions;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>The demo battle's weapons module, run headless in the real battle script with the bot at the controls.</summary>
public sealed class WeaponsDemoTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];

    public WeaponsDemoTests(ITestOutputHelper output)
    {
        _out = output;
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["TemplateFiles"] = new TemplateFiles();
    }

    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        BattleRun.Reset();
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        _host.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert or LogType.Warning) _errors.Add(condition);
    }

    /// <summary>Reads prefabs straight from the content folder, in place of the bundle manager.</summary>
    public sealed class TemplateFiles
    {
        public ObjectTemplate Load(string path) => ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, path)));
    }

    private long Weapons(string name)
    {
        string line = (string)_host.Evaluate("return require('Battle.Weapons').OnQuit()")!;
        foreach (var part in line.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return long.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException(line);
    }

    private long Stat(string name)
        => Convert.ToInt64(_host.Evaluate($"return Battle.state.stats.{name}"), CultureInfo.InvariantCulture);

    [Fact]
    public void In_the_demo_battle_the_monsters_and_the_tank_use_every_weapon_without_errors()
    {
        GameRandom.InitState(5);
        // The battle reseeds both at its start, from the battle seed: 11 plays a battle in which every weapon is used
        // (with the crowd kept apart, which moved the monsters from where seed 7 had them).
        BattleRun.RequestedSeed = 11;
        _host.DoString("""
            math.randomseed(5)
            Battle = require('Battle.Battle')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;

        for (int frame = 0; frame < 15000; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }

        _out.WriteLine((string)_host.Evaluate("return Battle.StatsLine()")!);
        foreach (var name in new[] { "shells", "missiles", "bombs", "flames", "lines", "pickups", "lasers", "arcs", "beams" })
            Assert.True(Weapons(name) > 0, $"{name}: {Weapons(name)}");
        Assert.True(Stat("hits") <= Stat("shots"), $"hits {Stat("hits")}, shots {Stat("shots")}");
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
        // Everything the weapons made goes once it is over (a beam after its short show).
        Assert.True(Convert.ToInt64(_host.Evaluate("return #require('Battle.Weapons').Pending()"), CultureInfo.InvariantCulture) < 12);
    }
}
