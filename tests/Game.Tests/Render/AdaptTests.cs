/*
 * Checks how the picture is fitted to screens of other shapes than the design one, for cameras,
 * raw images and particles. The ratios in Adapt are static and computed once, so OnScreen sets a
 * size and clears them before a test reads any, and Dispose clears them again. The components
 * adapt as soon as they are added, so the tests build the objects completely first and check
 * without stepping a frame. ClearProbe swaps in a recording backend to see the clear made before a
 * camera renders.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public class AdaptTests : IDisposable
{
    /// <summary>
    /// Both the ratios and the backend are static, so without this a later test would see the last
    /// screen used here, or draw into a probe of a finished test.
    /// </summary>
    public void Dispose()
    {
        Adapt.ResetForTests();
        Graphics.Backend = HeadlessRenderBackend.Instance;
    }

    /// <summary>
    /// The ratios are dropped after the size is set, so the next read computes them from this
    /// screen.
    /// </summary>
    private static void OnScreen(int w, int h)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(w, h);
        Adapt.ResetForTests();
    }

    /// <summary>
    /// The width rate is (h / w) / 1.778667, where 1.778667 is 1334 / 750. For 1125 × 2436 that is
    /// 2.165333 / 1.778667 = 1.21739, and x = (1 - 1.21739) / 2 = -0.10870. Bars are needed only
    /// where the rate is below 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 0.99950f, 0.00025f)]
    [InlineData(750, 1334, false, 1f, 0f)]
    [InlineData(1125, 2436, false, 1.21739f, -0.10870f)]
    [InlineData(1920, 1080, true, 0.31625f, 0.34188f)]
    public void Ratios_and_the_narrowed_viewport(int w, int h, bool black, float widthRate, float x)
    {
        OnScreen(w, h);
        Assert.Equal(black, Adapt.WidthBlackAdapt);
        Assert.Equal(widthRate, Adapt.CameraRectWidthRate, 1e-4f);
        Assert.Equal(1f / widthRate, Adapt.CameraRectHeightRate, 3);
        Assert.Equal(x, Adapt.NarrowedRect.X, 1e-4f);
        Assert.Equal(1.778667f, Adapt.DevRate, 5);
    }

    [Fact]
    public void Ratios_are_computed_once_from_the_first_screen()
    {
        OnScreen(1080, 1920);
        Assert.Equal(1080, Adapt.ScreenWidth);
        // The new size has the same shape, so only the cached width can show that nothing was
        // computed again.
        Screen.SetSize(540, 960);
        Assert.Equal(1080, Adapt.ScreenWidth);
        Assert.True(Adapt.WidthBlackAdapt);
    }

    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1125, 2436, false)]
    public void Camera_adapt_narrows_only_wide_screens_and_clears_to_black_before_rendering(int w, int h, bool narrowed)
    {
        OnScreen(w, h);
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // With a blue background, the camera's own clear cannot be mistaken for the black one.
        cam.BackgroundColor = Color.Blue;
        var adapt = go.AddComponent<CameraAdapt>();
        Assert.Equal(narrowed, adapt.IsAdapted);
        Assert.Equal(narrowed ? new Rect(0.00025f, 0, 0.99950f, 1).Width : 1f, cam.Rect.Width, 4);

        // The pre-render clear reaches the camera's target even though the camera then clears its own viewport.
        var probe = new GameObject("probe").AddComponent<ClearProbe>();
        probe.Watch(cam);
        cam.Render();
        Assert.Equal(narrowed, probe.SawBlackClear);
    }

    private sealed class ClearProbe : Behaviour
    {
        public bool SawBlackClear;

        public void Watch(Camera cam)
        {
            var backend = new RecordingBackend(this);
            Graphics.Backend = backend;
        }

        private sealed class RecordingBackend(ClearProbe probe) : IRenderBackend
        {
            public bool SupportsImageEffects => true;
            public bool Supports3DTextures => true;
            public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;
            public void RenderFrame() { }
            /// <summary>
            /// Passes this backend through the pipeline, so that a clear made during the render can
            /// arrive in Clear below.
            /// </summary>
            public void RenderCamera(Camera camera) => CameraPipeline.Render(camera, HeadlessRenderBackend.Instance, this);
            public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass) { }
            public void ReadPixels(RenderTexture? source, RectInt area, Texture2D destination, int destX, int destY) { }
            public void Clear(bool clearDepth, bool clearColor, Color color)
            {
                // Only a colour clear that leaves the depth alone counts, and the flag stays set
                // once it has been seen.
                if (clearColor && !clearDepth && color == Color.Black) probe.SawBlackClear = true;
            }
        }
    }

    [Fact]
    public void Ui_camera_adapt_narrows_without_clearing_and_raw_image_adapt_crops_the_texture()
    {
        OnScreen(1080, 1920);
        var cam = new GameObject("ui").AddComponent<Camera>();
        cam.GameObject.AddComponent<UICameraAdapt>();
        Assert.Equal(0.99950f, cam.Rect.Width, 1e-4f);
        var raw = new GameObject("raw").AddComponent<RawImage>();
        raw.GameObject.AddComponent<RawImageAdapt>();
        Assert.Equal(0.00025f, raw.UvRect.X, 1e-4f);
        Assert.Equal(1f, raw.UvRect.Height);
    }

    [Fact]
    public void Particle_scale_adapt_shrinks_particles_on_tall_screens_and_skips_inactive_children()
    {
        OnScreen(1125, 2436);
        var root = new GameObject("fx");
        root.AddComponent<ParticleSystem>();
        var active = new GameObject("a");
        active.Transform.SetParent(root.Transform, false);
        active.AddComponent<ParticleSystem>();
        active.Transform.LocalScale = new Vector3(2, 2, 2);
        var inactive = new GameObject("b");
        inactive.Transform.SetParent(root.Transform, false);
        inactive.AddComponent<ParticleSystem>();
        // It has to be inactive before the adapt component is added, because the scaling is
        // applied at that moment.
        inactive.SetActive(false);
        root.AddComponent<ParticleScaleAdapt>();
        // The factor is the inverse of the width rate, 1 / 1.21739 = 0.8214, and the active child
        // goes from 2 to 1.6429.
        Assert.Equal(0.8214f, root.Transform.LocalScale.X, 4);
        Assert.Equal(0.8214f, root.Transform.LocalScale.Z, 4);
        Assert.Equal(1.6429f, active.Transform.LocalScale.Y, 3);
        Assert.Equal(Vector3.One, inactive.Transform.LocalScale);
    }
}
