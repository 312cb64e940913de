namespace GearHawks.Engine;

/// <summary>
/// A texture cameras and blits draw into. Temporary ones come from a pool: <see cref="GetTemporary"/> hands out a
/// free texture of the same description or makes one, <see cref="ReleaseTemporary"/> gives it back, and textures
/// unused for a few frames are destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    private const int FramesKeptUnused = 15;
    private static readonly List<RenderTexture> Pool = [];

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is out of range");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    public override int Width { get; }
    public override int Height { get; }
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public bool IsTemporary { get; private set; }
    internal bool InUse { get; private set; }
    internal int ReleasedFrame { get; private set; }
    public bool IsCreated { get; private set; }
    /// <summary>Bumped by <see cref="DiscardContents"/>; the backend clears the texture when it sees a new value.</summary>
    public int DiscardCount { get; private set; }

    /// <summary>The target that draws and pixel reads use; none is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public bool Create() => IsCreated = !IsDestroyed;

    public void Release() => IsCreated = false;

    public void DiscardContents() => DiscardCount++;

    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (int i = 0; i < Pool.Count; i++)
        {
            var rt = Pool[i];
            if (rt.InUse || rt.IsDestroyed || rt.Width != width || rt.Height != height || rt.DepthBits != depthBits || rt.Format != format) continue;
            rt.InUse = true;
            return rt;
        }
        var made = new RenderTexture(width, height, depthBits, format) { IsTemporary = true, InUse = true };
        made.Create();
        Pool.Add(made);
        return made;
    }

    /// <summary>Gives a temporary texture back; releasing none, a non-temporary or an already free texture does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.IsTemporary || !rt.InUse) return;
        rt.InUse = false;
        rt.ReleasedFrame = Time.FrameCount;
        if (Active == rt) Active = null;
    }

    /// <summary>The number of temporary textures the pool holds, in use or free.</summary>
    public static int PooledCount => Pool.Count;

    /// <summary>The number of temporary textures taken and not yet given back.</summary>
    public static int TemporariesInUse
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Pool.Count; i++) if (Pool[i].InUse && !Pool[i].IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>Destroys free temporaries unused for a while. The frame loop calls this once per frame.</summary>
    public static void TrimPool()
    {
        for (int i = Pool.Count - 1; i >= 0; i--)
        {
            var rt = Pool[i];
            if (rt.IsDestroyed) { Pool.RemoveAt(i); continue; }
            if (!rt.InUse && Time.FrameCount - rt.ReleasedFrame > FramesKeptUnused)
            {
                rt.IsDestroyed = true;
                Pool.RemoveAt(i);
            }
        }
    }

    internal static void ResetPool()
    {
        Pool.Clear();
        Active = null;
    }
}
