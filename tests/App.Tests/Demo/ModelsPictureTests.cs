using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;
using Xunit.Abstractions;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// A fixed line-up of the demo's glTF models in a real window: the tank, the three monster kinds at rest, the same
/// kinds caught in their attack and death motions, the warlord, and the props. The camera, the places and each
/// motion's moment are fixed, so the picture is the same every run.
/// </summary>
public sealed class ModelsPictureTests(ITestOutputHelper output)
{
    private const int Width = 480, Height = 640;

    private static GameObject Spawn(string prefab, Vector3 position, float yaw = 180f, Vector3? scale = null)
    {
        var go = DemoPackage.Instantiate(prefab);
        go.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        if (scale is { } s) go.Transform.LocalScale = s;
        return go;
    }

    /// <summary>Holds a unit's model at a moment of one of its motions.</summary>
    private static void Pose(GameObject unit, string state, float normalizedTime)
    {
        var animator = unit.GetComponentInChildren<Animator>() ?? throw new InvalidOperationException($"{unit.Name} has no animator");
        animator.Play(state, normalizedTime);
        animator.Speed = 0f;
    }

    private static Camera Build(out Vector3 posedBrute)
    {
        var ground = Spawn("Ground.prefab", new Vector3(0f, -0.1f, 2f), 0f, new Vector3(30f, 0.2f, 30f));
        _ = ground;
        var root = Spawn("GameCameraRoot.prefab", Vector3.Zero, 0f);
        var eye = root.Transform.Find("Shake/MainCamera")!;
        eye.LocalPosition = new Vector3(0f, 7f, -11f);
        eye.LocalEulerAngles = new Vector3(32f, 0f, 0f);

        // Front row, at rest: the tank and the three kinds.
        Spawn("Tank.prefab", new Vector3(-3.6f, 0f, -1.2f), 200f);
        Spawn("MonsterGrunt.prefab", new Vector3(-1.0f, 0f, -1.2f));
        Spawn("MonsterSpitter.prefab", new Vector3(1.2f, 0f, -1.2f));
        Spawn("MonsterBrute.prefab", new Vector3(3.3f, 0f, -1.2f));
        // Middle row, in motion: a beetle's bite, a brute's raised fists, a spitter's collapse, a beetle on its back.
        Pose(Spawn("MonsterGrunt.prefab", new Vector3(-3.6f, 0f, 2.2f)), "Attack", 0.5f);
        var brute = Spawn("MonsterBrute.prefab", new Vector3(-0.8f, 0f, 2.2f));
        Pose(brute, "Attack", 0.5f);
        posedBrute = brute.Transform.Position;
        Pose(Spawn("MonsterSpitter.prefab", new Vector3(1.6f, 0f, 2.2f)), "Death", 1f);
        Pose(Spawn("MonsterGrunt.prefab", new Vector3(3.8f, 0f, 2.2f)), "Death", 1f);
        // Back row: the boss between the props.
        Spawn("LevelWarlord.prefab", new Vector3(0f, 0f, 6.5f));
        Spawn("Crate.prefab", new Vector3(-4.2f, 0.6f, 5.6f), 20f, new Vector3(1.2f));
        Spawn("Barrel.prefab", new Vector3(-2.8f, 0.55f, 6.6f), 0f, new Vector3(0.9f, 1.1f, 0.9f));
        Spawn("Wall.prefab", new Vector3(3.8f, 0.6f, 6.2f), 0f, new Vector3(3f, 1.2f, 1f));
        return eye.GameObject.GetComponent<Camera>()!;
    }

    [DisplayFact]
    public void The_models_show_their_parts_colours_and_motions()
    {
        using var window = DesktopWindow.Open(Width, Height, "models", 0) ?? throw new InvalidOperationException("no window");
        EngineRuntime.Reset(new ManualClock());
        window.Attach();
        var camera = Build(out var brute);
        Texture2D frame = null!;
        for (int i = 0; i < 3; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(1f / 60f);
            if (i == 2) frame = window.CaptureFrame();
            window.EndFrame();
        }
        // Where the raised fists of the attacking brute are, and where its head is, on screen (rows from the bottom).
        var head = camera.WorldToScreenPoint(brute + new Vector3(0f, 1.5f, 0.6f));
        var above = camera.WorldToScreenPoint(brute + new Vector3(0f, 2.9f, 0.4f));
        window.Detach();
        EngineRuntime.Reset(new ManualClock());

        var picture = Path.Combine(AppContext.BaseDirectory, "models.png");
        File.WriteAllBytes(picture, frame.EncodeToPNG());
        output.WriteLine(picture);

        var all = new RectInt(0, 0, Width, Height);
        var beetle = PixelCensus.Take(frame, all, c => c.R > 0.45f && c.R > c.G * 2f && c.R > c.B * 2f);
        var brutePurple = PixelCensus.Take(frame, all, c => c.B > 0.3f && c.R > 0.25f && c.G < c.R * 0.6f && c.G < c.B * 0.6f);
        var spitter = PixelCensus.Take(frame, all, c => c.R > 0.5f && c.G > 0.35f && c.B < c.G * 0.45f);
        var tank = PixelCensus.Take(frame, all, c => c.G > 0.3f && c.G > c.R * 1.35f && c.G > c.B * 1.35f);
        output.WriteLine($"beetle {beetle}; brute {brutePurple}; spitter {spitter}; tank {tank}");
        Assert.True(beetle.Coverage > 0.004f, $"beetles: {beetle}");
        Assert.True(brutePurple.Coverage > 0.004f, $"brutes: {brutePurple}");
        Assert.True(spitter.Coverage > 0.003f, $"spitters: {spitter}");
        Assert.True(tank.Coverage > 0.004f, $"tank: {tank}");

        // The attack motion lifts the brute's fists above its head: its colours reach well above the head's place.
        int x = (int)above.X, top = (int)above.Y, bottom = (int)head.Y;
        var raised = PixelCensus.Take(frame, new RectInt(x - 30, bottom + 10, 60, Math.Max(1, top - bottom)), c => c.B > 0.2f && c.R > 0.15f && c.G < c.B * 0.7f);
        output.WriteLine($"raised fists between rows {bottom} and {top}: {raised}");
        Assert.True(raised.Count > 40, $"raised fists: {raised}");
    }
}
