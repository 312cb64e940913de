/*
 * Checks the background blur that is put on a camera as a component and reached through one static
 * instance. ApplyEffect makes or reuses that instance with its own copy of the material,
 * OnRenderImage shrinks the picture, blurs it and writes it out, and StopBgBlurEffect takes
 * everything down. The recording backend lists the blits in order, so the tests read sizes, passes
 * and blur widths from that list instead of from pixels. Some tests call OnRenderImage directly
 * and one goes through Camera.Render.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public sealed class BgBlurEffectTests : IDisposable
{
    private readonly RecordingRenderBackend _backend;
    private readonly Material _blur;

    public BgBlurEffectTests()
    {
        EngineRuntime.Reset(new ManualClock());
        _backend = new RecordingRenderBackend();
        // Two passes are needed, because each blur iteration draws pass 0 and then pass 1.
        _blur = new Material(Shader.Register("Test/Blur", lit: false, fragmentSource: "void main() {}", passCount: 2));
    }

    public void Dispose()
    {
        // The instance is static, so it is stopped here even when a test has left it running.
        BgBlurEffect.StopBgBlurEffect();
        _backend.Dispose();
        EngineRuntime.Reset(new ManualClock());
    }

    private static Camera Cam(string name) => new GameObject(name).AddComponent<Camera>();

    [Fact]
    public void Edge_calls_without_a_material_or_an_instance_do_nothing()
    {
        var cam = Cam("main");
        // A missing material must not leave a component behind, and below a missing camera must
        // not create an instance.
        BgBlurEffect.ApplyEffect(null, cam);
        Assert.Null(cam.GetComponent<BgBlurEffect>());
        BgBlurEffect.ApplyEffect(_blur, null);
        Assert.Null(BgBlurEffect.Instance);
        BgBlurEffect.StopBgBlurEffect();
        Assert.Null(BgBlurEffect.Instance);
    }

    [Fact]
    public void A_second_apply_keeps_the_effect_on_the_first_camera_and_swaps_the_material_copy()
    {
        var first = Cam("first");
        var second = Cam("second");
        BgBlurEffect.ApplyEffect(_blur, first);
        var effect = BgBlurEffect.Instance!;
        var copy1 = effect.BlurMaterial!;
        Assert.NotSame(_blur, copy1);
        Assert.Same(first, effect.BlurredCamera);

        // The component stays where it was first added; only the blurred camera and the material
        // copy change. The old copy is dead at once, without waiting for a frame.
        BgBlurEffect.ApplyEffect(_blur, second);
        Assert.Same(effect, BgBlurEffect.Instance);
        Assert.Same(first.GetComponent<BgBlurEffect>(), effect);
        Assert.Null(second.GetComponent<BgBlurEffect>());
        Assert.Same(second, effect.BlurredCamera);
        Assert.NotSame(copy1, effect.BlurMaterial);
        Assert.False(copy1.IsAlive);

        BgBlurEffect.StopBgBlurEffect();
        Assert.Null(BgBlurEffect.Instance);
        Assert.Null(effect.BlurMaterial);
        // The component is looked for only after a frame has passed, while the instance and the
        // material copy are gone right after the stop.
        EngineRuntime.Step(0.016f);
        Assert.Null(first.GetComponent<BgBlurEffect>());
        // The effect destroys only its own copies; the material passed in still belongs to the
        // caller.
        Assert.True(_blur.IsAlive);
    }

    /// <summary>
    /// The buffer width is a whole-number division that drops the rest: 1081 / 2 = 540 and 7 / 4 =
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1081, 2, 540)]
    [InlineData(1080, 2, 540)]
    [InlineData(450, 3, 150)]
    [InlineData(7, 4, 1)]
    public void The_blur_works_at_the_down_sampled_size_and_returns_every_texture(int width, int downSample, int bufferWidth)
    {
        var cam = Cam("main");
        BgBlurEffect.ApplyEffect(_blur, cam);
        var effect = BgBlurEffect.Instance!;
        effect.downSample = downSample;
        var source = new RenderTexture(width, 100);
        var dest = new RenderTexture(width, 100);
        int pooledBefore = RenderTexture.PooledCount;

        effect.OnRenderImage(source, dest);

        // The order is a plain copy down to the small size, pass 0 and pass 1 at that size, then
        // the copy to the destination.
        var blits = _backend.Blits;
        Assert.Equal(4, blits.Count);
        Assert.Equal((width, bufferWidth), (blits[0].SourceWidth, blits[0].DestinationWidth));
        Assert.Null(blits[0].Material);
        Assert.Equal((bufferWidth, bufferWidth, 0, 1f), (blits[1].SourceWidth, blits[1].DestinationWidth, blits[1].Pass, blits[1].BlurSize));
        Assert.Equal((bufferWidth, bufferWidth, 1), (blits[2].SourceWidth, blits[2].DestinationWidth, blits[2].Pass));
        Assert.Same(dest, blits[3].Destination);
        Assert.Equal(FilterMode.Bilinear, blits[0].Destination!.FilterMode);
        AssertAllTemporariesFree();
        // A call may add at most two textures to the pool, and none may stay in use; otherwise the
        // memory would grow with each frame.
        Assert.True(RenderTexture.PooledCount - pooledBefore <= 2);
    }

    private static void AssertAllTemporariesFree() => Assert.Equal(0, RenderTexture.TemporariesInUse);

    [Fact]
    public void Iterations_widen_the_blur_size_by_the_spread()
    {
        var cam = Cam("main");
        BgBlurEffect.ApplyEffect(_blur, cam);
        var effect = BgBlurEffect.Instance!;
        effect.iterations = 3;
        effect.blurSpread = 3f;
        // The blur size is 1 + i × 3 for i = 0, 1, 2, which gives 1, 4 and 7. With two passes for
        // each iteration and a copy at both ends, that makes 1 + 3 × 2 + 1 = 8 blits.
        effect.OnRenderImage(new RenderTexture(100, 100), null);
        var sizes = _backend.Blits.Where(b => b.Pass == 0).Select(b => b.BlurSize).ToArray();
        Assert.Equal([1f, 4f, 7f], sizes);
        Assert.Equal(1 + 3 * 2 + 1, _backend.Blits.Count);
    }

    [Fact]
    public void Without_a_material_or_with_a_picture_too_small_the_picture_passes_through()
    {
        using var log = new LogLines();
        var cam = Cam("main");
        var effect = cam.GameObject.AddComponent<BgBlurEffect>();
        // One pixel divided by the down-sampling leaves no whole pixel, so even with a material
        // the picture is only copied.
        var source = new RenderTexture(1, 1);
        effect.OnRenderImage(source, null);
        Assert.Single(_backend.Blits);
        Assert.Same(source, _backend.Blits[0].Source);

        effect.Init(new Material(_blur), cam);
        // Drops the blit from the case without a material, so the count covers just the two calls
        // below, which share a single log line.
        _backend.Blits.Clear();
        effect.OnRenderImage(source, null);
        effect.OnRenderImage(source, null);
        Assert.Equal(2, _backend.Blits.Count);
        Assert.All(_backend.Blits, b => Assert.Null(b.Material));
        Assert.Equal(1, log.Count(LogType.Log, "too small to blur"));
    }

    [Fact]
    public void On_a_camera_the_blur_runs_after_the_camera_draws_and_writes_its_target()
    {
        var cam = Cam("main");
        var target = new RenderTexture(200, 100);
        cam.TargetTexture = target;
        BgBlurEffect.ApplyEffect(_blur, cam);
        cam.Render();
        Assert.Equal(4, _backend.Blits.Count);
        Assert.Equal(200, _backend.Blits[0].SourceWidth);
        // The last blit must end in the camera's own target, or the blurred picture would not be
        // where the camera's output is expected.
        Assert.Same(target, _backend.Blits[^1].Destination);
        AssertAllTemporariesFree();
    }
}
