/*
 * Runs the Lua home screen inside a LuaHost on a stepped engine and checks it through both engine
 * objects and Lua values. The constructor resets the engine, sizes the screen and prepares the
 * host; xUnit builds a new instance for each test, so the tests do not share a host. A test starts
 * the screen with Home.Begin and wraps Home.Update in a global Tick, which Frames then calls after
 * each engine step. Errors logged meanwhile collect in _errors, which the tests expect to be empty
 * at the end.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Battle.Level;

/// <summary>The demo's home screen, run headless against the real content folder: spin, fire, a skin change, play.</summary>
public sealed class HomeScreenDemoTests : IDisposable
{
    private readonly LuaHost _host;
    /// <summary>
    /// Filled by OnLog while a test runs. This catches errors that the engine logs rather than
    /// throws, which would otherwise go unnoticed.
    /// </summary>
    private readonly List<string> _errors = [];

    public HomeScreenDemoTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight); // other tests leave the screen at their own size
        // The canvases are laid out by the render step, which the UI's hit tests need.
        EngineRuntime.AddSystem(FramePhase.Render, RenderFrameSystem.Instance);
        InputFeed.ReleaseAll();
        // A phone-shaped screen: the touches below land on the tank, between the title and the buttons.
        Screen.SetSize(450, 800);
        EngineLog.ConsoleOutput = false;
        // The event is static and outlives this instance, so Dispose has to take the handler off
        // again.
        EngineLog.MessageReceived += OnLog;
        // Emptied here so that messages still pending at the end of a test come from that test.
        Logger.ClearPending();
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        // The Lua chunks below reach this object as the global TemplateFiles and pass its Load to
        // Home.Begin as the file loader.
        _host.Env["TemplateFiles"] = new DemoBattleTests.TemplateFiles();
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        // Warnings and plain messages are let through; only errors, exceptions and asserts count
        // against a test.
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _errors.Add(condition);
    }

    /// <summary>
    /// The engine steps first, so Lua's Tick sees this frame's input, and both advance by the same
    /// 1/60 s. A Lua error fails the test in the frame where it happens, with its message.
    /// </summary>
    private void Frames(LuaCallable tick, ScriptedInput input, int n)
    {
        for (int i = 0; i < n; i++)
        {
            input.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }
    }

    [Fact]
    public void The_chapter_list_pages_with_its_arrows_types_the_chapters_story_and_plays_the_chapter_shown()
    {
        // A uniquely named temporary file keeps the chapter progress away from other settings and
        // other runs. The finally block switches the store off it before deleting it.
        var settings = Path.Combine(Path.GetTempPath(), "gearhawks-home-" + Guid.NewGuid().ToString("N") + ".json");
        SettingsStore.UseFile(settings);
        SettingsStore.DeleteAll();
        try
        {
            // The first chapter is done: the list opens on the second and marks the first.
            _host.DoString("""
                Home = require('Home.HomeScreen')
                require('Home.Progress').MarkDone('yard')
                played = nil
                Home.Begin(function(chapter) played = chapter end, function(path) return TemplateFiles:Load(path) end)
                function Tick(dt) Home.Update(dt) end
                """, "@test");
            using var tick = _host.GetFunction("Tick")!;
            var input = new ScriptedInput();
            // 150 frames are 2.5 s, long enough for the opening chapter's story to finish typing,
            // hence isActive is false below.
            Frames(tick, input, 150);
            var list = GameObject.FindFirstObjectOfType<ChapterListView>()!;
            Assert.Equal(3, list.PageCount);
            // Lua integers arrive as long, so the expected values are written with an L.
            Assert.Equal(2L, _host.Evaluate("return Home.SelectedChapter()"));
            var story = GameObject.FindFirstObjectOfType<TypeWriterEffect>()!;
            Assert.Equal("Sparks in the foundry: heavier machines are waking.", story.words);
            Assert.False(story.isActive);
            var titles = list.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
            Assert.Contains("Chapter 1: The Yard  [DONE]", titles);
            Assert.Contains("Chapter 2: The Foundry", titles);

            // A tap on the right arrow pages on: the list snaps to the third chapter and types its story out.
            var arrow = GameObject.Find("HomeUI/NextChapter")!.GetComponent<RectTransform>()!;
            Span<Vector3> corners = stackalloc Vector3[4];
            arrow.GetWorldCorners(corners);
            // Corners 0 and 2 lie diagonally opposite, so their midpoint is the arrow's centre. It
            // is used directly as the touch position.
            var at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
            input.TouchDown(0, at);
            Frames(tick, input, 1);
            input.TouchUp(0);
            Frames(tick, input, 60);
            Assert.Equal(3L, _host.Evaluate("return Home.SelectedChapter()"));
            // The third of three pages is the far end of the scroll range, which the scrollbar
            // shows as 1.
            Assert.Equal(1f, list.GetComponentInChildren<Scrollbar>()!.Value, 2);
            Assert.True(story.isActive, "the third chapter's story is being typed");
            Frames(tick, input, 120);
            Assert.Equal("The core hums below. Whatever built them is close.", story.GetComponent<Text>()!.Value);

            _host.DoString("Home.Play()", "@test");
            // The callback given to Home.Begin stores the chapter it receives, so this checks that
            // Play passes on the page shown, not the one the list opened on.
            Assert.Equal(3L, _host.Evaluate("return played"));
            Assert.Empty(_errors);
        }
        finally
        {
            SettingsStore.UseFile(null);
            File.Delete(settings);
        }
    }

    [Fact]
    public void The_home_tank_spins_fires_changes_skin_with_a_dissolve_and_play_leaves_for_the_battle()
    {
        _host.DoString("""
            Home = require('Home.HomeScreen')
            played = 0
            Home.Begin(function() played = played + 1 end, function(path) return TemplateFiles:Load(path) end)
            function Tick(dt) Home.Update(dt) end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        var input = new ScriptedInput();
        // 70 frames are about 1.17 s. The tank fires at most once a second, so the touch below
        // must not come too early.
        Frames(tick, input, 70);

        var tank = GameObject.FindFirstObjectOfType<HomeTankScript>()!;
        var dissolve = tank.GetComponent<HomeTankDissolve>()!;
        Assert.True(dissolve.DissolveMaterials.Count >= 6, $"{dissolve.DissolveMaterials.Count} dissolvable materials");
        var preview = GameObject.FindFirstObjectOfType<SkinPreViewScript>()!;
        Assert.NotNull(preview.RenderTexture);
        // The picture in the UI has to be the very texture that the skin preview renders into.
        Assert.Same(preview.RenderTexture, GameObject.FindFirstObjectOfType<RawImage>()!.Texture);

        // A drag across a quarter of the screen, from the tank in its middle, turns the tank; a short tap fires it.
        var yaw = tank.Transform.EulerAngles.Y;
        var start = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        input.TouchDown(0, start);
        Frames(tick, input, 1);
        for (int i = 1; i <= 4; i++)
        {
            // Each move adds a sixteenth of the width, so four of them make the quarter.
            input.TouchMove(0, start + new Vector2(Screen.Width / 16f * i, 0f));
            Frames(tick, input, 1);
        }
        input.TouchUp(0);
        Frames(tick, input, 2);
        Assert.NotEqual(yaw, tank.Transform.EulerAngles.Y, 1f);
        // The finger was down for only about five frames, less than 0.1 s, so the same drag also
        // counts as a short tap and fires one shot.
        Assert.Equal(1L, _host.Evaluate("return Home.stats.shots"));

        // The skin: dissolved away, repainted, back.
        var body = dissolve.DissolveMaterials[0];
        _host.DoString("Home.NextSkin()", "@test");
        Frames(tick, input, 30);
        // Half a second after the call the old skin is largely dissolved; a further second later
        // the rate is back near 0 and the change has been counted.
        Assert.InRange(body.GetFloat("_DissovleRate"), 0.6f, 1.05f);
        Frames(tick, input, 60);
        Assert.Equal(1L, _host.Evaluate("return Home.stats.skins"));
        Assert.InRange(body.GetFloat("_DissovleRate"), -0.05f, 0.05f);

        _host.DoString("Home.Play()", "@test");
        Frames(tick, input, 2);
        Assert.Equal(1L, _host.Evaluate("return played"));
        Assert.Equal(false, _host.Evaluate("return Home.Active()"));
        // Leaving for the battle calls the callback once, makes the screen inactive and removes
        // its tank from the scene.
        Assert.Null(GameObject.FindFirstObjectOfType<HomeTankScript>());
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
    }
}
