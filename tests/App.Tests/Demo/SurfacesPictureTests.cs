using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Desktop;
using GearHawks.Game;
using Xunit.Abstractions;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// A fixed corner of a room in a real window: the plated floor and its tiles, a panelled wall and a pool with its
/// kerb, at a fixed moment of the water's motion. The camera and the clock are fixed, so the picture is the same
/// every run.
/// </summary>
public sealed class SurfacesPictureTests(ITestOutputHelper output)
{
    private const int Width = 480, Height = 640;

    private static GameObject Box(string prefab, float x, float y, float z, float w, float h, float d)
    {
        var go = DemoPackage.Instantiate(prefab);
        go.Transform.Position = new Vector3(x, y, z);
        go.Transform.LocalScale = new Vector3(w, h, d);
        return go;
    }

    [DisplayFact]
    public void The_floor_and_walls_are_textured_and_the_pool_looks_like_water()
    {
        using var window = DesktopWindow.Open(Width, Height, "surfaces", 0) ?? throw new InvalidOperationException("no window");
        EngineRuntime.Reset(new ManualClock());
        window.Attach();
        // The battle's own layout: a ground slab, 2-unit tiles on the odd grid, walls round it, a 4 x 4 pool.
        Box("Ground.prefab", 0f, -0.1f, 0f, 24f, 0.2f, 32f);
        for (int ix = -3; ix < 3; ix++)
            for (int iz = -4; iz < 4; iz++)
                if (((ix + iz) & 1) == 0) Box("GroundTile.prefab", ix * 2f + 1f, 0.001f, iz * 2f + 1f, 2f, 0.02f, 2f);
        Box("Wall.prefab", 0f, 0.8f, 6.5f, 14f, 1.6f, 1f);
        Box("Wall.prefab", -6.5f, 0.8f, 0f, 1f, 1.6f, 12f);
        var pool = Box("Water.prefab", 1.5f, 0.02f, 1f, 4f, 0.12f, 4f);
        var root = DemoPackage.Instantiate("GameCameraRoot.prefab");
        var eye = root.Transform.Find("Shake/MainCamera")!;
        eye.LocalPosition = new Vector3(0f, 10f, -7f);
        eye.LocalEulerAngles = new Vector3(52f, 0f, 0f);
        var camera = eye.GameObject.GetComponent<Camera>()!;
        Texture2D frame = null!;
        for (int i = 0; i < 3; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(1f / 60f);
            if (i == 2) frame = window.CaptureFrame();
            window.EndFrame();
        }
        var centre = camera.WorldToScreenPoint(pool.Transform.Position + new Vector3(0f, 0.06f, 0f));
        var nearEdge = camera.WorldToScreenPoint(pool.Transform.Position + new Vector3(1.65f, 0.06f, 0f));
        var floorSpot = camera.WorldToScreenPoint(new Vector3(-3f, 0f, -2f));
        window.Detach();
        EngineRuntime.Reset(new ManualClock());

        var picture = Path.Combine(AppContext.BaseDirectory, "surfaces.png");
        File.WriteAllBytes(picture, frame.EncodeToPNG());
        output.WriteLine(picture);

        // The floor is not flat colour: its seams, rivets and grime spread its brightness.
        var (mean, spread) = Brightness(frame, new RectInt((int)floorSpot.X - 40, (int)floorSpot.Y - 30, 80, 60));
        output.WriteLine($"floor brightness {mean:0.000} ± {spread:0.000}");
        Assert.True(spread > 0.03f, $"floor spread {spread}");

        // The pool is water blue, and paler at its shore than in its middle.
        var middle = PixelCensus.Take(frame, new RectInt((int)centre.X - 12, (int)centre.Y - 12, 24, 24), c => c.B > c.R * 1.4f && c.B > 0.2f);
        var (deep, _) = Brightness(frame, new RectInt((int)centre.X - 12, (int)centre.Y - 12, 24, 24));
        var (shore, _) = Brightness(frame, new RectInt((int)nearEdge.X - 3, (int)nearEdge.Y - 8, 6, 16));
        output.WriteLine($"water {middle}; deep {deep:0.000}, shore {shore:0.000}");
        Assert.True(middle.Coverage > 0.8f, $"water: {middle}");
        Assert.True(shore > deep + 0.05f, $"shore {shore} against deep {deep}");
    }

