using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Smooths jagged edges of its camera's picture: one full-screen pass of the FXAA program ("Hidden/GearHawks/FXAA"),
/// put last among the camera's image effects. A camera with effects draws into a texture that the window's
/// multisampling never reaches, so this pass is what takes the steps off its edges. The levels whose preset asks
/// for it smooth (all but the lowest); the lowest passes the picture through.
/// </summary>
public sealed class FxaaEffect : PostEffectsBase, IImageEffect
{
    public const string ShaderName = "Hidden/GearHawks/FXAA";
    public static readonly int SpanId = Shader.PropertyToID("_FxaaSpan");

    /// <summary>The FXAA program; found by <see cref="ShaderName"/> when not set.</summary>
    public Shader? FxaaShader;
    /// <summary>How far along an edge the blend reaches, in texels.</summary>
    public float Span = 8f;

    private Material? _material;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        FxaaShader ??= Shader.Find(ShaderName);
        _material = CheckShaderAndCreateMaterial(FxaaShader, _material);
        if (_material is null || !QualitySettings.Current.Antialiasing)
        {
            Graphics.Blit(source, destination);
            return;
        }
        _material.SetFloat(SpanId, Span);
        Graphics.Blit(source, destination, _material);
    }

    public override void OnDestroy()
    {
        if (_material is not null) EngineObject.Destroy(_material);
        _material = null;
    }
}
