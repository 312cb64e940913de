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

    // A battle opens with the lens: the camera starts below and behind its pose, pitched 15 degrees flatter, and
    // glides home. The quality level chosen at that moment renders at a lower resolution, so the screen size
    // changes mid-glide (1080x1920 to 720x1280), or a window is resized then.
    public static TheoryData<int, int, int, int> ResizesMidGlide => new()
    {
        { 450, 800, 900, 1600 },
        { 1080, 1920, 720, 1280 },
        { 720, 1280, 1080, 1920 },
        { 1080, 1920, 1600, 900 },
        { 1600, 900, 450, 800 },
    };

    [Theory]
    [MemberData(nameof(ResizesMidGlide))]
    public void A_refit_mid_glide_frames_the_room_as_a_fresh_fit_does_once_the_camera_is_home(int w, int h, int w2, int h2)
    {
        var (cam, root) = Rig(w, h, new Vector3(0, 0, -9));
        var f = RoomFraming.Fit(cam, root, -12, -16, 12, 16, 0.91f);
        var tr = cam.Transform;
        var home = (tr.LocalPosition, tr.LocalRotation);
        tr.Position += new Vector3(-6, -18, 8);
        tr.LocalEulerAngles = new Vector3(45, 0, 0);
        var glidePose = tr.LocalPosition;

        Screen.SetSize(w2, h2);
        Assert.True(f.IsStale);
        f.Refit(cam, root, -12, -16, 12, 16, 0.91f);
        // The glide goes on from where it was.
        Assert.Equal(glidePose, tr.LocalPosition);
        // It arrives and puts the camera back where it found it; the framing then puts in the pose it wants.
        (tr.LocalPosition, tr.LocalRotation) = home;
        if (f.IsStale) f.Refit(cam, root, -12, -16, 12, 16, 0.91f);
        Assert.False(f.IsStale);

        var (fresh, freshRoot) = Rig(w2, h2, new Vector3(0, 0, -9));
        var g = RoomFraming.Fit(fresh, freshRoot, -12, -16, 12, 16, 0.91f);
        Assert.Equal(g.Zoom, f.Zoom, 1e-4f);
        Assert.Equal(fresh.Transform.LocalPosition, tr.LocalPosition);
        Assert.Equal((g.MinX, g.MaxX, g.MinZ, g.MaxZ), (f.MinX, f.MaxX, f.MinZ, f.MaxZ));
        if (w2 > h2)
        {
            Assert.Equal(1f, f.Zoom); // a wide window keeps its letterboxed distance
            return;
        }
        // Pulled against each wall, the view shows the room and nothing of the land outside.
        foreach (var (x, z) in new[] { (-100f, -100f), (100f, 100f), (0f, -100f), (0f, 100f) })
        {
            root.Position = new Vector3(f.ClampX(x), 0, f.ClampZ(z));
            foreach (var (vx, vy) in new[] { (0f, 0f), (1f, 0f), (0f, 0.91f), (1f, 0.91f) })
            {
                var p = Ground(cam, vx, vy);
                Assert.InRange(p.X, -12.01f, 12.01f);
                Assert.InRange(p.Y, -16.01f, 16.01f);
            }
        }
    }

    [Fact]
    public void A_camera_moved_elsewhere_for_good_keeps_its_pose_and_the_fit_asks_for_no_more_refits()
    {
        var (cam, root) = Rig(1080, 1920, Vector3.Zero);
        var f = RoomFraming.Fit(cam, root, -12, -16, 12, 16, 0.91f);
        cam.Transform.LocalPosition = new Vector3(0, 30, -20);
        Screen.SetSize(720, 1280);
        f.Refit(cam, root, -12, -16, 12, 16, 0.91f);
        Assert.Equal(new Vector3(0, 30, -20), cam.Transform.LocalPosition);
        Assert.False(f.IsStale);
    }

    [Fact]
    public void An_empty_room_is_refused()
    {
        var (cam, root) = Rig(450, 800, Vector3.Zero);
        Assert.Throws<ArgumentException>(() => RoomFraming.Fit(cam, root, 5, -16, 5, 16));
    }
}
