/*
 * Checks how Camera converts between world, screen and viewport points, how its pixel rectangle is
 * formed, and which camera is Camera.Main. MakeCamera resets the engine and fixes a 400 by 200
 * screen, so expected pixels can be worked out by hand. With a 90 degree vertical view the half
 * height equals the depth, and the aspect of 2 makes the half width twice the depth. Screen and
 * viewport points have their origin at the bottom left and carry the depth in Z.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.Rendering;

public class CameraConversionTests
{
    private static Camera MakeCamera(bool ortho = false, Rect? viewport = null)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(400, 200);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90f;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5f;
        // Without a viewport argument the camera keeps its own default rectangle.
        if (viewport is { } r) cam.Rect = r;
        return cam;
    }

    [Theory]
    // With a 90 degree vertical view and aspect 2, a point at depth 10 and height 10 is on the top edge.
    [InlineData(0f, 0f, 10f, 200f, 100f, 10f)]
    [InlineData(0f, 10f, 10f, 200f, 200f, 10f)]
    [InlineData(20f, -10f, 10f, 400f, 0f, 10f)]
    [InlineData(-5f, 0f, 5f, 100f, 100f, 5f)]
    public void Perspective_world_to_screen(float x, float y, float z, float sx, float sy, float sz)
    {
        // For the point (-5, 0, 5) the half width at depth 5 is 10, so x lies half way from the
        // centre to the left edge: 200 - 0.5 * 200 = 100.
        var s = MakeCamera().WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(sz, s.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, -10f)]
    [InlineData(3f, 1f, -0.5f)]
    public void A_point_behind_the_camera_has_negative_depth(float x, float y, float z)
    {
        var cam = MakeCamera();
        Assert.True(cam.WorldToScreenPoint(new Vector3(x, y, z)).Z < 0f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(x, y, z)).Z < 0f);
    }

    [Fact]
    public void A_point_in_the_camera_plane_stays_finite()
    {
        // The depth here is 0, so a plain perspective division would give infinity or NaN.
        var v = MakeCamera().WorldToViewportPoint(new Vector3(1f, 0f, 0f));
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
    }

    [Theory]
    [InlineData(false, 0.1f, 0.9f, 3f)]
    [InlineData(false, 0.5f, 0.5f, 50f)]
    [InlineData(true, 0.25f, 0.75f, 7f)]
    [InlineData(true, 1f, 0f, 1f)]
    public void Viewport_to_world_and_back_round_trips(bool ortho, float vx, float vy, float depth)
    {
        var cam = MakeCamera(ortho);
        // Moving and turning the camera brings its whole transform into the round trip; at the
        // origin without rotation, a mistake there could cancel out unseen.
        cam.Transform.Position = new Vector3(3f, -2f, 7f);
        cam.Transform.Rotation = Quat.Euler(20f, 130f, 0f);
        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, depth));
        var back = cam.WorldToViewportPoint(world);
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void Orthographic_size_covers_half_the_height()
    {
        var cam = MakeCamera(ortho: true);
        // Size 5 gives a half height of 5, and aspect 2 a half width of 10, so this point is the
        // top right corner, (1, 1) in the viewport.
        var v = cam.WorldToViewportPoint(new Vector3(10f, 5f, 1f));
        Assert.Equal(1f, v.X, 4);
        Assert.Equal(1f, v.Y, 4);
    }

    [Fact]
    public void A_camera_turned_right_sees_plus_x_in_the_middle()
    {
        var cam = MakeCamera();
        // A yaw of 90 degrees turns forward from +Z to +X, so the point lies straight ahead at
        // depth 10.
        cam.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var s = cam.WorldToScreenPoint(new Vector3(10f, 0f, 0f));
        Assert.Equal(200f, s.X, 3);
        Assert.Equal(10f, s.Z, 3);
    }

    [Fact]
    public void Viewport_rectangle_offsets_screen_points_and_aspect()
    {
        var cam = MakeCamera(viewport: new Rect(0.5f, 0f, 0.5f, 1f));
        // The right half of a 400 by 200 screen is 200 by 200, which gives aspect 1. Its centre is
        // at x = 200 + 100 = 300.
        Assert.Equal(1f, cam.Aspect, 4);
        Assert.Equal(new Rect(200, 0, 200, 200), cam.PixelRect);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(300f, s.X, 3);
        var vp = cam.ScreenToViewportPoint(new Vector3(300f, 100f, 2f));
        // The rectangle's offset is taken off first: (300 - 200) / 200 = 0.5. The depth of 2
        // passes through unchanged.
        Assert.Equal(new Vector3(0.5f, 0.5f, 2f), vp);
    }

    [Fact]
    public void Screen_ray_through_the_centre_runs_along_forward()
    {
        var cam = MakeCamera();
        cam.Transform.Rotation = Quat.Euler(30f, 45f, 0f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector3(200f, 100f, 0f));
        Assert.True(Vector3.Distance(dir, cam.Transform.Forward) < 1e-4f);
        // The ray starts on the near plane. Only through the centre is its distance from the
        // camera exactly NearClipPlane; towards the edges it grows.
        Assert.Equal(cam.NearClipPlane, Vector3.Distance(origin, cam.Transform.Position), 3);
    }

    [Fact]
    public void Target_texture_sets_the_pixel_size()
    {
        var cam = MakeCamera();
        cam.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(new Rect(0, 0, 64, 32), cam.PixelRect);
        // Half of the texture's 64 pixels, where the screen would give 200.
        Assert.Equal(32f, cam.WorldToScreenPoint(new Vector3(0, 0, 4)).X, 3);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        // This camera is created first but is not given the tag here, so it must not be chosen.
        MakeCamera();
        var a = new GameObject("a") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var b = new GameObject("b") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        // Deactivating the object rules its camera out just as disabling the component does, which
        // leaves no candidate.
        b.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
