/*
 * Tests the camera effects (fog, sky light, bloom and the colour grading base checks) without
 * drawing anything: a RecordingRenderBackend notes each blit and each rendered camera, and the
 * tests read those lists back. The constructor resets the engine, sets the screen size and then
 * creates the backend; Dispose undoes this in turn. Components that read their fields on
 * activation are built on an inactive object, filled in, and only then switched on. Quality level
 * is changed within tests to see which effects drop out.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

public sealed class FogAndBloomTests : IDisposable
{
    private readonly RecordingRenderBackend _backend;

    /// <summary>
    /// The backend is created after the reset, so it belongs to the fresh runtime that the test
    /// goes on to use.
    /// </summary>
    public FogAndBloomTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(450, 800);
        _backend = new RecordingRenderBackend();
    }

    public void Dispose()
    {
        // Later tests expect the default screen.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        _backend.Dispose();
        EngineRuntime.Reset(new ManualClock());
    }

    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        // fov, near, aspect, pitch, yaw, roll
        { 60f, 0.3f, 450f / 800f, 0f, 0f, 0f },
        { 40f, 1f, 1f, 55f, 0f, 0f },
        { 22.5f, 0.5f, 2f, 30f, -120f, 10f },
        { 90f, 0.01f, 0.75f, -10f, 45f, 0f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Frustum_rays_reach_the_near_plane_corners_per_unit_of_depth(float fov, float near, float aspect, float pitch, float yaw, float roll)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = near;
        cam.Aspect = aspect;
        cam.Transform.Position = new Vector3(3f, 7f, -2f);
        cam.Transform.Rotation = Quat.Euler(pitch, yaw, roll);

        var m = FogWithDepthTexture.FrustumCornersRay(cam);

        // The reference: the near-plane corner through the camera's own viewport mapping, over the near distance.
        Vector3 Corner(float vx, float vy) => (cam.ViewportToWorldPoint(new Vector3(vx, vy, near)) - cam.Transform.Position) / near;
        // Rows run round the near plane from the bottom left: (0,0), (1,0), (1,1), (0,1). Dividing
        // by near makes each ray advance one unit along the view axis, so scaling it by a pixel's
        // depth gives the offset from the camera.
        AssertRow(Corner(0, 0), m.M11, m.M12, m.M13, m.M14);
        AssertRow(Corner(1, 0), m.M21, m.M22, m.M23, m.M24);
        AssertRow(Corner(1, 1), m.M31, m.M32, m.M33, m.M34);
        AssertRow(Corner(0, 1), m.M41, m.M42, m.M43, m.M44);
    }

    /// <summary>
    /// The rays are offsets, not points, so w has to be exactly 0, while x, y and z may differ by
    /// rounding up to a distance of 1e-4.
    /// </summary>
    private static void AssertRow(Vector3 expected, float x, float y, float z, float w)
    {
        Assert.True(Vector3.Distance(expected, new Vector3(x, y, z)) < 1e-4f, $"{expected} != {new Vector3(x, y, z)}");
        Assert.Equal(0f, w);
    }

    [Fact]
    public void Fog_asks_for_depth_and_draws_through_its_material_with_its_values()
    {
        var go = new GameObject("cam");
        // The object stays inactive until the shader and values are set, so the component first
        // wakes with all of them in place.
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        var fog = go.AddComponent<FogWithDepthTexture>();
        fog.fogShader = Shader.Register("Test/Fog", lit: false, fragmentSource: "void main() {}");
        fog.fogDensity = 0.7f;
        fog.fogColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        fog.fogStart = 5f;
        fog.fogEnd = 30f;
        go.SetActive(true);
        // Checked before the first render, so the depth request has to come from activation, not
        // from drawing.
        Assert.True(cam.DepthTextureMode.HasFlag(DepthTextureMode.Depth));

        cam.Render();
        var blit = Assert.Single(_backend.Blits);
        var mat = blit.Material!;
        Assert.Same(fog.material, mat);
        Assert.Equal(0.7f, mat.GetFloat("_FogDensity"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), mat.GetColor("_FogColor"));
        Assert.Equal(5f, mat.GetFloat("_FogStart"));
        Assert.Equal(30f, mat.GetFloat("_FogEnd"));
        // The camera has not moved since the render, so computing the matrix again gives the exact
        // value the material should hold.
        Assert.Equal(FogWithDepthTexture.FrustumCornersRay(cam), mat.GetMatrix("_FrustumCornersRay"));
        // Any temporary texture taken for the effect must be handed back by the end of the render,
        // or each frame would hold on to more.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Fog_without_a_shader_copies_the_picture()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.GameObject.AddComponent<FogWithDepthTexture>();
        cam.Render();
        // A blit with a null material is a plain copy, so the picture still arrives although the
        // effect has no shader.
        Assert.Null(Assert.Single(_backend.Blits).Material);
    }

    [Fact]
    public void Effects_chain_in_component_order_and_the_lowest_quality_skips_them()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // An explicit target gives the last blit a destination the test can recognise.
        var target = new RenderTexture(64, 64);
        cam.TargetTexture = target;
        var sky = cam.GameObject.AddComponent<SkyLight>();
        sky.SkyLightMaterial = new Material(Shader.Register("Test/Sky", lit: false, fragmentSource: "void main() {}"));
        var bloom = cam.GameObject.AddComponent<Bloom>();
        bloom.BloomMaterial = new Material(Shader.Register("Test/BloomPass", lit: false, fragmentSource: "void main() {}"));

        cam.Render();
        Assert.Equal(2, _backend.Blits.Count);
        Assert.Same(sky.SkyLightMaterial, _backend.Blits[0].Material);
        // The sky light's output is the bloom's input, which proves the chain: the first effect
        // writes to an intermediate texture and only the last one writes to the camera's target.
        Assert.Same(_backend.Blits[0].Destination, _backend.Blits[1].Source);
        Assert.Same(bloom.BloomMaterial, _backend.Blits[1].Material);
        Assert.Same(target, _backend.Blits[1].Destination);
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        // The list is emptied before each render so that the indexes count from that render's
        // first blit.
        _backend.Blits.Clear();
        QualitySettings.SetQualityLevel(1);
        cam.Render();
        // At level 1 the chain still has its second blit, but the bloom copies without its
        // material. At level 0 below there are no blits at all.
        Assert.Null(_backend.Blits[1].Material);

        _backend.Blits.Clear();
        QualitySettings.SetQualityLevel(0);
        cam.Render();
        Assert.Empty(_backend.Blits);
    }

    [Fact]
    public void Without_image_effects_the_simple_effects_disable_themselves_with_a_warning()
    {
        // The constructor's backend has to go first, so that the one without image effects is the
        // backend the components find.
        _backend.Dispose();
        using var none = new RecordingRenderBackend(imageEffects: false);
        using var log = new LogLines();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var fog = cam.GameObject.AddComponent<FogWithDepthTexture>();
        var sky = cam.GameObject.AddComponent<SkyLight>();
        EngineRuntime.Step(0.016f);
        Assert.False(fog.Enabled);
        Assert.False(sky.Enabled);
        // Two warnings in total, one from each effect.
        Assert.Equal(2, log.Count(LogType.Warning, "This platform does not support image effects."));
    }

    [Fact]
    public void Bloom_camera_copies_the_projection_once_and_renders_by_hand_with_the_replacement_shader()
    {
        var main = new GameObject("main").AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 7f;
        main.NearClipPlane = 0.5f;
        main.FarClipPlane = 80f;
        main.FieldOfView = 33f;
        var go = new GameObject("bloomCam");
        // Activation is when the projection is copied, so mainCamera has to be assigned while the
        // object is still inactive.
        go.SetActive(false);
        var own = go.AddComponent<Camera>();
        var bloom = go.AddComponent<BloomRenderer>();
        bloom.mainCamera = main;
        var replacement = Shader.Register("Test/BloomSource", lit: false);
        bloom.renderBloomTexShader = replacement;
        go.SetActive(true);

        // The bloom camera is switched off so the engine does not draw it by itself; the component
        // renders it instead.
        Assert.False(own.Enabled);
        Assert.Equal((true, 7f, 0.5f, 80f, 33f), (own.Orthographic, own.OrthographicSize, own.NearClipPlane, own.FarClipPlane, own.FieldOfView));
        // Changed after the copy on purpose: the bloom camera must still read 33 after the step,
        // which shows the copy is not repeated each frame.
        main.FieldOfView = 50f;

        EngineRuntime.Step(0.016f);
        Assert.Equal(33f, own.FieldOfView);
        // Rendered and ReplacementShaders run in parallel, so one index finds the shader used for
        // this camera's render. IndexOf gives -1 when the camera was not drawn.
        int i = _backend.Rendered.IndexOf(own);
        Assert.True(i >= 0, "the bloom camera did not render");
        Assert.Same(replacement, _backend.ReplacementShaders[i]);
        // The replacement applies to the render made by hand and is not left set on the camera.
        Assert.Null(own.ReplacementShader);

        _backend.Rendered.Clear();
        // Lowering the level to 1 stops the bloom camera's render altogether.
        QualitySettings.SetQualityLevel(1);
        EngineRuntime.Step(0.016f);
        Assert.DoesNotContain(own, _backend.Rendered);
    }

    [Fact]
    public void Missing_or_reused_shaders_for_material_creation()
    {
        using var log = new LogLines();
        var go = new GameObject("fx");
        var effect = go.AddComponent<MLPEColorGrading3DLUT>();
        var shader = Shader.Register("Test/Any", lit: false);
        // Passing null as the existing material forces a new one.
        var made = effect.CheckShaderAndCreateMaterial(shader, null)!;
        Assert.Same(shader, made.Shader);
        Assert.True(made.DontSave);
        // An existing material is reused while its shader matches; a different shader, as in the
        // next check, gets a new material.
        Assert.Same(made, effect.CheckShaderAndCreateMaterial(shader, made));
        Assert.NotSame(made, effect.CheckShaderAndCreateMaterial(Shader.Find("Standard"), made));
        Assert.Null(effect.CreateMaterial(null, made));
        // CreateMaterial only logs and returns null for a missing shader.
        // CheckShaderAndCreateMaterial, called further down with a null shader, also disables the
        // effect.
        Assert.True(effect.Enabled);
        Assert.Equal(1, log.Count(LogType.Log, "Missing shader in fx (MLPEColorGrading3DLUT)"));
        Assert.Null(effect.CheckShaderAndCreateMaterial(null, made));
        Assert.False(effect.Enabled);
        Assert.Equal(2, log.Count(LogType.Log, "Missing shader in fx"));

        Assert.Null(effect.LoadShaderLikeML("No/Such/Shader"));
        // A report line echoes on the engine log at debug level, under its label.
        Assert.Equal(1, log.Count(LogType.Debug, Logger.ErrorLabel + "Shader is null, Please check shader name of No/Such/Shader"));
    }

    [Fact]
    public void Depth_support_check_adds_the_depth_flag_to_the_camera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var effect = cam.GameObject.AddComponent<MLPEColorGrading3DLUT>();
        // The first argument asks for depth, and passing the check has the side effect of setting
        // the flag on the camera.
        Assert.True(effect.CheckSupport(true));
        Assert.True(cam.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
        // This backend does not satisfy the HDR demand, so the check returns false, disables the
        // component and clears isSupported.
        Assert.False(effect.CheckSupport(false, needHdr: true));
        Assert.False(effect.Enabled);
        Assert.False(effect.isSupported);
    }
}
