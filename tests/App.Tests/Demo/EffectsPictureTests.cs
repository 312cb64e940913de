/*
 * Opens a real window, builds a small scene with a ground, a tilted camera and one particle
 * component, throws each effect at its own spot, and checks the drawn pixels. Bursts are aged by
 * explicit simulation first, then by three fixed steps that also draw; only the third frame is
 * kept. The camera then turns each world position into a screen point, and a colour count in a
 * square around that point decides whether the effect is visible. The screen points have to be
 * taken while the scene still exists, before the window is detached and the engine reset.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;
using Xunit.Abstractions;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// The battle's effects in a real window, each thrown once at a fixed place and caught a fixed time later: a scorch,
/// a fireball with debris, sparks, a muzzle flash, a spawn ring and smoke. The effects' random stream is their own
/// and the clock is fixed, so the picture is the same every run.
/// </summary>
public sealed class EffectsPictureTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sample radii and minimum counts in the test are in pixels, so changing this size means
    /// retuning them.
    /// </summary>
    private const int Width = 480, Height = 640;

    private static GameObject Spawn(string prefab)
    {
        return DemoPackage.Instantiate(prefab);
    }

    // The same looks as the demo's Look.lua.
    private static EffectStyle Fireball => new() { Count = 16, SpeedMin = 1f, SpeedMax = 3.5f, Rise = 1.2f, Radius = 0.3f, LifeMin = 0.25f, LifeMax = 0.55f, StartSize = 0.7f, EndSize = 1.5f, StartColor = new(1f, 0.7f, 0.25f, 1f), EndColor = new(0.8f, 0.15f, 0.05f, 0f), Drag = 3f, Additive = true };
    private static EffectStyle Debris => new() { Count = 10, SpeedMin = 3f, SpeedMax = 7f, Spread = 55f, LifeMin = 0.6f, LifeMax = 1.1f, StartSize = 0.2f, EndSize = 0.14f, StartColor = new(0.25f, 0.2f, 0.18f, 1f), EndColor = new(0.15f, 0.12f, 0.1f, 0f), Gravity = 2.2f, Bounce = true };
    private static EffectStyle Sparks => new() { Count = 9, SpeedMin = 3.5f, SpeedMax = 8f, Spread = 65f, LifeMin = 0.15f, LifeMax = 0.35f, StartSize = 0.24f, EndSize = 0.05f, StartColor = new(1f, 0.95f, 0.6f, 1f), EndColor = new(1f, 0.5f, 0.1f, 0f), Gravity = 1.2f, Drag = 2f, Additive = true };
    private static EffectStyle Muzzle => new() { Count = 7, SpeedMin = 1.5f, SpeedMax = 4f, Spread = 22f, LifeMin = 0.06f, LifeMax = 0.13f, StartSize = 0.6f, EndSize = 0.15f, StartColor = new(1f, 0.92f, 0.55f, 1f), EndColor = new(1f, 0.45f, 0.1f, 0f), Additive = true };
    /// <summary>
    /// The narrow speed range keeps the particles in a band: after 0.1 s they are at most about
    /// 0.45 to 0.5 units out, less what drag takes.
    /// </summary>
    private static EffectStyle Ring => new() { Count = 18, SpeedMin = 4.5f, SpeedMax = 5f, Ring = true, Rise = 0.4f, LifeMin = 0.35f, LifeMax = 0.5f, StartSize = 0.3f, EndSize = 0.08f, StartColor = new(0.6f, 0.35f, 1f, 0.9f), EndColor = new(0.3f, 0.8f, 1f, 0f), Drag = 2.5f, Additive = true };
    private static EffectStyle Smoke => new() { Count = 2, SpeedMin = 0.2f, SpeedMax = 0.7f, Spread = 35f, Rise = 0.9f, Radius = 0.2f, LifeMin = 1f, LifeMax = 1.6f, StartSize = 0.45f, EndSize = 1.4f, StartColor = new(0.16f, 0.16f, 0.17f, 0.8f), EndColor = new(0.4f, 0.4f, 0.42f, 0f), Drag = 0.6f };

    [DisplayFact]
    public void Flashes_fire_sparks_smoke_and_scorches_show_where_they_were_thrown()
    {
        using var window = DesktopWindow.Open(Width, Height, "effects", 0) ?? throw new InvalidOperationException("no window");
        // The engine is reset before anything is spawned, so the scene holds only what this test
        // adds and time moves only by the steps below.
        EngineRuntime.Reset(new ManualClock());
        window.Attach();
        var ground = Spawn("Ground.prefab");
        ground.Transform.Position = new Vector3(0f, -0.1f, 0f);
        ground.Transform.LocalScale = new Vector3(24f, 0.2f, 30f);
        var root = Spawn("GameCameraRoot.prefab");
        var eye = root.Transform.Find("Shake/MainCamera")!;
        eye.LocalPosition = new Vector3(0f, 11f, -7f);
        eye.LocalEulerAngles = new Vector3(58f, 0f, 0f);
        var camera = eye.GameObject.GetComponent<Camera>()!;
        var fx = new GameObject("Effects").AddComponent<ParticleEffects>();

        var scorch = new Vector3(-2.5f, 0f, 3f);
        var fire = new Vector3(2.5f, 0.7f, 3f);
        var sparks = new Vector3(-2.5f, 0.8f, -1f);
        var muzzle = new Vector3(2.5f, 1.3f, -1f);
        var ring = new Vector3(-2.5f, 0.15f, -4.5f);
        var smoke = new Vector3(2.5f, 1.1f, -4.5f);
        fx.Mark(scorch.X, scorch.Z, 2.2f, 8f, new Color(0.03f, 0.025f, 0.02f, 0.9f));
        // Caught 0.1 s after each burst (0.05 s here, the rest in the drawn frames); the smoke has puffed for a second.
        for (int i = 0; i < 10; i++)
        {
            // Puffs are emitted 0.1 s apart, so after the loop their ages run from 1.0 s down to
            // 0.1 s and the column holds both small dark and large pale smoke.
            fx.Emit(Smoke, smoke.X, smoke.Y, smoke.Z, 0f, 1f, 0f);
            fx.Simulate(0.1f);
        }
        fx.Emit(Fireball, fire.X, fire.Y, fire.Z, 0f, 1f, 0f);
        fx.Emit(Debris, fire.X, fire.Y - 0.1f, fire.Z, 0f, 1f, 0f);
        fx.Emit(Sparks, sparks.X, sparks.Y, sparks.Z, 0f, 0.3f, -1f);
        fx.Emit(Ring, ring.X, ring.Y, ring.Z, 0f, 1f, 0f);
        fx.Simulate(0.05f);
        // Emitted after the last manual simulation because its shortest life is 0.06 s: the three
        // drawn steps age it 3/60 = 0.05 s, whereas another 0.05 s would outlast many of its
        // particles.
        fx.Emit(Muzzle, muzzle.X, muzzle.Y, muzzle.Z, 0f, 0f, -1f);

        Texture2D frame = null!;
        for (int i = 0; i < 3; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(1f / 60f);
            // Captured after the step and before the frame ends, so the picture shows the third
            // step's state.
            if (i == 2) frame = window.CaptureFrame();
            window.EndFrame();
        }
        Vector2 At(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        // The smoke is sampled 0.8 above its source, since its particles rise away from it.
        var points = new[] { At(scorch), At(fire), At(sparks), At(muzzle), At(ring), At(smoke + new Vector3(0f, 0.8f, 0f)) };
        window.Detach();
        EngineRuntime.Reset(new ManualClock());

        var picture = Path.Combine(AppContext.BaseDirectory, "effects.png");
        // Saved before the assertions, so a failing run still leaves a picture to look at.
        File.WriteAllBytes(picture, frame.EncodeToPNG());
        output.WriteLine(picture);

        // The square has side 2r centred on the point: radius 18 covers 36 x 36 = 1296 pixels, of
        // which the scorch needs more than 150.
        PixelCensus Around(Vector2 p, int r, Func<Color, bool> test) => PixelCensus.Take(frame, new RectInt((int)p.X - r, (int)p.Y - r, 2 * r, 2 * r), test);
        var dark = Around(points[0], 18, c => c.R < 0.12f && c.G < 0.12f && c.B < 0.12f);
        var flame = Around(points[1], 30, c => c.R > 0.9f && c.G > 0.45f && c.B < c.G);
        var sparkCount = Around(points[2], 40, c => c.R > 0.85f && c.G > 0.7f);
        var flash = Around(points[3], 16, c => c.R > 0.95f && c.G > 0.8f);
        // Blue must beat green by a tenth, which holds over the ring's whole fade: even its end
        // colour has 1 against 0.8 x 1.1 = 0.88.
        var violet = Around(points[4], 45, c => c.B > 0.6f && c.B > c.G * 1.1f);
        var grey = Around(points[5], 30, c => MathF.Abs(c.R - c.B) < 0.06f && c.R > 0.18f && c.R < 0.5f);
        output.WriteLine($"scorch {dark}; fire {flame}; sparks {sparkCount}; flash {flash}; ring {violet}; smoke {grey}");
        Assert.True(dark.Count > 150, $"scorch: {dark}");
        Assert.True(flame.Count > 150, $"fireball: {flame}");
        Assert.True(sparkCount.Count > 10, $"sparks: {sparkCount}");
        Assert.True(flash.Count > 20, $"muzzle flash: {flash}");
        Assert.True(violet.Count > 40, $"spawn ring: {violet}");
        Assert.True(grey.Count > 150, $"smoke: {grey}");
    }
}
