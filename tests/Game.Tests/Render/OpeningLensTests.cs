/*
 * Drives OpeningLensCameraControl on a manual clock and checks how it glides the main camera
 * between two poses. Scene builds a camera and a lens, the test calls Init with a delay, an
 * opening or closing flag and a duration value, and EngineRuntime.Step then moves the glide
 * forward. The engine state is static, so it is reset before and after every test. An opening
 * glide starts at an offset and ends at the camera's own pose, while a closing one starts there
 * and leaves it.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public sealed class OpeningLensTests : IDisposable
{
    public OpeningLensTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    private static (Transform Cam, OpeningLensCameraControl Lens) Scene(Vector3 pos, Vector3 euler)
    {
        // The tag makes this the main camera, which Init needs: with no such camera it does
        // nothing.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.Transform.Rotation = Quat.Euler(euler);
        var lens = new GameObject("Lens").AddComponent<OpeningLensCameraControl>();
        return (cam.Transform, lens);
    }

    [Fact]
    public void An_opening_glide_jumps_to_the_offset_pose_waits_and_eases_back_to_the_normal_pose()
    {
        var home = new Vector3(0f, 20f, -12f);
        var (cam, lens) = Scene(home, new Vector3(50f, 0f, 0f));
        int arrived = 0;
        lens.OnMoveEvent.Add(() => arrived++);
        lens.Init(0.5f, true, 2f);

        // Init moves the camera at once, before the 0.5 s delay has passed: (0, 20, -12) becomes
        // (-6, 2, -4), and the pitch drops by 15 degrees from 50 to 35.
        Assert.Equal(home + new Vector3(-6f, -18f, 8f), cam.Position);
        Assert.Equal(35f, Quat.ToEuler(cam.Rotation).X, 3);

        for (int i = 0; i < 20; i++) EngineRuntime.Step(0.02f); // 0.4 s: still waiting
        Assert.Equal(home + new Vector3(-6f, -18f, 8f), cam.Position);

        float lastDistance = float.MaxValue;
        int frames = 0;
        // The cap of 2000 frames, 40 s at 0.02 s each, keeps a glide that never arrives from
        // hanging the run; the count of arrivals below then fails instead.
        while (arrived == 0 && frames++ < 2000)
        {
            EngineRuntime.Step(0.02f);
            float d = Vector3.Distance(cam.Position, home);
            Assert.True(d <= lastDistance + 1e-4f, "the glide moved away from its target");
            lastDistance = d;
        }
        Assert.Equal(1, arrived);
        Assert.False(lens.IsRunning);
        Assert.True(MathF.Abs(cam.Position.X - home.X) <= 0.03f);
        var stopped = cam.Position;
        EngineRuntime.Step(0.02f);
        Assert.Equal(stopped, cam.Position);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void A_glide_keeps_the_camera_on_a_sphere_path_around_the_origin()
    {
        // Equal lengths: a spherical glide keeps the distance from the origin, a straight one would cut inside.
        var (cam, lens) = Scene(new Vector3(10f, 0f, 0f), Vector3.Zero);
        lens.startPosOff = new Vector3(-10f, 0f, 10f); // a quarter turn: the glide starts at (0, 0, 10)
        lens.Init(0f, true, 1f);
        EngineRuntime.Step(0.02f); // the delayed start
        EngineRuntime.Step(0.25f);
        // Start (0, 0, 10) and target (10, 0, 0) both lie 10 from the origin. Halfway along a
        // straight line the distance would be about 7.07, so a length of 10 tells the two paths
        // apart.
        Assert.Equal(10f, cam.Position.Length(), 3);
    }

    [Theory]
    [InlineData(0f, -18f, 8f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0.03f, 0f, -4f)]
    public void A_glide_that_differs_little_in_x_arrives_on_its_first_step(float dx, float dy, float dz)
    {
        // On the plane x = 0 the spherical path keeps x at 0 all the way.
        var (cam, lens) = Scene(new Vector3(0f, 10f, -5f), Vector3.Zero);
        lens.startPosOff = new Vector3(dx, dy, dz);
        int arrived = 0;
        lens.OnMoveEvent.Add(() => arrived++);
        lens.Init(0f, true, 1f);
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.02f);
        Assert.Equal(1, arrived);
        // Arrival compares x only: the camera is left where the one step put it, not at the target.
        Assert.NotEqual(new Vector3(0f, 10f, -5f), cam.Position);
    }

    [Fact]
    public void A_closing_glide_aims_at_the_end_pose_and_reset_restores_the_pose_before_it()
    {
        var start = new Vector3(0f, 20f, -12f);
        var (cam, lens) = Scene(start, new Vector3(50f, 0f, 0f));
        lens.Init(0f, false, 1f);
        Assert.Equal(start, cam.Position);
        // For a closing glide the camera stays put and the target moves: (0, 20, -12) gives (3.36,
        // 16.52, -3.25), with the pitch going from 50 down to 44.13 degrees.
        Assert.Equal(start + new Vector3(3.36f, -3.48f, 8.75f), lens.TargetPosition);
        Assert.Equal(44.13f, Quat.ToEuler(lens.TargetRotation).X, 2);
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.1f);
        Assert.NotEqual(start, cam.Position);
        lens.Reset();
        Assert.Equal(start, cam.Position);
        Assert.True(lens.IsRunning, "reset does not stop a running glide");
    }

    [Fact]
    public void Without_a_main_camera_init_does_nothing()
    {
        var lens = new GameObject("Lens").AddComponent<OpeningLensCameraControl>();
        lens.Init(0f, true, 1f);
        // With a delay of 0 this step would start a glide if Init had set one up. Reset must also
        // cope with having no camera.
        EngineRuntime.Step(0.02f);
        lens.Reset();
        Assert.False(lens.IsRunning);
    }
}
