using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.Render.Bench;

/// <summary>
/// The demo's screen effects on the bench scene's camera, set up as the battle sets them up: grading through the battle
/// strip with the edge smoothing in its pass, depth fog carrying the glow, and the bloom source chain.
/// </summary>
internal static class EffectsScene
{
    /// <summary>Adds the effects named in <paramref name="only"/> (grading, fog, bloom), or all of them.</summary>
    public static void Add(string? only = null)
    {
        bool Want(string name) => only is null || only.Contains(name, StringComparison.Ordinal);
        var content = ContentFolder();
        ShaderContent.RegisterFolder(Path.Combine(content, "Shaders"));
        var cam = Camera.Main!;
        var ui = new GameObject("UICamera") { Tag = Tag.GuiCamera }.AddComponent<Camera>();
        ui.Depth = 10;
        ui.CullingMask = 0;
        ui.ClearFlags = CameraClearFlags.Depth;

        var strip = new Texture2D(2, 2) { WrapMode = TextureWrapMode.Clamp };
        strip.LoadImage(File.ReadAllBytes(Path.Combine(content, "Textures", "Lut", "BattleWarm.png")));
        if (Want("grading"))
        {
            var grading = cam.GameObject.AddComponent<MLPEColorGrading3DLUT>();
            grading.lutTex = strip;
            grading.mainShader = Shader.Find(MLPEColorGrading3DLUT.DefaultShaderName);
            grading.mainMaterial = new Material(grading.mainShader!);
            if (Want("fxaa") || only is null) grading.mainMaterial.SetFloat(FxaaEffect.SpanId, 8f);
        }
        else if (Want("fxaa")) cam.GameObject.AddComponent<FxaaEffect>();
        var fog = Want("fog") ? AddFog(cam) : null;
        if (Want("bloom")) AddBloom(cam, fog);
        QualitySettings.SetQualityLevel(2);
    }

    private static FogWithDepthTexture AddFog(Camera cam)
    {
        var fog = cam.GameObject.AddComponent<FogWithDepthTexture>();
        fog.fogShader = Shader.Find("Hidden/GearHawks/DepthFog");
        fog.fogMaterial = new Material(fog.fogShader!);
        fog.fogColor = new Color(0.09f, 0.11f, 0.14f);
        fog.fogDensity = 0.9f;
        fog.fogStart = 20f;
        fog.fogEnd = 45f;
        return fog;
    }

    private static void AddBloom(Camera cam, FogWithDepthTexture? fog)
    {
        var go = new GameObject("BloomCamera");
        go.SetActive(false);
        go.Transform.SetParent(cam.Transform, false);
        var source = go.AddComponent<Camera>();
        var target = new RenderTexture(Math.Max(1, Screen.Width / 4), Math.Max(1, Screen.Height / 4), 24);
        source.TargetTexture = target;
        source.BackgroundColor = Color.Black;
        var renderer = go.AddComponent<BloomRenderer>();
        renderer.mainCamera = cam;
        renderer.renderBloomTexShader = Shader.Find("Hidden/GearHawks/BloomSource");
        var blur = new Material(Shader.Find("Hidden/GearHawks/BloomBlur")!);
        blur.SetFloat("_BloomThreshold", 0.62f);
        blur.SetFloat("_BlurSize", 1.5f);
        go.AddComponent<BloomSourceBlur>().BlurMaterial = blur;
        go.SetActive(true);
        // With fog the glow rides in the fog pass; alone it takes the composite pass of its own.
        var mat = fog?.fogMaterial ?? new Material(Shader.Find("Hidden/GearHawks/BloomComposite")!);
        mat.SetTexture("_BloomTex", target);
        mat.SetFloat("_BloomIntensity", 1.3f);
        if (fog is null) cam.GameObject.AddComponent<Bloom>().BloomMaterial = mat;
    }

    private static string ContentFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "GearHawks.sln"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? ".", "Assets", "AssetsPackage");
    }
}
