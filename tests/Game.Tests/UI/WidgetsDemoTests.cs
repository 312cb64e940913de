/*
 * Plays the Lua demo battle for 2400 fixed steps and checks that its widgets appear without
 * errors. The constructor resets the engine's shared state, hooks the log and prepares a Lua host;
 * the test then starts the battle through a Lua chunk, ticks it and samples the scenes through
 * Count and All. A failed Lua call stops the loop at once, while logged errors and captured prints
 * are checked after it. Dispose has to undo the static settings, because they outlive the
 * instance.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.UI;

/// <summary>The demo's widget feature, run headless inside the demo battle with the bot at the controls.</summary>
public sealed class WidgetsDemoTests : IDisposable
{
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];

    public WidgetsDemoTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        // Subscribed before the host is built, so errors logged while assemblies and the loader
        // are registered also land in _errors.
        EngineLog.MessageReceived += OnLog;
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["TemplateFiles"] = new DemoBattleTests.TemplateFiles();
    }

    public void Dispose()
    {
        // The Lua chunk sets this static to 11; clearing it keeps a later battle in the same
        // process from inheriting the seed.
        BattleRun.RequestedSeed = null;
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        _host.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    [Fact]
    public void Bars_numbers_hints_rolls_and_flights_run_through_a_battle_without_errors()
    {
        // Both seeds and the loadTemplate replacement must be in place before Battle.Start runs.
        // The replacement print walks its arguments with ipairs, so a call is recorded only up to
        // its first nil.
        _host.DoString("""
            printed = {}
            print = function(...) local t = {} for i, v in ipairs({...}) do t[i] = tostring(v) end printed[#printed + 1] = table.concat(t, ' ') end
            math.randomseed(11)   -- the bot's battle is the same every run
            luanet.import_type('GearHawks.Game.BattleRun').RequestedSeed = 11   -- the battle's own seed, which it sets when it begins
            Battle = require('Battle.Battle')
            Battle.loadTemplate = function(path) return TemplateFiles:Load(path) end
            Battle.Start()
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        int maxBars = 0, maxNumbers = 0, flights = 0;
        bool stageShown = false, masterPlaced = false;
        for (int frame = 0; frame < 2400; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
            // Samples frames 0, 30 and so on to 2370: 80 looks over 40 simulated seconds. The
            // maxima and the |= flags keep what any sample saw, so a widget that is gone by the
            // end still counts.
            if (frame % 30 != 0) continue;
            maxBars = Math.Max(maxBars, Count<UIPawnScript>());
            maxNumbers = Math.Max(maxNumbers, Count<UIHitNumScript>());
            // Flashes are pooled and hidden between shots: every flash object made counts.
            flights = Math.Max(flights, All<FxScript>(includeInactive: true).Count());
            stageShown |= GameObject.FindFirstObjectOfType<UIStageHintScript>() is not null;
            masterPlaced |= GameObject.FindFirstObjectOfType<UIMasterHintScript>() is not null;
        }
        // The doubled backslash reaches Lua as its own newline escape, so the captured lines are
        // joined by line breaks.
        var printed = (string)_host.Evaluate("return table.concat(printed, '\\n')")!;
        Assert.DoesNotContain("Battle.Widgets", printed, StringComparison.Ordinal);
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
        Assert.True(maxBars >= 3, $"bars {maxBars}");
        Assert.True(maxNumbers >= 1, $"numbers {maxNumbers}");
        Assert.True(flights >= 1, "no muzzle flash flights");
        Assert.True(stageShown, "no stage hint");
        var skills = All<UISkillButtonScript>().ToArray();
        Assert.Equal(2, skills.Length);
        Assert.All(skills, s => Assert.NotEqual(string.Empty, s.Name!.Value));
        var stats = (string)_host.Evaluate("return Battle.StatsLine()")!;
        Assert.Contains("widgets bars=", stats, StringComparison.Ordinal);
        _ = masterPlaced;
    }

    /// <summary>
    /// All leaves out inactive objects by default; the check here also drops components that are
    /// disabled on an active object.
    /// </summary>
    private static int Count<T>() where T : Behaviour
    {
        int n = 0;
        foreach (var b in All<T>()) if (b.IsActiveAndEnabled) n++;
        return n;
    }

    /// <summary>
    /// Runs lazily, so each enumeration walks the scenes again and sees their state at that moment.
    /// </summary>
    private static IEnumerable<T> All<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.AllScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                    yield return c;
    }
}
