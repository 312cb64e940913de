using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// Draws the engine's render world with raylib: every enabled camera in depth order into its target or the screen,
/// renderers through one lit program (directional light and ambient, rim light, tint, main texture offset,
/// dissolve), meshes that share a look in one instanced call, lines and particles as camera-facing quads, and then
/// the screen-space canvases on top. Everything is walked by index from reused buffers; nothing is allocated per
/// frame once the caches are warm.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend : IRenderBackend, ICameraDrawer, IDisposable
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int MainTex2Id = Shader.PropertyToID("_Main_Tex");
    private static readonly int RimColorId = Shader.PropertyToID("_RimColor");
    private static readonly int RimPowerId = Shader.PropertyToID("_RimPower");
    private static readonly int TintColorId = Shader.PropertyToID("_TintColor");
    private static readonly int DissolveId = Shader.PropertyToID("_DissovleRate");
    private static readonly int DissolveGlowId = Shader.PropertyToID("_DissovleGlow");
    private static readonly int EdgeWidthId = Shader.PropertyToID("_Edge_Width");
    private static readonly int WorldUVId = Shader.PropertyToID(MaterialLook.WorldUVProperty);
    private static readonly int WaterId = Shader.PropertyToID(MaterialLook.WaterProperty);

    private readonly GpuResources _gpu = new();
    // The lit program's variants by LitVariant bits, each compiled the first time something needs it.
    private readonly LitProgram?[] _lit = new LitProgram?[(int)LitVariant.Count];
    private Vector3 _frameLightDir, _frameLightColor, _frameAmbient, _frameViewPos;
    private float _frameTime;
    private uint _frameShadow;
    private Matrix4x4 _frameLightVP;
    private readonly ShadowMap _shadow = new();
    private readonly ShadowCasterProgram _casters;
    private readonly Dictionary<BatchKey, List<Matrix4x4>> _batches = [];
    private readonly List<BatchKey> _activeKeys = [];
    private readonly Stack<List<Matrix4x4>> _freeBatches = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<Shader, Raylib_cs.Shader> _blitShaders = [];
    private readonly Dictionary<Shader, BlitUniformDefaults> _blitDefaults = [];
    private readonly Dictionary<long, int> _uniformLocations = [];
    private static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly int ProjectionParamsId = Shader.PropertyToID("_ProjectionParams");
    private static readonly int CameraPositionId = Shader.PropertyToID("_WorldSpaceCameraPos");
    // 3D textures sit on a unit of their own, above the few units raylib's batch binds 2D textures to.
    internal const uint VolumeUnit = 7;

    private RenderTexture? _boundTarget;
    private int _casterMask = -1;
    private RenderTexture? _lowRes;
    private bool _boundVolume;
    private uint _depthTexture;
    private float _depthNear = 0.3f;
    private float _depthFar = 1000f;
    private Vector3 _depthCameraPosition;
    private Camera? _drawingCamera;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;

    public RaylibRenderBackend()
    {
        GlExtras.Reload();
        _gpu.RestoreFramebuffer = RebindCurrentFramebuffer;
        _casters = new ShadowCasterProgram(LitProgram.InstanceLocation);
        Font = Rl.GetFontDefault();
    }

    public bool SupportsImageEffects => true;
    /// <summary>3D textures are uploaded as GL 3D textures when the context offers them (GL 3.3 always does).</summary>
    public bool Supports3DTextures => GlExtras.Available;
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => format != RenderTextureFormat.ARGBHalf;

    /// <summary>When set, each drawing stage waits for the GL and adds its time here (benchmarks only).</summary>
    public RenderStageTimes? StageTimes { get; set; }

    /// <summary>Draw calls of the last frame, for benchmarks.</summary>
    public int DrawCalls { get; private set; }

    internal Raylib_cs.Font Font { get; }

    /// <summary>The size "the screen" has for drawing: the render resolution, which may be below the window's.</summary>
    private int ScreenWidth => _lowRes is not null ? _lowRes.Width : WindowWidth;
    private int ScreenHeight => _lowRes is not null ? _lowRes.Height : WindowHeight;
    private static int WindowWidth => Math.Max(1, Rl.GetRenderWidth());
    private static int WindowHeight => Math.Max(1, Rl.GetRenderHeight());

    public void RenderFrame()
    {
        DrawCalls = 0;
        _boundTarget = null;
        StageTimes?.Mark("(before drawing)");
        PrepareLowResScreen();
        CameraPipeline.SortedCameras(_cameras);
        for (int i = 0; i < _cameras.Count; i++)
        {
            try { CameraPipeline.Render(_cameras[i], this, this); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
        try { DrawCanvases(); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        StageTimes?.Mark("canvases");
        PresentLowResScreen();
        StageTimes?.Mark("scale-up");
        // The window's own framebuffer stays bound after the frame, at any render resolution: screenshots read it
        // and raylib draws anything after the frame into it.
        BindWindow();
        RenderTexture.TrimPool();
        _gpu.Sweep();
        // Leave raylib's own 2D state as it expects it for anything drawn after the frame.
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, WindowWidth, WindowHeight, 0, 0, 1)));
        RlGl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public void RenderCamera(Camera camera)
    {
        StageTimes?.Mark("(before drawing)");
        CameraPipeline.Render(camera, this, this);
    }

    /// <summary>Makes a target current (none: the screen) with a full viewport, flushing pending geometry first.</summary>
    private void BindTarget(RenderTexture? target)
    {
        RlGl.DrawRenderBatchActive();
        if (target is null && _lowRes is not null)
        {
            // Drawing to the screen at a lower resolution goes into the low-resolution picture first.
            RlGl.EnableFramebuffer(_gpu.Target(_lowRes).Id);
            RlGl.Viewport(0, 0, _lowRes.Width, _lowRes.Height);
            _boundTarget = null;
            return;
        }
        if (target is null)
        {
            BindWindow();
            return;
        }
        var gpu = _gpu.Target(target);
        RlGl.EnableFramebuffer(gpu.Id);
        RlGl.Viewport(0, 0, target.Width, target.Height);
        _boundTarget = target;
    }

    // The framebuffer BindTarget left current, bound again without a flush or a new viewport.
    private void RebindCurrentFramebuffer()
    {
        if (_boundTarget is { } target && _gpu.HasTarget(target)) RlGl.EnableFramebuffer(_gpu.Target(target).Id);
        else if (_boundTarget is null && _lowRes is not null && _gpu.HasTarget(_lowRes)) RlGl.EnableFramebuffer(_gpu.Target(_lowRes).Id);
        else RlGl.DisableFramebuffer();
    }

    /// <summary>Makes the window's own framebuffer current, whatever the render resolution.</summary>
    private void BindWindow()
    {
        RlGl.DrawRenderBatchActive();
        RlGl.DisableFramebuffer();
        RlGl.Viewport(0, 0, WindowWidth, WindowHeight);
        _boundTarget = null;
    }

    private static void ClearBuffers(bool depth, bool color, Color c)
    {
        if (!depth && !color) return;
        RlGl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        if (!color) RlGl.ColorMask(false, false, false, false);
        if (!depth) RlGl.DisableDepthMask();
        RlGl.ClearScreenBuffers();
        RlGl.ColorMask(true, true, true, true);
        RlGl.EnableDepthMask();
    }

    /// <summary>Clears all of the active target, whatever viewport a camera set.</summary>
    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        BindTarget(RenderTexture.Active);
        ClearBuffers(clearDepth, clearColor, color);
        if (_drawingCamera is not null) ApplyViewport(_drawingCamera);
    }

    void ICameraDrawer.Begin(Camera camera, RenderTexture? target)
    {
        BindTarget(target);
        _drawingCamera = camera;
        ApplyViewport(camera);
        _view = camera.WorldToCameraMatrix;
        _projection = camera.ProjectionMatrix;
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        RlGl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        RlGl.EnableDepthTest();
        RlGl.DisableBackfaceCulling();
    }

    private static void ApplyViewport(Camera camera)
    {
        var px = camera.PixelRect;
        RlGl.Viewport((int)MathF.Round(px.X), (int)MathF.Round(px.Y), Math.Max(1, (int)MathF.Round(px.Width)), Math.Max(1, (int)MathF.Round(px.Height)));
    }

    void ICameraDrawer.Clear(bool clearDepth, bool clearColor, Color color)
    {
        // A camera clears only its own viewport.
        var px = _drawingCamera!.PixelRect;
        RlGl.DrawRenderBatchActive();
        RlGl.EnableScissorTest();
        RlGl.Scissor((int)MathF.Round(px.X), (int)MathF.Round(px.Y), Math.Max(1, (int)MathF.Round(px.Width)), Math.Max(1, (int)MathF.Round(px.Height)));
        ClearBuffers(clearDepth, clearColor, color);
        RlGl.DisableScissorTest();
    }

    void ICameraDrawer.DrawScene(Camera camera, bool transparent)
    {
        var light = Light.MainDirectional;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)) : light.Direction;
        var lightColor = light is null ? new Vector3(0.8f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = RenderSettings.AmbientLight;
        var viewPos = camera.Transform.Position;
        float time = Time.UnscaledTime;
        _frameLightDir = lightDir;
        _frameLightColor = lightColor;
        _frameAmbient = new Vector3(amb.R, amb.G, amb.B);
        _frameViewPos = viewPos;
        _frameTime = time;
        for (int i = 0; i < _lit.Length; i++) _lit[i]?.SetFrame(lightDir, lightColor, _frameAmbient, viewPos, time);

        if (!transparent)
        {
            DrawShadowMap(camera, light, lightDir);
            RlGl.DisableColorBlend();
            DrawMeshes(camera, transparent: false);
            RlGl.EnableColorBlend();
            return;
        }
        RlGl.EnableColorBlend();
        RlGl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        RlGl.DisableDepthMask();
        DrawMeshes(camera, transparent: true);
        DrawLines(camera);
        DrawParticles(camera);
        DrawEffects(camera);
        RlGl.DrawRenderBatchActive();
        RlGl.EnableDepthMask();
    }

    /// <summary>Whether the sun casts shadows (on by default).</summary>
    public static bool ShadowsEnabled { get; set; } = true;

    /// <summary>Draws what the sun sees into the shadow map, then returns to the camera's target, viewport and matrices.</summary>
    private void DrawShadowMap(Camera camera, Light? light, Vector3 lightDir)
    {
        if (light is null || camera.CullingMask == 0 || camera.ReplacementShader is not null || !ShadowsEnabled || !_shadow.Begin(camera, lightDir))
        {
            SetShadow(0, default);
            return;
        }
        SetShadow(0, default);
        StageTimes?.Mark("scene " + camera.GameObject.Name);
        _casterMask = light.ShadowCasterMask;
        DrawMeshes(camera, transparent: false, shadowCasters: true);
        _shadow.End();
        StageTimes?.Mark("shadow map");
        BindTarget(_boundTarget);
        ApplyViewport(camera);
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        RlGl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        RlGl.EnableDepthTest();
        RlGl.EnableColorBlend();
        SetShadow(_shadow.DepthTexture, _shadow.LightViewProjection);
    }

    private void SetShadow(uint depthTexture, in Matrix4x4 lightViewProjection)
    {
        _frameShadow = depthTexture;
        _frameLightVP = lightViewProjection;
        for (int i = 0; i < _lit.Length; i++) _lit[i]?.SetShadow(depthTexture, lightViewProjection);
    }

    /// <summary>
    /// The lit program for a look: water and dissolving looks get the variants that can draw them, and shadows take
    /// four comparisons at the highest quality level and one below it.
    /// </summary>
    private LitProgram Lit(bool instanced, in BatchKey key)
    {
        var variant = instanced ? LitVariant.Instanced : LitVariant.None;
        if (key.Water) variant |= LitVariant.Water;
        if (key.Dissolve > 0f) variant |= LitVariant.Dissolve;
        if (QualitySettings.GetQualityLevel() >= QualitySettings.Presets.Length - 1) variant |= LitVariant.SoftShadows;
        ref var program = ref _lit[(int)variant];
        if (program is null)
        {
            program = new LitProgram(variant);
            program.SetFrame(_frameLightDir, _frameLightColor, _frameAmbient, _frameViewPos, _frameTime);
            program.SetShadow(_frameShadow, _frameLightVP);
        }
        return program;
    }

    void ICameraDrawer.End(Camera camera)
    {
        RlGl.DrawRenderBatchActive();
        if ((camera.DepthTextureMode & DepthTextureMode.Depth) != 0)
        {
            // What the camera drew is the depth texture of the effects that follow it.
            var target = _boundTarget;
            _depthTexture = target is null ? 0 : _gpu.Target(target).Depth.Id;
            _depthNear = camera.NearClipPlane;
            _depthFar = camera.FarClipPlane;
            _depthCameraPosition = camera.Transform.Position;
        }
        RlGl.DisableDepthTest();
        _drawingCamera = null;
        StageTimes?.Mark("scene " + camera.GameObject.Name);
    }

    private readonly record struct BatchKey(
        Mesh Mesh, bool Lit, Texture? Texture, Vector4 MainST, Vector4 Rim, float RimPower, Vector4 Tint, float Dissolve, Vector4 Glow, float Edge,
        float WorldUV, bool Water);

    /// <summary>Draws the meshes of one pass; shadow casters are the lit opaque meshes, wherever they are.</summary>
    private void DrawMeshes(Camera camera, bool transparent, bool shadowCasters = false)
    {
        var renderers = RenderWorld.Renderers;
        int mask = camera.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            Mesh? mesh = r switch
            {
                MeshRenderer mr => mr.Mesh,
                SkinnedMeshRenderer sr => sr.SharedMesh,
                _ => null,
            };
            if (mesh is null || !mesh.IsAlive || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            if (shadowCasters && (_casterMask & (1 << r.GameObject.Layer)) == 0) continue;
            var mat = r.SharedMaterial ?? Primitive.DefaultMaterial;
            if (!mat.IsAlive) continue;
            if ((mat.RenderQueue > 2500) != transparent) continue;
            if (shadowCasters && !mat.Shader.Lit) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (mat.Shader.FragmentSource is not null) { DrawContentMesh(camera, mesh, mat, world); continue; }
            if (shadowCasters ? !_shadow.MayCast(world, _gpu.Radius(mesh)) : !InFrustum(camera, world, mesh)) continue;
            var key = KeyFor(mesh, mat);
            if (camera.ReplacementShader is { } replacement) key = key with { Lit = replacement.Lit };
            var color = mat.GetColor(ColorId, Color.White);
            world.M14 = color.R; world.M24 = color.G; world.M34 = color.B; world.M44 = color.A;
            if (!_batches.TryGetValue(key, out var list))
            {
                list = _freeBatches.Count > 0 ? _freeBatches.Pop() : new List<Matrix4x4>(16);
                _batches[key] = list;
                _activeKeys.Add(key);
            }
            list.Add(Matrix4x4.Transpose(world));
        }
        for (int k = 0; k < _activeKeys.Count; k++)
        {
            var key = _activeKeys[k];
            var list = _batches[key];
            if (_gpu.TryGetMesh(key.Mesh, out var gpuMesh)) DrawBatch(key, gpuMesh, list, shadowCasters);
            // A look that changes every frame (a dissolve, a hit's tint) makes a new key each frame: keys live for
            // one pass and their lists go back to the pool, so neither the table nor the garbage grows.
            list.Clear();
            _batches.Remove(key);
            _freeBatches.Push(list);
        }
        _activeKeys.Clear();
    }

    private static bool InFrustum(Camera camera, in Matrix4x4 world, Mesh mesh)
    {
        // A sphere test against the near plane and the side planes, with a generous radius.
        var center = new Vector3(world.M41, world.M42, world.M43);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        // Built-in shapes keep their generous sphere; other meshes (models' parts) know their own.
        float radius = scale * (mesh.IsBuiltIn ? 5f : mesh.BoundingRadius * 1.25f + 0.1f);
        var v = camera.WorldToViewportPoint(center);
        if (v.Z < -radius) return false;
        if (camera.Orthographic || v.Z <= radius) return true;
        float margin = radius / MathF.Max(v.Z, 0.01f) * 2f;
        return v.X > -margin && v.X < 1f + margin && v.Y > -margin && v.Y < 1f + margin;
    }

    private static BatchKey KeyFor(Mesh mesh, Material mat)
    {
        var tex = mat.GetTexture(MainTex2Id) ?? mat.GetTexture(MainTexId);
        var st = mat.Properties.TryGet(MainTex2Id, out var s2) ? s2.ScaleOffset : mat.Properties.TryGet(MainTexId, out var s1) ? s1.ScaleOffset : new Vector4(1, 1, 0, 0);
        return new BatchKey(
            mesh, mat.Shader.Lit, tex, st,
            mat.GetColor(RimColorId, Color.White).ToVector4(), mat.GetFloat(RimPowerId),
            TintOf(mat), mat.GetFloat(DissolveId),
            mat.GetColor(DissolveGlowId, new Color(0f, 0.65f, 1f)).ToVector4(), mat.GetFloat(EdgeWidthId, 1f),
            mat.GetFloat(WorldUVId), mat.GetFloat(WaterId) > 0.5f);
    }

    private void DrawBatch(in BatchKey key, Raylib_cs.Mesh mesh, List<Matrix4x4> transforms, bool shadowCasters)
    {
        var span = CollectionsMarshal.AsSpan(transforms);
        DrawCalls++;
        // Casters that are whole need only depth; a dissolving one goes through the lit program, which drops the
        // parts already gone.
        if (shadowCasters && key.Dissolve <= 0f)
        {
            if (span.Length == 1)
            {
                var m = span[0];
                m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
                Rl.DrawMesh(mesh, _casters.Single, m);
                return;
            }
            fixed (Matrix4x4* p = span) Rl.DrawMeshInstanced(mesh, _casters.Instanced, p, span.Length);
            return;
        }
        uint tex = _gpu.TextureId(key.Texture);
        if (span.Length == 1)
        {
            var m = span[0];
            var color = new Vector4(m.M41, m.M42, m.M43, m.M44);
            m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
            var single = Lit(instanced: false, key);
            single.SetLook(key.MainST, key.Rim, key.RimPower, key.Tint, key.Dissolve, key.Glow, key.Edge, key.Lit, tex, color, key.WorldUV);
            Rl.DrawMesh(mesh, single.Material, m);
            return;
        }
        var instanced = Lit(instanced: true, key);
        instanced.SetLook(key.MainST, key.Rim, key.RimPower, key.Tint, key.Dissolve, key.Glow, key.Edge, key.Lit, tex, Vector4.One, key.WorldUV);
        fixed (Matrix4x4* p = span) Rl.DrawMeshInstanced(mesh, instanced.Material, p, span.Length);
    }

    private void DrawLines(Camera camera)
    {
        var renderers = RenderWorld.Renderers;
        var camPos = camera.Transform.Position;
        RlGl.SetTexture(RlGl.GetTextureIdDefault());
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not LineRenderer line || !line.IsActiveAndEnabled || line.PositionCount < 2) continue;
            if ((camera.CullingMask & (1 << line.GameObject.Layer)) == 0) continue;
            var tint = line.SharedMaterial?.GetColor(TintColorId, Color.White) ?? Color.White;
            int n = line.PositionCount;
            int segments = line.Loop ? n : n - 1;
            for (int s = 0; s < segments; s++)
            {
                var a = line.WorldPosition(s);
                var b = line.WorldPosition((s + 1) % n);
                float ta = (float)s / (n - 1), tb = Math.Min(1f, (float)(s + 1) / (n - 1));
                var dir = b - a;
                var side = Vec3.SafeNormalize(Vector3.Cross(dir, camPos - (a + b) * 0.5f));
                var wa = side * (line.WidthAt(ta) * 0.5f);
                var wb = side * (line.WidthAt(tb) * 0.5f);
                var ca = line.ColorAt(ta) * tint;
                var cb = line.ColorAt(tb) * tint;
                Quad(a - wa, a + wa, b + wb, b - wb, ca, ca, cb, cb);
            }
        }
        RlGl.SetTexture(0);
    }

    private void DrawParticles(Camera camera)
    {
        var systems = RenderWorld.Particles;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        RlGl.SetTexture(RlGl.GetTextureIdDefault());
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            if ((camera.CullingMask & (1 << ps.GameObject.Layer)) == 0) continue;
            var particles = ps.Particles;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                float life = 1f - p.Age / p.Lifetime;
                var c = p.Color with { A = p.Color.A * life };
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Quad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, c, c, c, c);
            }
        }
        RlGl.SetTexture(0);
    }

    /// <summary>
    /// The pooled effects: floor marks flat on the floor, then the covering particles, then the ones that add light,
    /// all as soft round sprites facing the camera.
    /// </summary>
    private void DrawEffects(Camera camera)
    {
        var all = RenderWorld.Effects;
        if (all.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        RlGl.SetTexture(SoftSprite());
        for (int i = 0; i < all.Count; i++)
        {
            var fx = all[i];
            if (!fx.IsActiveAndEnabled || (camera.CullingMask & (1 << fx.GameObject.Layer)) == 0) continue;
            var decals = fx.Decals;
            for (int k = 0; k < decals.Length; k++)
            {
                ref readonly var d = ref decals[k];
                var c = d.Current;
                if (c.A <= 0.003f) continue;
                float h = d.Size * 0.5f;
                var ax = new Vector3(MathF.Cos(d.Angle), 0f, MathF.Sin(d.Angle)) * h;
                var az = new Vector3(-ax.Z, 0f, ax.X);
                var p = d.Position + new Vector3(0f, 0.015f, 0f);
                Quad(p - ax - az, p - ax + az, p + ax + az, p + ax - az, c, c, c, c);
            }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            RlGl.DrawRenderBatchActive();
            RlGl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            // A flush puts raylib's batch back on its default texture.
            RlGl.SetTexture(SoftSprite());
            for (int i = 0; i < all.Count; i++)
            {
                var fx = all[i];
                if (!fx.IsActiveAndEnabled || (camera.CullingMask & (1 << fx.GameObject.Layer)) == 0) continue;
                var particles = fx.Particles;
                for (int k = 0; k < particles.Length; k++)
                {
                    ref readonly var p = ref particles[k];
                    if (p.Additive != additive) continue;
                    var c = p.Color;
                    float s = p.Size * 0.5f;
                    var r = right * s;
                    var u = up * s;
                    Quad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, c, c, c, c);
                }
            }
        }
        RlGl.DrawRenderBatchActive();
        RlGl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        RlGl.SetTexture(0);
    }

    private Raylib_cs.Texture2D _softSprite;

    /// <summary>A white disc whose alpha falls off to its rim, made once.</summary>
    private uint SoftSprite()
    {
        if (_softSprite.Id != 0) return _softSprite.Id;
        var img = Rl.GenImageGradientRadial(64, 64, 0.25f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softSprite = Rl.LoadTextureFromImage(img);
        Rl.UnloadImage(img);
        Rl.SetTextureFilter(_softSprite, Raylib_cs.TextureFilter.Bilinear);
        return _softSprite.Id;
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        RlGl.CheckRenderBatchLimit(4);
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        Vertex(a, ca, 0, 0);
        Vertex(b, cb, 0, 1);
        Vertex(c, cc, 1, 1);
        Vertex(d, cd, 1, 0);
        RlGl.End();
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        RlGl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        RlGl.TexCoord2f(u, v);
        RlGl.Vertex3f(p.X, p.Y, p.Z);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
        => DrawPass(source, destination, 0f, 0f, 1f, 1f, material, pass);

    /// <summary>A rectangle of the target (0..1, from the bottom left) through a material pass, sampling no picture.</summary>
    public void DrawQuad(RenderTexture? destination, Rect area, Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        DrawPass(null, destination, area.X, area.Y, area.X + area.Width, area.Y + area.Height, material, pass);
    }

    /// <summary>
    /// One pass over the part (x0, y0)–(x1, y1) of the target, in 0..1 of its size: the source (none: white) through a
    /// material's program, or a plain copy tinted by a built-in material's colour.
    /// </summary>
    private void DrawPass(Texture? source, RenderTexture? destination, float x0, float y0, float x1, float y1, Material? material, int pass)
    {
        int w = destination?.Width ?? ScreenWidth, h = destination?.Height ?? ScreenHeight;
        BindTarget(destination);
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1)));
        RlGl.SetMatrixModelView(Matrix4x4.Identity);
        RlGl.DisableDepthTest();
        // The window starts with back faces culled and only a camera turns that off, and this quad runs clockwise
        // in its y-up projection: a pass drawn before any camera in the process would draw nothing.
        RlGl.DisableBackfaceCulling();
        RlGl.DisableColorBlend();
        bool custom = material?.Shader.FragmentSource is not null;
        _boundVolume = false;
        if (custom) BeginBlitShader(material!, pass);
        var tint = source is null && !custom && material is not null ? material.GetColor(ColorId, Color.White) : Color.White;
        RlGl.SetTexture(_gpu.TextureId(source));
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(ToByte(tint.R), ToByte(tint.G), ToByte(tint.B), ToByte(tint.A));
        RlGl.TexCoord2f(x0, y0); RlGl.Vertex2f(x0 * w, y0 * h);
        RlGl.TexCoord2f(x0, y1); RlGl.Vertex2f(x0 * w, y1 * h);
        RlGl.TexCoord2f(x1, y1); RlGl.Vertex2f(x1 * w, y1 * h);
        RlGl.TexCoord2f(x1, y0); RlGl.Vertex2f(x1 * w, y0 * h);
        RlGl.End();
        RlGl.DrawRenderBatchActive();
        RlGl.SetTexture(0);
        if (custom) Rl.EndShaderMode();
        if (_boundVolume) GlExtras.Bind(VolumeUnit, GlExtras.Texture3D, 0);
        RlGl.EnableColorBlend();
        StageTimes?.Mark(custom ? "pass " + material!.Shader.Name + " " + pass : source is null ? "quad" : "copy");
        if (_drawingCamera is not null)
        {
            BindTarget(RenderTexture.Active);
            ApplyViewport(_drawingCamera);
            RlGl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
            RlGl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            RlGl.EnableDepthTest();
        }
    }

    private void BeginBlitShader(Material material, int pass)
    {
        var shader = material.Shader;
        if (!_blitShaders.TryGetValue(shader, out var gpu))
        {
            gpu = Rl.LoadShaderFromMemory(LitShaderSource.BlitVertex, shader.FragmentSource!);
            if (!Rl.IsShaderValid(gpu)) EngineLog.LogError($"shader '{shader.Name}' did not compile; blits through it copy instead");
            else _blitDefaults[shader] = BlitUniformDefaults.Capture(gpu);
            _blitShaders[shader] = gpu;
        }
        if (!Rl.IsShaderValid(gpu)) return;
        Rl.BeginShaderMode(gpu);
        int passLoc = Location(gpu, -1, "passIndex");
        if (passLoc >= 0) { int p = Math.Max(0, pass); Rl.SetShaderValue(gpu, passLoc, &p, Raylib_cs.ShaderUniformDataType.Int); }
        SetEffectInputs(gpu);
        // Materials of one shader share its program: what this material leaves unset goes back to the default.
        if (_blitDefaults.TryGetValue(shader, out var defaults)) defaults.RestoreUnset(gpu, material.Properties, Shader.GlobalProperties);
        foreach (var kv in Shader.GlobalProperties)
            if (!material.Properties.Contains(kv.Key)) SetUniform(gpu, kv.Key, kv.Value);
        foreach (var kv in material.Properties) SetUniform(gpu, kv.Key, kv.Value);
    }

    /// <summary>The depth and camera values effects after a depth camera read.</summary>
    private void SetEffectInputs(Raylib_cs.Shader gpu)
    {
        int depthLoc = Location(gpu, CameraDepthTextureId, null);
        if (depthLoc >= 0 && _depthTexture != 0)
        {
            var t = new Raylib_cs.Texture2D { Id = _depthTexture, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Rl.SetShaderValueTexture(gpu, depthLoc, t);
        }
        int projLoc = Location(gpu, ProjectionParamsId, null);
        if (projLoc >= 0)
        {
            var p = new Vector4(1f, _depthNear, _depthFar, 1f / _depthFar);
            Rl.SetShaderValue(gpu, projLoc, &p, Raylib_cs.ShaderUniformDataType.Vec4);
        }
        int camLoc = Location(gpu, CameraPositionId, null);
        if (camLoc >= 0)
        {
            var c = _depthCameraPosition;
            Rl.SetShaderValue(gpu, camLoc, &c, Raylib_cs.ShaderUniformDataType.Vec3);
        }
    }

    private void SetUniform(Raylib_cs.Shader gpu, int propertyId, in MaterialValue v)
    {
        int loc = Location(gpu, propertyId, null);
        if (loc < 0) return;
        {
            switch (v.Kind)
            {
                case MaterialValueKind.Float: { float f = v.Vector.X; Rl.SetShaderValue(gpu, loc, &f, Raylib_cs.ShaderUniformDataType.Float); break; }
                case MaterialValueKind.Color or MaterialValueKind.Vector: { var x = v.Vector; Rl.SetShaderValue(gpu, loc, &x, Raylib_cs.ShaderUniformDataType.Vec4); break; }
                case MaterialValueKind.Matrix: Rl.SetShaderValueMatrix(gpu, loc, Matrix4x4.Transpose(v.Matrix)); break;
                case MaterialValueKind.Texture when v.Texture is Texture2D or RenderTexture:
                    var t = new Raylib_cs.Texture2D { Id = _gpu.TextureId(v.Texture), Width = v.Texture.Width, Height = v.Texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    Rl.SetShaderValueTexture(gpu, loc, t);
                    break;
                case MaterialValueKind.Texture when v.Texture is Texture3D volume:
                    uint id = _gpu.VolumeId(volume);
                    if (id == 0) break;
                    int unit = (int)VolumeUnit;
                    Rl.SetShaderValue(gpu, loc, &unit, Raylib_cs.ShaderUniformDataType.Int);
                    GlExtras.Bind(VolumeUnit, GlExtras.Texture3D, id);
                    _boundVolume = true;
                    break;
            }
        }
    }

    private int Location(Raylib_cs.Shader shader, int propertyId, string? name)
    {
        long key = ((long)shader.Id << 32) | (uint)propertyId;
        if (_uniformLocations.TryGetValue(key, out int loc)) return loc;
        loc = Rl.GetShaderLocation(shader, name ?? Shader.PropertyName(propertyId));
        _uniformLocations[key] = loc;
        return loc;
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Texture2D destination, int destX, int destY)
    {
        RlGl.DrawRenderBatchActive();
        // At a lower render resolution the screen's picture is the low-resolution texture.
        source ??= _lowRes;
        int w = source?.Width ?? ScreenWidth, h = source?.Height ?? ScreenHeight;
        byte* pixels;
        bool topDown;
        if (source is null)
        {
            BindTarget(null);
            pixels = RlGl.ReadScreenPixels(w, h);
            topDown = true;
        }
        else
        {
            var gpu = _gpu.Target(source);
            // Texture rows come back bottom row first, the engine's own order.
            pixels = (byte*)RlGl.ReadTexturePixels(gpu.Texture.Id, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            topDown = false;
        }
        if (pixels is null) return;
        var dst = destination.RawData;
        int dw = destination.Width, dh = destination.Height;
        for (int y = 0; y < area.Height; y++)
        {
            int sy = area.Y + y, ty = destY + y;
            if (sy < 0 || sy >= h || ty < 0 || ty >= dh) continue;
            int srcRow = topDown ? h - 1 - sy : sy;
            for (int x = 0; x < area.Width; x++)
            {
                int sx = area.X + x, tx = destX + x;
                if (sx < 0 || sx >= w || tx < 0 || tx >= dw) continue;
                int s = (srcRow * w + sx) * 4, d = (ty * dw + tx) * 4;
                dst[d] = pixels[s];
                dst[d + 1] = pixels[s + 1];
                dst[d + 2] = pixels[s + 2];
                dst[d + 3] = destination.Format == TextureFormat.RGB24 ? (byte)255 : pixels[s + 3];
            }
        }
        Rl.MemFree(pixels);
        if (_drawingCamera is not null) { BindTarget(RenderTexture.Active); ApplyViewport(_drawingCamera); }
    }

    /// <summary>When the render resolution is below the window's, "the screen" is a texture of that size this frame.</summary>
    private void PrepareLowResScreen()
    {
        int w = Screen.Width, h = Screen.Height;
        bool scaled = w > 0 && h > 0 && (w < WindowWidth || h < WindowHeight);
        if (!scaled)
        {
            if (_lowRes is not null) { EngineObject.DestroyImmediate(_lowRes); _lowRes = null; }
            return;
        }
        if (_lowRes is not null && _lowRes.Width == w && _lowRes.Height == h) return;
        if (_lowRes is not null) EngineObject.DestroyImmediate(_lowRes);
        _lowRes = new RenderTexture(w, h, 24) { Name = "Low-resolution screen", FilterMode = FilterMode.Bilinear };
    }

    /// <summary>Reads the window itself (after any scaling up), rows from the bottom.</summary>
    internal void ReadWindow(Texture2D destination)
    {
        var lowRes = _lowRes;
        _lowRes = null;
        try { ReadPixels(null, new RectInt(0, 0, destination.Width, destination.Height), destination, 0, 0); }
        finally { _lowRes = lowRes; }
    }

    /// <summary>Scales the low-resolution picture up to the whole window.</summary>
    private void PresentLowResScreen()
    {
        if (_lowRes is null) return;
        var lowRes = _lowRes;
        _lowRes = null;
        Blit(lowRes, null, null, -1);
        _lowRes = lowRes;
    }

    public void Dispose()
    {
        if (_lowRes is not null) EngineObject.DestroyImmediate(_lowRes);
        _lowRes = null;
        _gpu.Dispose();
        _shadow.Dispose();
        _casters.Dispose();
        for (int i = 0; i < _lit.Length; i++)
        {
            _lit[i]?.Dispose();
            _lit[i] = null;
        }
        foreach (var s in _blitShaders.Values) if (Rl.IsShaderValid(s)) Rl.UnloadShader(s);
        _blitShaders.Clear();
        _blitDefaults.Clear();
        DisposeContentMeshes();
        _faces?.Dispose();
        if (_softSprite.Id != 0) Rl.UnloadTexture(_softSprite);
        _softSprite = default;
    }
}
