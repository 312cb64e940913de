using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public class RoomFramingTests : IDisposable
{
    public void Dispose() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    // The battle's rig: a root on the ground, a shake holder, and the camera high behind it looking down at 60 degrees.
    private static (Camera Camera, Transform Root) Rig(int w, int h, Vector3 rootAt)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(w, h);
        var root = new GameObject("Root").Transform;
        root.Position = rootAt;
        var shake = new GameObject("Shake").Transform;
        shake.SetParent(root, false);
        var go = new GameObject("MainCamera");
        go.Transform.SetParent(shake, false);
        go.Transform.LocalPosition = new Vector3(0, 24, -13.5f);
        go.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 52;
        return (cam, root);
    }

    /// <summary>Where a viewport point of the camera meets the ground.</summary>
    private static Vector2 Ground(Camera cam, float vx, float vy)
    {
        var o = cam.Transform.Position;
        var d = cam.ViewportToWorldPoint(new Vector3(vx, vy, 1f)) - o;
        float t = -o.Y / d.Y;
        return new Vector2(o.X + d.X * t, o.Z + d.Z * t);
    }

    public static TheoryData<int, int, float, float> Placements => new()
    {
        { 450, 800, -100, -100 },
        { 450, 800, 100, 100 },
        { 450, 800, 0, 0 },
        { 1080, 1920, -100, 100 },
        { 1080, 1920, 3, -7 },
        { 720, 1600, 100, -100 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_portrait_view_stays_inside_the_room_wherever_the_root_is_pulled(int w, int h, float x, float z)
    {
        var (cam, root) = Rig(w, h, new Vector3(0, 0, -9));
        var f = RoomFraming.Fit(cam, root, -12, -16, 12, 16, 0.91f);
        Assert.InRange(f.Zoom, 0.5f, 1f);
        root.Position = new Vector3(f.ClampX(x), 0, f.ClampZ(z));
        foreach (var (vx, vy) in new[] { (0f, 0f), (1f, 0f), (0f, 0.91f), (1f, 0.91f), (0.5f, 0.5f) })
        {
            var g = Ground(cam, vx, vy);
            Assert.InRange(g.X, -12.01f, 12.01f);
            Assert.InRange(g.Y, -16.01f, 16.01f);
        }
    }

    [Fact]
    public void Pulled_against_a_wall_the_view_reaches_that_wall()
    {
        var (cam, root) = Rig(450, 800, Vector3.Zero);
        var f = RoomFraming.Fit(cam, root, -12, -16, 12, 16, 0.91f);
        root.Position = new Vector3(0, 0, f.ClampZ(-100));
        float nearest = MathF.Min(Ground(cam, 0, 0).Y, Ground(cam, 1, 0).Y);
        Assert.Equal(-16f, nearest, 0.01f);
    }

    [Fact]
    public void A_wide_view_keeps_its_camera_distance()
    {
        var (cam, root) = Rig(1600, 900, Vector3.Zero);
        var before = cam.Transform.LocalPosition;
        var f = RoomFraming.Fit(cam, root, -12, -16, 12, 16);
        Assert.Equal(1f, f.Zoom);
        Assert.Equal(before, cam.Transform.LocalPosition);
        // Wider than the room: the root centres on it across.
        Assert.Equal(f.MinX, f.MaxX, 1e-3f);
        Assert.Equal(0f, f.ClampX(5), 1e-3f);
    }

    [Fact]
    public void A_refit_after_a_resize_starts_from_the_first_pose_and_is_no_longer_stale()
    {
        var (cam, root) = Rig(450, 800, Vector3.Zero);
        var f = RoomFraming.Fit(cam, root, -12, -16, 12, 16, 0.91f);
        var zoomed = cam.Transform.LocalPosition;
        Screen.SetSize(1600, 900);
        Assert.True(f.IsStale);
        f.Refit(cam, root, -12, -16, 12, 16, 0.91f);
        Assert.False(f.IsStale);
        Assert.Equal(new Vector3(0, 24, -13.5f), cam.Transform.LocalPosition);
        Screen.SetSize(450, 800);
        f.Refit(cam, root, -12, -16, 12, 16, 0.91f);
        Assert.Equal(zoomed, cam.Transform.LocalPosition);
    }

    [Fact]
    public void An_empty_room_is_refused()
    {
        var (cam, root) = Rig(450, 800, Vector3.Zero);
        Assert.Throws<ArgumentException>(() => RoomFraming.Fit(cam, root, 5, -16, 5, 16));
    }
}
