using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using Xunit.Abstractions;

namespace GearHawks.Game.Tests.Demo;

/// <summary>The demo battle's scripts, run headless against the real content folder with the bot at the controls.</summary>
public sealed class DemoBattleTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];

    public DemoBattleTests(ITestOutputHelper output)
    {
        _out = output;
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(LoadModule);
        _host.Env["TemplateFiles"] = new TemplateFiles();
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        _host.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    private static byte[]? LoadModule(ref string name)
    {
        var path = Path.Combine(RepoPaths.AssetsPackage, "Lua", name.Replace('.', '/') + ".lua");
        if (name == "ContentInfo") return "return { ResVersion = 'test' }"u8.ToArray();
        if (!File.Exists(path)) return null;
        name = "Lua/" + name.Replace('.', '/') + ".lua";
        return File.ReadAllBytes(path);
    }

    /// <summary>Reads prefabs straight from the content folder, in place of the bundle manager.</summary>
    public sealed class TemplateFiles
    {
        public ObjectTemplate Load(string path) => ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, path)));
    }

    private long Stat(string name)
        => Convert.ToInt64(_host.Evaluate($"return require('Battle.Battle').state.stats.{name}"), CultureInfo.InvariantCulture);

    [Fact]
    public void The_bot_plays_waves_hits_and_kills_monsters_without_errors()
    {
        _host.DoString("""
            Battle = require('Battle.Battle')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            """, "@test");
        _host.DoString("function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end", "@test");
        using var tick = _host.GetFunction("Tick")!;

        for (int frame = 0; frame < 3000; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }

        foreach (var s in new[] { "waves", "spawned", "shots", "hits", "kills", "deaths", "restarts" }) _out.WriteLine($"{s}: {Stat(s)}");
        Assert.True(Stat("waves") >= 2, $"waves {Stat("waves")}");
        Assert.True(Stat("hits") > 10, $"hits {Stat("hits")}");
        Assert.True(Stat("kills") >= 5, $"kills {Stat("kills")}");
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
    }
}
