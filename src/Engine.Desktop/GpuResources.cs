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
        Rl.UploadMesh(ref m, false);
        _meshes[mesh] = (m, mesh.Version);
        gpu = m;
        return true;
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
            _textures[t] = (entry.Gpu, t.Version);
            return entry.Gpu;
        }
        if (entry.Gpu.Id != 0) Rl.UnloadTexture(entry.Gpu);
        Raylib_cs.Texture2D gpu;
        fixed (byte* p = t.RawData)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.LoadTextureFromImage(img);
        }
        Rl.SetTextureWrap(gpu, t.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        Rl.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        _textures[t] = (gpu, t.Version);
        return gpu;
    }

    public Raylib_cs.RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var gpu)) return gpu;
        gpu = Rl.LoadRenderTexture(rt.Width, rt.Height);
        Rl.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
        _targets[rt] = gpu;
        return gpu;
    }

    /// <summary>Frees the GPU copies of destroyed engine objects.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var kv in _targets) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var kv in _textures) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var kv in _meshes) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var o in _dead)
        {
            switch (o)
            {
                case RenderTexture rt: Rl.UnloadRenderTexture(_targets[rt]); _targets.Remove(rt); break;
                case Texture2D t: Rl.UnloadTexture(_textures[t].Gpu); _textures.Remove(t); break;
                case Mesh m: Rl.UnloadMesh(_meshes[m].Gpu); _meshes.Remove(m); break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var kv in _targets) Rl.UnloadRenderTexture(kv.Value);
        foreach (var kv in _textures) Rl.UnloadTexture(kv.Value.Gpu);
        foreach (var kv in _meshes) Rl.UnloadMesh(kv.Value.Gpu);
        _targets.Clear();
        _textures.Clear();
        _meshes.Clear();
    }
}
