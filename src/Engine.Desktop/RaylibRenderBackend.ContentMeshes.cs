using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

public sealed unsafe partial class RaylibRenderBackend
{
    // Meshes whose material has a content shader (a ".shader" file's fragment stage, e.g. the pools' water) are drawn
    // one by one with the lit vertex stage in front of that fragment stage. Such a program reads fragPosition,
    // fragNormal, fragTexCoord, fragObjectUV and instanceTint, raylib's texture0 and colDiffuse, the frame's lightDir,
    // lightColor, ambient, viewPos and time, and the material's own values by name.
    private static readonly int MainSTId = Shader.PropertyToID("mainST"), LightDirId = Shader.PropertyToID("lightDir"),
        LightColorId = Shader.PropertyToID("lightColor"), AmbientId = Shader.PropertyToID("ambient"),
        ViewPosId = Shader.PropertyToID("viewPos"), FrameTimeId = Shader.PropertyToID("time");
    private readonly Dictionary<Shader, Raylib_cs.Material> _meshShaders = [];

    private void DrawContentMesh(Camera camera, Mesh mesh, Material mat, Matrix4x4 world)
    {
        // The glow's source camera draws with a replacement program; a content surface has no part in it.
        if (camera.ReplacementShader is not null || !InFrustum(camera, world, mesh) || !_gpu.TryGetMesh(mesh, out var gpuMesh)) return;
        var shader = mat.Shader;
        if (!_meshShaders.TryGetValue(shader, out var material))
        {
            material = Rl.LoadMaterialDefault();
            var program = Rl.LoadShaderFromMemory(LitShaderSource.Vertex, shader.FragmentSource!);
            if (!Rl.IsShaderValid(program)) EngineLog.LogError($"shader '{shader.Name}' did not compile; meshes drawn with it are left out");
            else
            {
                program.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(program, "matModel");
                program.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = Rl.GetShaderLocation(program, "matNormal");
            }
            material.Shader = program;
            _meshShaders[shader] = material;
        }
        var gpu = material.Shader;
        if (!Rl.IsShaderValid(gpu)) return;
        RlGl.DrawRenderBatchActive();
        var mainST = new Vector4(1f, 1f, 0f, 0f);
        int loc = Location(gpu, MainSTId, null);
        if (loc >= 0) Rl.SetShaderValue(gpu, loc, &mainST, Raylib_cs.ShaderUniformDataType.Vec4);
        SetVector3(gpu, LightDirId, _frameLightDir);
        SetVector3(gpu, LightColorId, _frameLightColor);
        SetVector3(gpu, AmbientId, _frameAmbient);
        SetVector3(gpu, ViewPosId, camera.Transform.Position);
        loc = Location(gpu, FrameTimeId, null);
        if (loc >= 0) { float t = Time.UnscaledTime; Rl.SetShaderValue(gpu, loc, &t, Raylib_cs.ShaderUniformDataType.Float); }
        foreach (var kv in Shader.GlobalProperties)
            if (!mat.Properties.Contains(kv.Key)) SetUniform(gpu, kv.Key, kv.Value);
        foreach (var kv in mat.Properties) SetUniform(gpu, kv.Key, kv.Value);
        var color = mat.GetColor(ColorId, Color.White);
        var map = &material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        map->Texture = new Raylib_cs.Texture2D { Id = _gpu.TextureId(mat.GetTexture(MainTexId)), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        map->Color = new Raylib_cs.Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Rl.DrawMesh(gpuMesh, material, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    private void SetVector3(Raylib_cs.Shader gpu, int id, Vector3 v)
    {
        int loc = Location(gpu, id, null);
        if (loc >= 0) Rl.SetShaderValue(gpu, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    private void DisposeContentMeshes()
    {
        foreach (var m in _meshShaders.Values) if (Rl.IsShaderValid(m.Shader)) Rl.UnloadShader(m.Shader);
        _meshShaders.Clear();
    }
}
