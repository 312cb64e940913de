using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Render;

/// <summary>
/// The battle's framing in a headless battle with its presentation: the opening lens glides the camera in while the
/// quality level's render resolution changes the screen size, as a tall window's first battle does.
/// </summary>
public sealed class FramingDemoTests : IDisposable
{
    private readonly LuaHost _host;
    private readonly string _settings = Path.Combine(Path.GetTempPath(), $"gh-framing-{Guid.NewGuid():N}.json");

    public FramingDemoTests()
    {
        EngineRuntime.Reset(new ManualClock());
        SettingsStore.UseFile(_settings);
        EngineLog.ConsoleOutput = false;
        BattleInput.Autoplay = false;
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.Env["ContentFiles"] = new PresentationDemoTests.ContentFiles();
    }

    public void Dispose()
    {
        BattleRun.RequestedSeed = null;
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        _host.Dispose();
        SettingsStore.UseFile(null);
        File.Delete(_settings);
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>Where a viewport point of the camera meets the ground.</summary>
    private static Vector2 Ground(Camera cam, float vx, float vy)
    {
        var o = cam.Transform.Position;
        var d = cam.ViewportToWorldPoint(new Vector3(vx, vy, 1f)) - o;
        float t = -o.Y / d.Y;
        return new Vector2(o.X + d.X * t, o.Z + d.Z * t);
    }

    [Theory]
    [InlineData(1080, 1920, 1)] // renders 720 x 1280 from then on
    [InlineData(720, 1280, 0)]  // 480 x 853
    [InlineData(450, 800, 1)]   // already narrower than 720: unchanged
    [InlineData(1600, 900, 0)]  // wide: letterboxed, the camera keeps its distance
    public void A_resolution_change_during_the_opening_glide_leaves_the_view_inside_the_room(int width, int height, int level)
    {
        Screen.SetSize(width, height);
        BattleRun.RequestedSeed = 5;
        _host.DoString("""
            Battle = require('Battle.Battle')
            Presentation = require('Battle.Presentation')
            Battle.loadTemplate = function(path) return ContentFiles:Template(path) end
            Presentation.loadAsset = function(path) return ContentFiles:Asset(path) end
            Battle.Start()
            function Tick(dt) Battle.Update(dt, dt) Battle.LateUpdate() end
            """, "@test");
        using var tick = _host.GetFunction("Tick")!;
        for (int frame = 0; frame < 420; frame++)
        {
            EngineRuntime.Step(1f / 60f);
            Assert.True(tick.TryCall(1f / 60f, out var error), error.Message);
            // A quarter of a second in, the glide is on its way.
            if (frame == 15)
            {
                Assert.True(((OpeningLensCameraControl)_host.Evaluate("return Presentation.state.lens")!).IsRunning, "the glide runs");
                _host.DoString($"Presentation.state.quality:SetQualityLevel({level})", "@test");
            }
        }
        Assert.False(((OpeningLensCameraControl)_host.Evaluate("return Presentation.state.lens")!).IsRunning, "the glide has arrived");
        var cam = Camera.Main!;
        if (width > height) return; // the letterboxed view may show beyond the room, as before
        // The tank has stood still near the bottom wall: the view below the HUD shows the room and nothing outside it.
        foreach (var (vx, vy) in new[] { (0f, 0f), (1f, 0f), (0f, 0.91f), (1f, 0.91f) })
        {
            var g = Ground(cam, vx, vy);
            Assert.InRange(g.X, -12.05f, 12.05f);
            Assert.InRange(g.Y, -16.05f, 16.05f);
        }
        // And the room fills it: the bottom of the view reaches the bottom wall.
        Assert.InRange(MathF.Min(Ground(cam, 0f, 0f).Y, Ground(cam, 1f, 0f).Y), -16.05f, -14.5f);
    }
}
