using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;
using Xunit.Abstractions;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// A fixed scene of the demo's allies in a real window: the tank with two drones in formation, a see-through drone,
/// three guardians on their circle and the huge boss with monsters on its back. No bot and no randomness: the camera,
/// the places and the number of frames are fixed.
/// </summary>
public sealed class AlliesPictureTests(ITestOutputHelper output)
{
    private const int Width = 480, Height = 640;

    private static GameObject Spawn(string prefab, Vector3 position, float yaw = 0f)
    {
        var go = DemoPackage.Instantiate(prefab);
        go.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        return go;
    }

    private static WingmanScript Drone(int index, Vector3 at)
    {
        var go = Spawn("AllyDrone.prefab", at);
        var turret = go.GetComponent<TurretScript>()!;
        turret.Init("Gun", false);
        var w = go.GetComponent<WingmanScript>()!;
        w.Init(turret, index, 0);
        return w;
    }

    // The see-through drone: its parts drawn with the player shader, so the clone material swaps them all.
    private static Color SeeThroughTint => new(0.55f, 0.85f, 1f, 1f);

    private static void Build(float alpha, out Camera camera, out Vector3 ghostAt)
    {
        var ground = Spawn("Ground.prefab", new Vector3(0f, -0.1f, 0f));
        ground.Transform.LocalScale = new Vector3(30f, 0.2f, 40f);
        var root = Spawn("GameCameraRoot.prefab", Vector3.Zero);
        camera = root.GetComponentInChildren<Camera>()!;

        var tank = Spawn("Tank.prefab", new Vector3(0f, 0f, -3f));
        var tankPos = tank.Transform.Position;
        for (int i = 1; i <= 2; i++)
        {
            var w = Drone(i, Vector3.Zero);
            w.Transform.Position = w.CalcFollowPosition(tankPos, Vector3.UnitZ);
            w.Transform.Rotation = Quaternion.Identity;
        }

        var player = Shader.Find(WingmanCloneMat.PlayerShaderName)!;
        var ghost = Drone(3, Vector3.Zero);
        foreach (var r in ghost.GetComponentsInChildren<MeshRenderer>())
            r.SharedMaterial = new Material(r.SharedMaterial!) { Shader = player };
        var seeThroughShader = Shader.Find(WingmanCloneMat.AlphaShaderName) ?? Shader.Register(WingmanCloneMat.AlphaShaderName, RenderQueues.Transparent);
        var seeThrough = new Material(seeThroughShader) { Name = "see-through drone", Color = SeeThroughTint };
        seeThrough.SetColor("_TintColor", SeeThroughTint);
        ghost.AlphaAppear(tankPos, seeThrough, 10f);
        ghost.CloneMat!.Alpha = alpha;
        ghostAt = ghost.Transform.Position;

        for (int i = 1; i <= 3; i++)
        {
            var orb = Spawn("AllyOrb.prefab", Vector3.Zero).GetComponent<GuardianScript>()!;
            orb.Init(tank.Transform);
            orb.Rotate(3, i);
        }

        var boss = Spawn("Colossus.prefab", new Vector3(0f, 0f, 9f), 180f).GetComponent<HugeBossScript>()!;
        boss.Init();
        string[] riders = ["MonsterGrunt.prefab", "MonsterSpitter.prefab", "MonsterGrunt.prefab", "MonsterBrute.prefab"];
        for (int i = 0; i < riders.Length; i++)
        {
            var m = Spawn(riders[i], Vector3.Zero).GetComponent<MonsterScript>()!;
            m.Init(true, null, Layer.StaticBlockLayer);
            m.FollowAnchor(boss.GetMonsterAnchor(i));
        }
    }

    [DisplayTheory]
    [InlineData(0.45f)] // one window for the whole picture: a second one per case is more than the software renderer likes
    public void The_allies_and_the_huge_boss_are_drawn_and_the_see_through_drone_keeps_its_tint(float alpha)
    {
        using var window = DesktopWindow.Open(Width, Height, "allies", 0) ?? throw new InvalidOperationException("no window");
        EngineRuntime.Reset(new ManualClock());
        window.Attach();
        Build(alpha, out var camera, out var ghostAt);
        Texture2D frame = null!;
        for (int i = 0; i < 4; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(1f / 60f);
            if (i == 3) frame = window.CaptureFrame();
            window.EndFrame();
        }
        var ghostScreen = camera.WorldToScreenPoint(ghostAt + new Vector3(0f, 1.6f, 0f));
        window.Detach();
        EngineRuntime.Reset(new ManualClock());

        var picture = Path.Combine(AppContext.BaseDirectory, "allies.png");
        File.WriteAllBytes(picture, frame.EncodeToPNG());
        output.WriteLine(picture);

        // The drones' steel blue, the guardians' glow and the boss's slate hull each cover part of the view.
        var drones = PixelCensus.Take(frame, new RectInt(0, 0, Width, Height), c => c.B > 0.45f && c.B > c.R * 1.5f && c.G > c.R * 1.15f && c.G < c.B * 0.9f);
        var glow = PixelCensus.Take(frame, new RectInt(0, 0, Width, Height), c => c.G > 0.7f && c.B > 0.75f && c.R < 0.75f);
        output.WriteLine($"drones {drones}; glow {glow}");
        Assert.True(drones.Coverage > 0.002f, $"drones: {drones}");
        Assert.True(glow.Coverage > 0.001f, $"guardians and eyes: {glow}");

        // The see-through drone's body: light blue over the floor, never black.
        int x = (int)ghostScreen.X, y = (int)ghostScreen.Y;
        var body = PixelCensus.Take(frame, new RectInt(x - 6, y - 4, 12, 8), c => c.B > 0.3f && c.B >= c.R);
        var black = PixelCensus.Take(frame, new RectInt(x - 6, y - 4, 12, 8), c => c.R < 0.06f && c.G < 0.06f && c.B < 0.06f);
        output.WriteLine($"see-through body at {x},{y}: {body}; black {black}");
        Assert.True(body.Count > 40, $"see-through body: {body}");
        Assert.Equal(0, black.Count);
    }
}
