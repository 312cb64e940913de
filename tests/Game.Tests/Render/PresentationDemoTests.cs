/*
 * Runs the demo's Lua battle and home screen without a display and checks what the presentation
 * module does to cameras, effects, sound and settings. The constructor prepares the static engine
 * state and a Lua host, and each test loads its modules in Lua and defines a Tick function. Every
 * frame then steps the engine first and calls Tick with the same frame time. Failures arrive by
 * three ways: TryCall returns an error, the engine log fills _errors, and failing feature hooks
 * fill the Lua table FeatureErrors. Dispose puts the shared state back.
 */
using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Render;

/// <summary>The demo's presentation module in a headless battle, with its media read from the content folder.</summary>
public sealed class PresentationDemoTests : IDisposable
{
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];
    /// <summary>
    /// The random part of the name gives each test instance its own settings file, so a quality
    /// level stored by one test is not read by another.
    /// </summary>
    private readonly string _settings = Path.Combine(Path.GetTempPath(), $"gh-presentation-{Guid.NewGuid():N}.json");

    /// <summary>
    /// The order matters here: the engine is reset and the settings file switched before any script
    /// runs, and the log handler is attached before the host exists, so errors from setting it up
    /// are collected too.
    /// </summary>
    public PresentationDemoTests()
    {
        EngineRuntime.Reset(new ManualClock());
        SettingsStore.UseFile(_settings);
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += OnLog;
        // Pending messages are static and may remain from an earlier test; the battle test ends by
        // asserting that there are none.
        Logger.ClearPending();
        BattleInput.Autoplay = true;
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        // Lets require find the demo's modules, such as Battle.Battle, through DemoScripts.
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        // Makes the reader below a global in Lua, where the tests call it as
        // ContentFiles:Template(path) and ContentFiles:Asset(path).
        _host.Env["ContentFiles"] = new ContentFiles();
        // A failing feature hook is printed, not thrown: keep those lines to fail on.
        _host.DoString("""
            FeatureErrors = {}
            local print0 = print
            print = function(...)
                local parts = {}
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring(select(i, ...)) end
                local line = table.concat(parts, ' ')
                if line:find('[error]', 1, true) then FeatureErrors[#FeatureErrors + 1] = line end
                print0(...)
            end
            """, "@test");
    }

    /// <summary>
    /// Joining the lines, rather than counting them, makes a failed assertion show the text of each
    /// hook error. An empty table joins to an empty string.
    /// </summary>
    private void AssertNoFeatureErrors()
        => Assert.Equal("", (string)_host.Evaluate("return table.concat(FeatureErrors, '\\n')")!);

    /// <summary>
    /// Undoes the static changes made by the constructor and the tests, as they would otherwise
    /// reach the next test. The settings store lets go of the temporary file before it is deleted,
    /// and File.Delete accepts a file that was never written.
    /// </summary>
    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        // Later tests expect the default screen.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        EngineLog.MessageReceived -= OnLog;
        BattleInput.Autoplay = false;
        BgBlurEffect.StopBgBlurEffect();
        _host.Dispose();
        SettingsStore.UseFile(null);
        File.Delete(_settings);
        EngineRuntime.Reset(new ManualClock());
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        // Some errors are logged at an ordinary level and can be known only by the "[error]" mark
        // in their text, so both the type and the text are checked.
        if (type is LogType.Error or LogType.Exception or LogType.Assert || condition.Contains("[error]", StringComparison.Ordinal)) _errors.Add(condition);
    }

    /// <summary>Reads templates and media straight from the content folder, in place of the bundle manager.</summary>
    public sealed class ContentFiles
    {
        public ObjectTemplate Template(string path) => ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, path)));
        public TextAsset Asset(string path) => new(path, File.ReadAllBytes(Path.Combine(RepoPaths.AssetsPackage, path)));
    }

    [Fact]
    public void The_battle_grades_fogs_glows_sounds_and_picks_a_quality_level()
    {
        _host.DoString("""
            math.randomseed(11)   -- the bot's battle is the same every run
            luanet.import_type('GearHawks.Game.BattleRun').RequestedSeed = 11   -- the battle's own seed, which it sets when it begins
            Battle = require('Battle.Battle')
            Presentation = require('Battle.Presentation')
            Battle.loadTemplate = function(path) return ContentFiles:Template(path) end
            Presentation.loadAsset = function(path) return ContentFiles:Asset(path) end
            Battle.Start()
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        // 700 frames at 60 a second are about 11.7 s, enough to pass the ten seconds of frame rate
        // measurement that the checks below depend on.
        for (int frame = 0; frame < 700; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }

        Assert.True(_errors.Count == 0, string.Join("\n", _errors));
        AssertNoFeatureErrors();
        var cam = Camera.Main!;
        // The opening glide has arrived and the camera is back in its place on the rig.
        Assert.False(((OpeningLensCameraControl)_host.Evaluate("return Presentation.state.lens")!).IsRunning);
        // Exact equality is meant: the rig's pose must be restored in full, not just approached by
        // the glide.
        Assert.Equal(new Vector3(0f, 24f, -13.5f), cam.Transform.LocalPosition);
        var grading = cam.GetComponent<MLPEColorGrading3DLUT>()!;
        // The table's width tells which grade is loaded: 16 here, and 32 after the switch for the
        // boss wave.
        Assert.Equal(16, grading.converted3DLut!.Width);
        // The ground and water only receive shadows.
        Assert.Equal(0, Light.MainDirectional!.ShadowCasterMask & ((1 << Layer.Scene) | (1 << Layer.TileWater)));
        Assert.NotEqual(0, Light.MainDirectional.ShadowCasterMask & (1 << Layer.TileWall));
        var fog = cam.GetComponent<FogWithDepthTexture>()!;
        Assert.Equal("Hidden/GearHawks/DepthFog", fog.fogShader!.Name);
        // The glow rides in the fog pass at the highest level: one full-screen pass for both, no composite of its own.
        Assert.Null(cam.GetComponent<Bloom>());
        Assert.NotNull(fog.material!.GetTexture("_BloomTex"));
        Assert.True(fog.material.GetFloat("_BloomIntensity") > 0f);
        // The fog pass also grades and smooths the edges, straight into the screen: no grading target, no composite
        // and no smoothing pass of their own.
        Assert.Same(fog.material, grading.FoldInto);
        Assert.Same(grading.converted3DLut, fog.material.GetTexture("_LutTex"));
        Assert.Equal(1f, fog.material.GetFloat("_LutAmount"));
        Assert.Null(grading.AttachedCamera);
        Assert.Null(grading.Target);
        Assert.Null(cam.TargetTexture);
        Assert.Null(cam.GetComponent<FxaaEffect>());
        Assert.Equal(8f, fog.material.GetFloat("_FxaaSpan"));
        var music = (AudioSource)_host.Evaluate("return Presentation.state.music")!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(true, _host.Evaluate("return Presentation.state.clips.shot ~= nil and Presentation.state.clips.kill ~= nil"));
        // Ten seconds of steady 60 frames a second: the measurement of the first room picks the highest level.
        Assert.Null(_host.Evaluate("return Presentation.state.measureUntil"));
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(2, SettingsStore.GetInt("QualityLevel"));

        // Grading is folded into the fog material, so switching it off must also bring _LutAmount
        // to 0; disabling the component alone would leave the fog pass grading. Neither switch may
        // give the camera a render target.
        _host.DoString("Presentation.SetEffects(false)", "@test");
        Assert.False(grading.Enabled);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(0f, fog.material.GetFloat("_LutAmount"));
        _host.DoString("Presentation.SetEffects(true)", "@test");
        Assert.True(grading.Enabled);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(1f, fog.material.GetFloat("_LutAmount"));

        // The boss wave switches to the cold grade.
        _host.DoString("Presentation.OnWave(Battle, 3)", "@test");
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(32, grading.converted3DLut!.Width);
        Assert.Same(grading.converted3DLut, fog.material.GetTexture("_LutTex"));

        // The lowest level with effects drops the glow, and keeps grade, fog and the smoothing.
        QualitySettings.SetQualityLevel(1);
        EngineRuntime.Step(1f / 60f);
        // Both the engine step and the Lua tick run after the level change, so the glow's
        // intensity is read once each side has had a frame to react.
        Assert.True(tick.TryCall(1f / 60f, out var stepError), stepError.Message);
        Assert.Equal(0f, fog.material.GetFloat("_BloomIntensity"));
        Assert.Equal(8f, fog.material.GetFloat("_FxaaSpan"));
        QualitySettings.SetQualityLevel(2);

        // The level was set back to 2 just above, and the stats line must report that current
        // value.
        var stats = (string)_host.Evaluate("return Battle.StatsLine()")!;
        Assert.Contains("quality=2 effects=on", stats);
        Assert.Empty(_errors);
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void The_home_screen_opens_with_the_lens_gliding_its_camera_onto_the_tank()
    {
        // Nobody presses PLAY: the bot would leave the home screen before the glide ends.
        BattleInput.Autoplay = false;
        // Begin gets an empty callback, since this test never leaves the home screen, and a loader
        // that reads templates from the content folder.
        _host.DoString("""
            Home = require('Home.HomeScreen')
            Home.Begin(function() end, function(path) return ContentFiles:Template(path) end)
            function Tick(dt) Home.Update(dt) end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                EngineRuntime.Step(1f / 60f);
                Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
            }
        }
        // A few frames let the home screen create its camera and lens before they are looked up.
        // The distance measured next is the reference for the progress check.
        Frames(3);
        var cam = Camera.Main!;
        Assert.Equal("HomeCamera", cam.GameObject.Name);
        var lens = (OpeningLensCameraControl)_host.Evaluate("return require('Battle.Presentation').state.lens")!;
        var pose = lens.TargetPosition;
        // The camera starts out further back and higher than its pose, and glides in.
        float away = Vector3.Distance(cam.Transform.Position, pose);
        Assert.True(away > 5f, $"the home camera starts {away} from its pose");
        Frames(60);
        Assert.True(lens.IsRunning);
        // One second in, the camera must have come at least 1 unit closer but still be 0.5 or more
        // away, which rules out both a stuck glide and a jump to the target.
        Assert.InRange(Vector3.Distance(cam.Transform.Position, pose), 0.5f, away - 1f);
        // These 300 frames add 5 s, so the glide has about 6 s in all to finish.
        Frames(300);
        Assert.False(lens.IsRunning);
        Assert.True(Vector3.Distance(cam.Transform.Position, pose) < 0.1f, $"the home camera ends at {cam.Transform.Position}, its pose is {pose}");
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_lost_battle_blurs_the_picture_and_the_restart_clears_it()
    {
        _host.DoString("""
            math.randomseed(11)   -- the bot's battle is the same every run
            luanet.import_type('GearHawks.Game.BattleRun').RequestedSeed = 11   -- the battle's own seed, which it sets when it begins
            Battle = require('Battle.Battle')
            Presentation = require('Battle.Presentation')
            Battle.loadTemplate = function(path) return ContentFiles:Template(path) end
            Presentation.loadAsset = function(path) return ContentFiles:Asset(path) end
            Battle.Start()
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        // Two seconds of battle are enough here, because the death and restart hooks are called
        // directly rather than reached by play.
        for (int frame = 0; frame < 120; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
        }
        _host.DoString("Presentation.OnTankDied(Battle)", "@test");
        // The blur must be attached to the camera that shows the battle. After the restart the
        // instance itself must be gone, not merely switched off.
        Assert.Same(Camera.Main, BgBlurEffect.Instance!.BlurredCamera);
        _host.DoString("Presentation.OnRestart(Battle)", "@test");
        Assert.Null(BgBlurEffect.Instance);
        Assert.Empty(_errors);
        AssertNoFeatureErrors();
    }
}