    // The pool alone, close up, with the content water shader on its surface; the bed shown or hidden, at a moment.
    private static (Texture2D Frame, Vector3 Centre) Pool(DesktopWindow window, bool bed, float time, string? save = null)
    {
        EngineRuntime.Reset(new ManualClock());
        window.Attach();
        var water = ShaderContent.Register(File.ReadAllText(Path.Combine(DemoPackage.Folder, "Shaders", "Water.shader")))!;
        Box("Ground.prefab", 0f, -0.1f, 0f, 24f, 0.2f, 32f);
        var pool = Box("Water.prefab", 0f, 0.02f, 0f, 4f, 0.12f, 4f);
        foreach (var r in pool.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.SharedMaterial?.Name == "Water") { r.SharedMaterial.Shader = water; r.SharedMaterial.RenderQueue = RenderQueues.Transparent; }
            if (r.GameObject.Name == "Bed") r.GameObject.SetActive(bed);
        }
        var root = DemoPackage.Instantiate("GameCameraRoot.prefab");
        var eye = root.Transform.Find("Shake/MainCamera")!;
        eye.LocalPosition = new Vector3(0f, 6f, -4f);
        eye.LocalEulerAngles = new Vector3(56f, 0f, 0f);
        var camera = eye.GameObject.GetComponent<Camera>()!;
        // The water's clock: undrawn frames up to the moment.
        for (int k = 0; k < (int)(time * 60f); k++) EngineRuntime.Step(1f / 60f);
        Texture2D frame = null!;
        for (int i = 0; i < 3; i++)
        {
            window.BeginFrame();
            EngineRuntime.Step(0f);
            if (i == 2) frame = window.CaptureFrame();
            window.EndFrame();
        }
        var centre = camera.WorldToScreenPoint(pool.Transform.Position + new Vector3(0f, 0.06f, 0f));
        window.Detach();
        EngineRuntime.Reset(new ManualClock());
        if (save is not null) File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, save), frame.EncodeToPNG());
        return (frame, centre);
    }

    [DisplayFact]
    public void The_water_shader_shows_the_pools_bed_through_a_moving_surface()
    {
        using var window = DesktopWindow.Open(Width, Height, "water", 0) ?? throw new InvalidOperationException("no window");
        var (withBed, centre) = Pool(window, bed: true, time: 0.5f, save: "water.png");
        var (noBed, _) = Pool(window, bed: false, time: 0.5f);
        var (later, _) = Pool(window, bed: true, time: 1.5f);
        output.WriteLine(Path.Combine(AppContext.BaseDirectory, "water.png"));
        var middle = new RectInt((int)centre.X - 30, (int)centre.Y - 20, 60, 40);

        // Water blue over the bed.
        var blue = PixelCensus.Take(withBed, middle, c => c.B > c.R * 1.3f && c.B > 0.15f);
        output.WriteLine($"water {blue}");
        Assert.True(blue.Coverage > 0.7f, $"water: {blue}");
        // Partly clear: without its bed the same surface over the floor beneath looks different.
        float through = MeanDifference(withBed, noBed, middle);
        // Moving: the same pool a moment later.
        float moved = MeanDifference(withBed, later, middle);
        output.WriteLine($"bed shows through by {through:0.000}; moved by {moved:0.000}");
        Assert.True(through > 0.03f, $"the bed does not show through ({through})");
        Assert.True(moved > 0.01f, $"the surface does not move ({moved})");
    }

    private static float MeanDifference(Texture2D a, Texture2D b, RectInt area)
    {
        double sum = 0;
        int n = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3.0;
                n++;
            }
        return (float)(sum / n);
    }

    private static (float Mean, float Spread) Brightness(Texture2D frame, RectInt area)
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                sum += l;
                sq += l * l;
                n++;
            }
        double mean = sum / n;
        return ((float)mean, (float)Math.Sqrt(Math.Max(0, sq / n - mean * mean)));
    }
}
