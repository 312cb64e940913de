using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using Xunit.Abstractions;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// A fixed line-up of the allies and level objects as their prefabs build them from generated models: a drone and a
/// guardian orb, the chest, the station, the weapon pickups, the prison with its hostage, a trap, the drops and the
/// helicopter on its pad. The
/// camera and the places are fixed, so the picture is the same every run.
/// </summary>
public sealed class LevelObjectsPictureTests(ITestOutputHelper output)
{
    private const int Width = 480, Height = 640;

    private static GameObject Spawn(string prefab, Vector3 position, float yaw = 180f)
    {
        var go = DemoPackage.Instantiate(prefab);
        go.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        return go;
    }

    [DisplayFact]
    public void The_allies_and_level_objects_are_models_with_their_parts()
    {
        using var window = DesktopWindow.Open(Width, Height, "level objects", 0) ?? throw new InvalidOperationException("no window");
        EngineRuntime.Reset(new ManualClock());
        window.Attach();
        var ground = Spawn("Ground.prefab", new Vector3(0f, -0.1f, 3f), 0f);
        ground.Transform.LocalScale = new Vector3(30f, 0.2f, 30f);
        var root = Spawn("GameCameraRoot.prefab", Vector3.Zero, 0f);
        var eye = root.Transform.Find("Shake/MainCamera")!;
        eye.LocalPosition = new Vector3(0f, 9f, -10f);
        eye.LocalEulerAngles = new Vector3(40f, 0f, 0f);
        var camera = eye.GameObject.GetComponent<Camera>()!;

        // Front row: the drone (hovering at its own height), the orb, the drops, the chest.
        Spawn("AllyDrone.prefab", new Vector3(-3.2f, -0.6f, -2.4f));
        var orb = Spawn("AllyOrb.prefab", new Vector3(-1.8f, 0.8f, -1f));
        Spawn("LevelHealth.prefab", new Vector3(-0.4f, 0f, -1.2f));
        Spawn("LevelCoin.prefab", new Vector3(0.6f, 0f, -1.2f), 150f);
        var chest = Spawn("LevelChest.prefab", new Vector3(3f, 0f, -1f), 200f);
        // Middle row: a trap strip and the station.
        var trap = Spawn("LevelTrap.prefab", new Vector3(-3.2f, 0f, 2.5f), 0f);
        Spawn("LevelStation.prefab", new Vector3(2.6f, 0f, 2.8f), 0f);
        Spawn("LaserPickup.prefab", new Vector3(-1.2f, 0f, 3f));
        Spawn("BeamPickup.prefab", new Vector3(0.2f, 0f, 3f));
        // Back row: the prison with the hostage inside, the helicopter on its pad.
        var prison = Spawn("LevelPrison.prefab", new Vector3(-2.6f, 0f, 7f), 0f);
        Spawn("LevelHostage.prefab", new Vector3(-2.6f, 0f, 7f));
        Spawn("LevelEvacuation.prefab", new Vector3(3.4f, 0f, 7.5f), 60f).Transform.Find("Helicopter")!.LocalPosition = new Vector3(0f, 1.2f, 0f);

        Texture2D frame = null!;
        for (int i = 0; i < 3; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(1f / 60f);
            if (i == 2) frame = window.CaptureFrame();
            window.EndFrame();
        }
        var chestAt = camera.WorldToScreenPoint(chest.Transform.Position + new Vector3(0f, 0.6f, 0f));
        var trapFrom = camera.WorldToScreenPoint(trap.Transform.Position + new Vector3(0f, 0.02f, -0.9f));
        var trapTo = camera.WorldToScreenPoint(trap.Transform.Position + new Vector3(0f, 0.02f, 0.9f));
        var cageFrom = camera.WorldToScreenPoint(prison.Transform.Position + new Vector3(-1.2f, 0.6f, -1.2f));
        var cageTo = camera.WorldToScreenPoint(prison.Transform.Position + new Vector3(1.2f, 0.6f, -1.2f));
        var orbAt = camera.WorldToScreenPoint(orb.Transform.Position);
        window.Detach();
        EngineRuntime.Reset(new ManualClock());

        var picture = Path.Combine(AppContext.BaseDirectory, "level-objects.png");
        File.WriteAllBytes(picture, frame.EncodeToPNG());
        output.WriteLine(picture);

        // The chest is bound in brass over its wood.
        var brass = PixelCensus.Take(frame, new RectInt((int)chestAt.X - 45, (int)chestAt.Y - 35, 90, 70), c => c.R > 0.6f && c.G > 0.45f && c.B < c.G * 0.6f);
        output.WriteLine($"chest brass {brass}");
        Assert.True(brass.Count > 60, $"chest brass: {brass}");
        // The trap's plate carries hazard stripes: along it, yellow and dark take turns.
        int trapTurns = Turns(frame, trapFrom, trapTo, c => c.R > 0.55f && c.G > 0.45f && c.B < 0.3f);
        // The prison's side between two posts is a row of thin bars: dark and floor take turns across it.
        int barTurns = Turns(frame, cageFrom, cageTo, c => c.R < 0.3f && c.G < 0.3f && c.B < 0.34f);
        output.WriteLine($"trap stripe turns {trapTurns}; cage bar turns {barTurns}");
        Assert.True(trapTurns >= 4, $"trap stripes: {trapTurns} turns");
        Assert.True(barTurns >= 6, $"cage bars: {barTurns} turns");
        // The orb's core glows pale cyan inside its cage.
        var core = PixelCensus.Take(frame, new RectInt((int)orbAt.X - 10, (int)orbAt.Y - 10, 20, 20), c => c.G > 0.6f && c.B > 0.6f && c.R < c.G * 0.8f);
        output.WriteLine($"orb core {core}");
        Assert.True(core.Count > 20, $"orb core: {core}");
    }

    /// <summary>How often the pixels along a line switch between matching and not.</summary>
    private static int Turns(Texture2D frame, Vector3 from, Vector3 to, Func<Color, bool> match)
    {
        int steps = (int)Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        int turns = 0;
        bool? last = null;
        for (int i = 0; i <= steps; i++)
        {
            float f = steps == 0 ? 0f : (float)i / steps;
            int x = (int)MathF.Round(from.X + (to.X - from.X) * f), y = (int)MathF.Round(from.Y + (to.Y - from.Y) * f);
            if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
            bool now = match(frame.GetPixel(x, y));
            if (last is { } was && was != now) turns++;
            last = now;
        }
        return turns;
    }
}
