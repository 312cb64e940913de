using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Blurs a camera's picture behind a menu. At most one is in use: <see cref="ApplyEffect"/> puts it on a camera with
/// a private copy of the blur material, <see cref="StopBgBlurEffect"/> takes it off. The picture is blurred at
/// 1/<see cref="downSample"/> size, two passes per iteration, with pooled textures released in the same frame.
/// </summary>
[Patchable]
public sealed class BgBlurEffect : Behaviour, IImageEffect
{
    public static readonly int BlurSizeId = Shader.PropertyToID("_BlurSize");

    private static BgBlurEffect? _instance;

#pragma warning disable IDE1006 // script-facing name
    public int iterations = 1;
    public float blurSpread = 3f;
    public int downSample = 2;
#pragma warning restore IDE1006

    private Material? _material;
    private Camera? _mainCamera;
    private bool _zeroSizeLogged;

    /// <summary>The effect in use, or none.</summary>
    public static BgBlurEffect? Instance => EngineObject.IsNull(_instance) ? null : _instance;

    public Material? BlurMaterial => _material;
    public Camera? BlurredCamera => _mainCamera;

    /// <summary>Blurs <paramref name="blurCamera"/> with a copy of <paramref name="mat"/>; a later call only swaps the material and camera it stores.</summary>
    public static void ApplyEffect(Material? mat, Camera? blurCamera)
    {
        if (mat is null) return;
        if (Instance is null)
        {
            if (EngineObject.IsNull(blurCamera)) return;
            _instance = blurCamera!.GameObject.AddComponent<BgBlurEffect>();
        }
        _instance!.Init(new Material(mat), blurCamera);
    }

    /// <summary>Takes the effect off its camera.</summary>
    public static void StopBgBlurEffect()
    {
        var inst = Instance;
        _instance = null;
        if (inst is null) return;
        inst.StopEffect();
        EngineObject.Destroy(inst);
    }

    public void Init(Material? mat, Camera? blurCamera)
    {
        if (_material is not null && _material != mat) EngineObject.Destroy(_material);
        _material = mat;
        _mainCamera = blurCamera;
    }

    public void StopEffect()
    {
        _mainCamera = null;
        if (_material is not null) EngineObject.Destroy(_material);
        _material = null;
    }

    public override void OnDestroy()
    {
        StopEffect();
        if (_instance == this) _instance = null;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = _material;
        if (mat is null || !mat.IsAlive)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int ds = Math.Max(1, downSample);
        int w = source.Width / ds, h = source.Height / ds;
        if (w <= 0 || h <= 0)
        {
            // Nothing to blur at this size (a minimised window): pass the picture through.
            if (!_zeroSizeLogged) EngineLog.Log($"BgBlurEffect: a {source.Width}x{source.Height} picture is too small to blur at 1/{ds}; it is shown unblurred");
            _zeroSizeLogged = true;
            Graphics.Blit(source, destination);
            return;
        }
        var buffer = RenderTexture.GetTemporary(w, h, 0);
        buffer.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, buffer);
        for (int i = 0; i < iterations; i++)
        {
            mat.SetFloat(BlurSizeId, blurSpread * i + 1f);
            var tmp = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(buffer, tmp, mat, 0);
            RenderTexture.ReleaseTemporary(buffer);
            buffer = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(tmp, buffer, mat, 1);
            RenderTexture.ReleaseTemporary(tmp);
        }
        Graphics.Blit(buffer, destination);
        RenderTexture.ReleaseTemporary(buffer);
    }
}
