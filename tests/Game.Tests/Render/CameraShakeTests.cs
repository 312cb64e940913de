/*
 * Checks the two camera shakes, a single kick with a rebound and a loop that jitters until it is
 * stopped. Both move the local position of the Shake object in the rig that MakeRig builds, and
 * they advance once for each Update call, so the tests count updates instead of time. The rig is
 * built before a shake is constructed, and a new one-shot shake gets one Update before its first
 * Start.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public class CameraShakeTests
{
    /// <summary>
    /// Resets the runtime first, so the rig is the only one in the scene. The chain is root, arm,
    /// shake, camera, and a yaw on the root turns the axes in which the shake's local position is
    /// measured.
    /// </summary>
    internal static Transform MakeRig(float yaw = 0f)
    {
        EngineRuntime.Reset(new ManualClock());
        var root = new GameObject("CameraRoot") { Tag = Tag.GameCameraRoot };
        root.Transform.Position = new Vector3(0f, 10f, -10f);
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var shake = new GameObject("Shake");
        shake.Transform.SetParent(arm.Transform, false);
        var cam = new GameObject("MainCamera") { Tag = Tag.MainCamera };
        cam.Transform.SetParent(shake.Transform, false);
        return shake.Transform;
    }

    // x of the shake object after each update; impact from +x with range 1 kicks it to -1
    [Theory]
    [InlineData(2, new[] { 0f, -1f, -1f, 0.5f, 0.5f, 0f, 0f })]
    [InlineData(1, new[] { -1f, 0.5f, 0f, 0f })]
    [InlineData(0, new[] { 0f, 0f })]
    public void One_shot_shake_kicks_rebounds_and_rests_frame_by_frame(int frame, float[] xs)
    {
        var shake = MakeRig();
        var anim = new ShakeCameraAnim();
        anim.Update(); // the first update finishes the empty shake made at construction
        // The impact point gives only the direction, so 3 on x with range 1 kicks to -1 and not to
        // -3. With frame 2 the kick and the rebound of half its size last two updates each; with
        // frame 0 there is no kick at all.
        anim.Start(new Vector3(3f, 0f, 0f), 1f, frame);
        for (int i = 0; i < xs.Length; i++)
        {
            anim.Update();
            Assert.Equal(xs[i], shake.LocalPosition.X, 4);
            Assert.Equal(0f, shake.LocalPosition.Y, 4);
        }
        Assert.True(anim.IsOver);
    }

    [Fact]
    public void One_shot_kick_follows_a_turned_rig()
    {
        var shake = MakeRig(yaw: 90f); // the rig's local x points to world -z
        var anim = new ShakeCameraAnim();
        anim.Update();
        anim.Start(new Vector3(0f, 0f, -1f), 2f, 1);
        anim.Update();
        // away from the impact means world +z, which is local -x of the turned rig
        Assert.Equal(-2f, shake.LocalPosition.X, 4);
        // The root stands at z = -10 and the kick of 2 goes to world +z, so the object ends at -8.
        Assert.Equal(-10f + 2f, shake.Position.Z, 4);
    }

    [Fact]
    public void Start_during_a_running_shake_is_ignored_and_works_again_after_it()
    {
        var shake = MakeRig();
        var anim = new ShakeCameraAnim();
        anim.Update();
        anim.Start(Vector3.UnitX, 1f, 2);
        anim.Update();
        anim.Start(Vector3.UnitZ, 5f, 1); // ignored
        anim.Update();
        // The second update of the first shake shows its kick on x; had the second start been
        // taken, the offset would be on z.
        Assert.Equal(-1f, shake.LocalPosition.X, 4);
        // Six updates in all bring a shake with frame 2 back to rest, and only then is a new start
        // accepted.
        for (int i = 0; i < 4; i++) anim.Update();
        Assert.True(anim.IsOver);
        anim.Start(Vector3.UnitZ, 5f, 1);
        anim.Update();
        Assert.Equal(-5f, shake.LocalPosition.Z, 4);
    }

    [Fact]
    public void Loop_shake_jitters_inside_its_disc_until_stopped()
    {
        var shake = MakeRig();
        // A fixed seed makes the jitter the same in each run, so the count of distinct positions
        // below cannot fail by chance.
        GameRandom.InitState(7);
        var anim = new LoopShakeCameraAnim();
        Assert.True(anim.IsOver);
        anim.Update();
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
        anim.Start(0.5f);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            anim.Update();
            var p = shake.LocalPosition;
            Assert.Equal(0f, p.Z);
            // The offset stays in the local x-y plane within the range; the small addition allows
            // for float rounding.
            Assert.True(new Vector2(p.X, p.Y).Length() <= 0.5f + 1e-5f);
            seen.Add(p);
        }
        Assert.True(seen.Count > 15);
        anim.Stop();
        anim.Update();
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
    }

    [Fact]
    public void Without_a_camera_root_both_shakes_do_nothing()
    {
        EngineRuntime.Reset(new ManualClock());
        // It has the right name but no tagged root above it, so neither shake may pick it up and
        // move it.
        var stray = new GameObject("Shake"); // not under a camera root
        stray.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var one = new ShakeCameraAnim();
        var loop = new LoopShakeCameraAnim();
        one.Update();
        one.Start(Vector3.UnitX, 1f, 1);
        loop.Start(1f);
        for (int i = 0; i < 5; i++) { one.Update(); loop.Update(); }
        one.Stop();
        loop.Stop();
        Assert.True(one.IsOver);
        Assert.True(loop.IsOver);
        Assert.Equal(new Vector3(1f, 2f, 3f), stray.Transform.LocalPosition);
    }
}
