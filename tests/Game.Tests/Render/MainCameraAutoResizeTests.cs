/*
 * Tests the component that renders the main camera into a texture of the screen's size, adjusts
 * its field of view to the aspect and sizes a bar for tall layouts. Scene builds a fresh engine,
 * camera and layout for each case. An engine step lets the component make its first texture, and
 * later calls to GeneterRenderTexture rebuild it by hand. Texture release is checked through the
 * pool: asking for the same description has to return the same object.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public class MainCameraAutoResizeTests
{
    private static (MainCameraAutoResize Resize, Camera Camera, RectTransform Root, RectTransform Bar) Scene(int w, int h, float rootHeight)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(w, h);
        var go = new GameObject("Main");
        var cam = go.AddComponent<Camera>();
        var resize = go.AddComponent<MainCameraAutoResize>();
        var root = new GameObject("root").AddComponent<RectTransform>();
        // The root is 750 wide; a height of 1334 is the design region, at which no bar is needed.
        root.SizeDelta = new Vector2(750, rootHeight);
        var bar = new GameObject("bar").AddComponent<RectTransform>();
        resize.root = root;
        resize.up_normal = bar;
        return (resize, cam, root, bar);
    }

    /// <summary>
    /// The expected values follow 40 * (h / w) / (1334 / 750): for 1125 x 2436 that is 40 * 2.1653
    /// / 1.7787 = 48.696.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 40f)]
    [InlineData(1080, 1920, 39.98f)]
    [InlineData(1125, 2436, 48.696f)]
    public void Field_of_view_follows_the_aspect(int w, int h, float fov)
    {
        var (resize, cam, _, _) = Scene(w, h, 1334);
        EngineRuntime.Step(0.016f);
        resize.GeneterRenderTexture(w, h);
        Assert.Equal(fov, cam.FieldOfView, 2);
    }

    /// <summary>
    /// The bar takes half of the height beyond 1334 and never goes below zero: (1624 - 1334) / 2 =
    /// 145, while 1000 gives 0. Its width is the width passed in, not the root's 750.
    /// </summary>
    [Theory]
    [InlineData(1334f, 0f)]
    [InlineData(1000f, 0f)]
    [InlineData(1624f, 145f)]
    public void Bars_fill_the_height_beyond_the_design_region(float rootHeight, float barHeight)
    {
        var (resize, _, _, bar) = Scene(1125, 2436, rootHeight);
        resize.GeneterRenderTexture(1125, 2436);
        Assert.Equal(new Vector2(1125, barHeight), bar.SizeDelta);
    }

    [Fact]
    public void Each_rebuild_releases_the_old_texture_targets_the_camera_and_raises_on_resize()
    {
        var (resize, cam, _, _) = Scene(450, 800, 1334);
        int raised = 0;
        resize.OnResize.Add(() => raised++);
        // The first step builds the first texture and raises OnResize once; the call further down
        // makes it two.
        EngineRuntime.Step(0.016f);
        var first = resize.RenderTexture!;
        Assert.Same(first, cam.TargetTexture);
        Assert.Equal((450, 800, 8), (first.Width, first.Height, first.DepthBits));
        Screen.SetSize(300, 600);
        resize.GeneterRenderTexture(300, 600);
        var second = resize.RenderTexture!;
        Assert.Equal((300, 600), (second.Width, second.Height));
        Assert.Same(second, cam.TargetTexture);
        Assert.Equal(2, raised);
        // The first went back to the pool: the same description hands it out again.
        Assert.Same(first, RenderTexture.GetTemporary(450, 800, 8));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    public void A_zero_size_is_refused_and_changes_nothing(int w, int h)
    {
        var (resize, cam, _, _) = Scene(450, 800, 1334);
        EngineRuntime.Step(0.016f);
        // State is taken after the first build, so the refused call has a real texture and field
        // of view to leave alone.
        var before = resize.RenderTexture;
        float fov = cam.FieldOfView;
        resize.GeneterRenderTexture(w, h);
        Assert.Same(before, resize.RenderTexture);
        Assert.Equal(fov, cam.FieldOfView);
    }

    [Fact]
    public void Destroying_it_gives_the_texture_back()
    {
        var (resize, cam, _, _) = Scene(450, 800, 1334);
        EngineRuntime.Step(0.016f);
        var rt = resize.RenderTexture!;
        EngineObject.Destroy(resize);
        // The step lets the destruction take effect before the checks.
        EngineRuntime.Step(0.016f);
        Assert.Null(resize.RenderTexture);
        Assert.Null(cam.TargetTexture);
        // Getting the same object for the same size and depth shows that it went back to the pool
        // and was not merely dropped.
        Assert.Same(rt, RenderTexture.GetTemporary(450, 800, 8));
    }
}
