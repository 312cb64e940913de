using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

/// <summary>GPU copies of engine meshes, textures and render targets, made on first use and refreshed by version.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Mesh, (Raylib_cs.Mesh Gpu, int Version)> _meshes = [];
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Gpu, int Version)> _textures = [];
    private readonly Dictionary<RenderTexture, Raylib_cs.RenderTexture2D> _targets = [];
    private readonly Dictionary<Texture3D, (uint Id, int Version)> _volumes = [];
    private readonly Dictionary<Mesh, (float Radius, int Version)> _radii = [];
    private byte[] _volumeBytes = [];
    private readonly HashSet<Mesh> _refused = [];
    private readonly List<EngineObject> _dead = [];

    public bool TryGetMesh(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) { gpu = entry.Gpu; return true; }
        gpu = default;
        if (_refused.Contains(mesh)) return false;
        if (entry.Gpu.VaoId != 0) Rl.UnloadMesh(entry.Gpu);
        _meshes.Remove(mesh);
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        if (v.Length == 0 || tris.Length < 3 || v.Length > ushort.MaxValue)
        {
            // Drawn meshes use 16-bit indices; a bigger or empty mesh is refused once, with a reason.
            _refused.Add(mesh);
            EngineLog.LogError($"mesh '{mesh.Name}' cannot be drawn: {v.Length} vertices, {tris.Length / 3} triangles");
            return false;
        }
        var m = new Raylib_cs.Mesh(v.Length, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var colors = mesh.Colors;
        if (colors.Length == v.Length) m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        var normals = mesh.Normals;
        var uvs = mesh.Uv;
        for (int i = 0; i < v.Length; i++)
        {
            pos[i] = v[i];
            nor[i] = i < normals.Length ? normals[i] : Vector3.UnitY;
            uv[i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
        }
        for (int i = 0; i < (tris.Length / 3) * 3; i++) idx[i] = (ushort)tris[i];
        if (colors.Length == v.Length)
        {
            var col = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < v.Length; i++)
            {
                var c = colors[i];
                col[i] = new Raylib_cs.Color(RaylibRenderBackend.ToByte(c.R), RaylibRenderBackend.ToByte(c.G), RaylibRenderBackend.ToByte(c.B), RaylibRenderBackend.ToByte(c.A));
            }
        }
        Rl.UploadMesh(ref m, false);
        _meshes[mesh] = (m, mesh.Version);
        gpu = m;
        return true;
    }

    /// <summary>The distance of the mesh's farthest vertex from its origin, worked out once per version.</summary>
    public float Radius(Mesh mesh)
    {
        if (_radii.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry.Radius;
        float max = 0f;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) max = MathF.Max(max, v[i].LengthSquared());
        float radius = MathF.Sqrt(max);
        _radii[mesh] = (radius, mesh.Version);
        return radius;
    }

    /// <summary>The GL texture id for a texture, or the white texture for none.</summary>
    public uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2 when t2.IsAlive: return Upload(t2).Id;
            case RenderTexture rt when rt.IsAlive: return Target(rt).Texture.Id;
            default: return RlGl.GetTextureIdDefault();
        }
    }

    private Raylib_cs.Texture2D Upload(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var entry) && entry.Version == t.Version && entry.Gpu.Width == t.Width && entry.Gpu.Height == t.Height)
            return entry.Gpu;
        if (entry.Gpu.Id != 0 && entry.Gpu.Width == t.Width && entry.Gpu.Height == t.Height)
        {
            fixed (byte* p = t.RawData) Rl.UpdateTexture(entry.Gpu, p);
            var updated = entry.Gpu;
            if (updated.Mipmaps > 1) Rl.GenTextureMipmaps(ref updated);
            _textures[t] = (updated, t.Version);
            return updated;
        }
        if (entry.Gpu.Id != 0) Rl.UnloadTexture(entry.Gpu);
        Raylib_cs.Texture2D gpu;
        fixed (byte* p = t.RawData)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.LoadTextureFromImage(img);
        }
        Rl.SetTextureWrap(gpu, t.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        // A texture with a mip chain (surface textures seen from afar) samples its smaller levels: no shimmer, and
        // far fewer texels read per pixel.
        if (t.MipChain && t.FilterMode != FilterMode.Point) Rl.GenTextureMipmaps(ref gpu);
        // Bilinear over a mip chain takes the nearest level: half the texel reads of trilinear, for the software renderer.
        Rl.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        _textures[t] = (gpu, t.Version);
        return gpu;
    }

    /// <summary>
    /// The GL target of a render texture. Its depth buffer is a texture, so effects can read the depth a camera
    /// drew; raylib's own render textures keep depth in a buffer that cannot be sampled.
    /// </summary>
    /// <summary>
    /// Binds again whatever framebuffer the drawing had bound. Making a target's framebuffer leaves the window's bound,
    /// so a target first met in the middle of a pass (a material's texture that no camera has drawn yet) would send
    /// the rest of the pass to the window.
    /// </summary>
    public Action? RestoreFramebuffer { get; set; }

    /// <summary>Whether the target has its framebuffer already.</summary>
    public bool HasTarget(RenderTexture rt) => _targets.ContainsKey(rt);

    public Raylib_cs.RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var gpu)) return gpu;
        gpu = LoadTarget(rt.Width, rt.Height);
        RestoreFramebuffer?.Invoke();
        Rl.SetTextureFilter(gpu.Texture, rt.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        _targets[rt] = gpu;
        return gpu;
    }

    private static Raylib_cs.RenderTexture2D LoadTarget(int width, int height)
    {
        var target = new Raylib_cs.RenderTexture2D { Id = RlGl.LoadFramebuffer() };
        if (target.Id == 0) return Rl.LoadRenderTexture(width, height);
        RlGl.EnableFramebuffer(target.Id);
        target.Texture = new Raylib_cs.Texture2D
        {
            Id = RlGl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };
        target.Depth = new Raylib_cs.Texture2D { Id = RlGl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 };
        RlGl.FramebufferAttach(target.Id, target.Texture.Id, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        RlGl.FramebufferAttach(target.Id, target.Depth.Id, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = RlGl.FramebufferComplete(target.Id);
        RlGl.DisableFramebuffer();
        if (complete) return target;
        Rl.UnloadRenderTexture(target);
        return Rl.LoadRenderTexture(width, height);
    }

    /// <summary>The GL id of a 3D texture, uploaded on first use and again after <see cref="Texture3D.Apply"/>; 0 when 3D textures are unavailable.</summary>
    public uint VolumeId(Texture3D t)
    {
        if (!t.IsAlive || !GlExtras.Available) return 0;
        if (_volumes.TryGetValue(t, out var entry) && entry.Version == t.Version) return entry.Id;
        GlExtras.DeleteTexture(entry.Id);
        var colors = t.Colors;
        int n = colors.Length * 4;
        if (_volumeBytes.Length < n) _volumeBytes = new byte[n];
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            _volumeBytes[i * 4] = RaylibRenderBackend.ToByte(c.R);
            _volumeBytes[i * 4 + 1] = RaylibRenderBackend.ToByte(c.G);
            _volumeBytes[i * 4 + 2] = RaylibRenderBackend.ToByte(c.B);
            _volumeBytes[i * 4 + 3] = RaylibRenderBackend.ToByte(c.A);
        }
        uint id = GlExtras.CreateTexture3D(t.Width, t.Height, t.Depth, _volumeBytes.AsSpan(0, n), t.WrapMode == TextureWrapMode.Clamp);
        _volumes[t] = (id, t.Version);
        return id;
    }

    /// <summary>Frees the GPU copies of destroyed engine objects.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var kv in _targets) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var kv in _textures) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var kv in _meshes) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var kv in _radii) if (!kv.Key.IsAlive && !_meshes.ContainsKey(kv.Key)) _dead.Add(kv.Key);
        foreach (var kv in _volumes) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var o in _dead)
        {
            switch (o)
            {
                case RenderTexture rt: Rl.UnloadRenderTexture(_targets[rt]); _targets.Remove(rt); break;
                case Texture2D t: Rl.UnloadTexture(_textures[t].Gpu); _textures.Remove(t); break;
                case Mesh m:
                    if (_meshes.Remove(m, out var gpuMesh)) Rl.UnloadMesh(gpuMesh.Gpu);
                    _radii.Remove(m);
                    break;
                case Texture3D v: GlExtras.DeleteTexture(_volumes[v].Id); _volumes.Remove(v); break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var kv in _targets) Rl.UnloadRenderTexture(kv.Value);
        foreach (var kv in _textures) Rl.UnloadTexture(kv.Value.Gpu);
        foreach (var kv in _meshes) Rl.UnloadMesh(kv.Value.Gpu);
        foreach (var kv in _volumes) GlExtras.DeleteTexture(kv.Value.Id);
        _volumes.Clear();
        _targets.Clear();
        _textures.Clear();
        _meshes.Clear();
    }
}
