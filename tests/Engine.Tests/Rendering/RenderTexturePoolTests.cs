/*
 * Checks the pool behind RenderTexture.GetTemporary: a released texture is reused for an equal
 * request, and TrimPool destroys those left idle. The constructor resets the engine before each
 * test.
 */
namespace GearHawks.Engine.Tests.Rendering;

public class RenderTexturePoolTests
{
    public RenderTexturePoolTests() => EngineRuntime.Reset(new ManualClock());

    [Fact]
    public void A_released_texture_is_handed_out_again_for_the_same_description_only()
    {
        var a = RenderTexture.GetTemporary(64, 64, 8);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 64, 8));
        var other = RenderTexture.GetTemporary(64, 64, 24);
        Assert.NotSame(a, other);
        // The first texture was handed out again above and not released, so an equal request must
        // get another one.
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64, 8));
    }

    [Fact]
    public void Releasing_twice_or_releasing_a_plain_texture_does_nothing()
    {
        var a = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(null);
        RenderTexture.ReleaseTemporary(new RenderTexture(16, 16));
        var b = RenderTexture.GetTemporary(16, 16);
        Assert.Same(a, b);
        // Had the second release put the texture into the pool twice, this request would return it
        // while b still uses it.
        Assert.NotSame(b, RenderTexture.GetTemporary(16, 16));
    }

    [Fact]
    public void Unused_temporaries_are_destroyed_after_a_while()
    {
        var a = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(a);
        // Twenty frames pass, with a trim after each, while the texture lies unused in the pool.
        for (int i = 0; i < 20; i++)
        {
            EngineRuntime.Step(0.016f);
            RenderTexture.TrimPool();
        }
        Assert.False(a.IsAlive);
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 16));
    }

    /// <summary>
    /// A zero, a negative and a too large width or height.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(20000, 10)]
    public void Bad_sizes_are_refused(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
}
