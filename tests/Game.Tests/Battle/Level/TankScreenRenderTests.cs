/*
 * Checks that the two tank screen scripts take a temporary render texture when their screen
 * becomes active, point the tank's camera at it and return it to the pool when the screen is
 * destroyed. The engine state and the texture pool are static, so each test starts with
 * EngineRuntime.Reset. Most tests then build a screen, add a script, activate the root and read
 * the script's RenderTexture. The Kinds data runs the shared cases once for each script.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Level;

public class TankScreenRenderTests
{
    private static GameObject Screen(out Camera camera)
    {
        var root = new GameObject("screen");
        // Kept inactive while it is put together, so a script added later does not wake before the
        // test calls SetActive(true).
        root.SetActive(false);
        var tank = LevelFixture.Child(root, "Tank");
        camera = LevelFixture.Child(tank, "TankRenderCamera").AddComponent<Camera>();
        return root;
    }

    public static TheoryData<string> Kinds => [nameof(WeaponsWorkshopUIScript), nameof(SkinPreViewScript)];

    /// <summary>
    /// A name other than SkinPreViewScript gets the workshop script, so a third entry in Kinds
    /// needs a branch of its own here.
    /// </summary>
    private static TankScreenRender Add(GameObject root, string kind) => kind == nameof(SkinPreViewScript)
        ? root.AddComponent<SkinPreViewScript>()
        : root.AddComponent<WeaponsWorkshopUIScript>();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_screen_sized_texture_with_an_8_bit_depth_is_rendered_by_the_tank_camera_and_given_back(string kind)
    {
        EngineRuntime.Reset(new ManualClock());
        // Width and height differ, so a texture made with the two swapped would fail the size
        // check.
        Engine.Screen.SetSize(320, 480);
        var root = Screen(out var camera);
        var render = Add(root, kind);
        root.SetActive(true);
        var rt = render.RenderTexture;
        Assert.NotNull(rt);
        Assert.Equal((320, 480, 8), (rt!.Width, rt.Height, rt.DepthBits));
        Assert.True(rt.IsTemporary);
        Assert.Same(rt, camera.TargetTexture);
        Assert.Same(camera, render.RenderCamera);

        EngineObject.Destroy(root);
        EngineRuntime.Step(0.02f);
        Assert.Null(render.RenderTexture);
        // The texture went back to the pool: the next request of that size gets it again.
        Assert.Same(rt, RenderTexture.GetTemporary(320, 480, 8));
    }

    [Fact]
    public void The_texture_is_released_before_a_camera_it_sits_on_renders()
    {
        EngineRuntime.Reset(new ManualClock());
        var root = Screen(out _);
        var render = root.AddComponent<WeaponsWorkshopUIScript>();
        // This camera sits on the script's own object, unlike the tank's camera two levels below,
        // and it is the one whose Render must release the texture.
        root.AddComponent<Camera>();
        root.SetActive(true);
        Assert.True(render.RenderTexture!.IsCreated);
        root.GetComponent<Camera>()!.Render();
        Assert.False(render.RenderTexture.IsCreated);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_minimised_window_takes_no_texture_and_logs(string kind)
    {
        EngineRuntime.Reset(new ManualClock());
        Engine.Screen.SetMinimized(true);
        // The pool's count is static, so the test compares it with a value read beforehand instead
        // of expecting zero.
        int pooled = RenderTexture.PooledCount;
        using var log = new LogCapture();
        var root = Screen(out var camera);
        var render = Add(root, kind);
        root.SetActive(true);
        Assert.Null(render.RenderTexture);
        Assert.Null(camera.TargetTexture);
        Assert.Equal(pooled, RenderTexture.PooledCount);
        Assert.Equal(1, log.Containing("0 x 0"));
        EngineObject.Destroy(root);
        EngineRuntime.Step(0.02f);
        // Destroying a script that never got a texture must not throw while it cleans up.
        Assert.Equal(0, log.Exceptions);
    }

    [Fact]
    public void A_screen_without_its_camera_logs_and_still_gives_its_texture_back()
    {
        EngineRuntime.Reset(new ManualClock());
        var root = new GameObject("screen");
        // Capture has to start before AddComponent: this root is already active, so the script
        // wakes and logs inside that call.
        using var log = new LogCapture();
        var render = root.AddComponent<SkinPreViewScript>();
        Assert.Equal(1, log.Containing("Tank/TankRenderCamera"));
        var rt = render.RenderTexture!;
        EngineObject.Destroy(root);
        EngineRuntime.Step(0.02f);
        Assert.Same(rt, RenderTexture.GetTemporary(rt.Width, rt.Height, 8));
    }
}
