using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Blur variants declared for effects built on <see cref="MLPostEffectsBase"/>.</summary>
public enum MPLEHVBlurMode
{
    Default = 0,
    Two = 1,
}

/// <summary>
/// The base of the game's screen effects on a camera: support checks that disable the effect on devices that
/// cannot run it, material creation from a shader, shader look-up by name, and a few drawing aids for effects.
/// </summary>
public abstract class MLPostEffectsBase : Behaviour
{
#pragma warning disable IDE1006 // script-facing name
    /// <summary>Whether half-float colour targets are available.</summary>
    public bool supportHDRTextures = true;
    /// <summary>Whether shader level 5.0 and compute shaders are available.</summary>
    public bool supportDX11;
    /// <summary>False once the effect disabled itself.</summary>
    public bool isSupported = true;
    /// <summary>The engine's active graphics tier at the last support check.</summary>
    public GraphicsTier graphicsTier;

    /// <summary>The camera on the same object, looked up once.</summary>
    protected Camera? m_Camera;
#pragma warning restore IDE1006

    public bool CheckSupport() => CheckSupport(false);

    /// <summary>Checks for image effects (and a depth texture when asked); disables the effect when they are missing.</summary>
    public bool CheckSupport(bool needDepth)
    {
        isSupported = true;
        var backend = Graphics.Backend;
        supportHDRTextures = backend.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
        // The engine has no compute shaders, so the shader-model-5 path never applies.
        supportDX11 = false;
        graphicsTier = Graphics.ActiveTier;
        if (backend.SupportsImageEffects)
        {
            if (!needDepth) return true;
            if (backend.SupportsRenderTextureFormat(RenderTextureFormat.Depth))
            {
                var cam = GetCamera();
                if (cam is not null) cam.DepthTextureMode |= DepthTextureMode.Depth;
                return true;
            }
        }
        NotSupported();
        return false;
    }

    /// <summary>As <see cref="CheckSupport(bool)"/>, and also fails when a high-range target is needed but missing.</summary>
    public bool CheckSupport(bool needDepth, bool needHdr)
    {
        if (!CheckSupport(needDepth)) return false;
        if (needHdr && !supportHDRTextures)
        {
            NotSupported();
            return false;
        }
        return true;
    }

    public bool Dx11Support() => supportDX11;

    /// <summary>A material of shader <paramref name="s"/>: <paramref name="m2Create"/> when it already uses it. Disables the effect when that cannot be.</summary>
    public Material? CheckShaderAndCreateMaterial(Shader? s, Material? m2Create)
    {
        if (s is null)
        {
            EngineLog.Log("Missing shader in " + Name);
            Enabled = false;
            return null;
        }
        if (s.IsSupported && m2Create is not null && m2Create.IsAlive && m2Create.Shader == s) return m2Create;
        if (!s.IsSupported)
        {
            NotSupported();
            EngineLog.Log("The shader " + s + " on effect " + this + " is not supported on this platform!");
            return null;
        }
        return new Material(s) { DontSave = true };
    }

    /// <summary>As <see cref="CheckShaderAndCreateMaterial"/>, without disabling anything.</summary>
    public Material? CreateMaterial(Shader? s, Material? m2Create)
    {
        if (s is null)
        {
            EngineLog.Log("Missing shader in " + this);
            return null;
        }
        if (m2Create is not null && m2Create.IsAlive && m2Create.Shader == s && s.IsSupported) return m2Create;
        if (!s.IsSupported) return null;
        return new Material(s) { DontSave = true };
    }

    /// <summary>The shader registered under <paramref name="shaderName"/>, with an error when it is missing or unsupported.</summary>
    public Shader? LoadShaderLikeML(string shaderName)
    {
        var s = Shader.Find(shaderName);
        if (s is null) Logger.LogError("Shader is null, Please check shader name of " + shaderName);
        else if (!s.IsSupported) Logger.LogError("Shader is not supported, Please check shader name of " + shaderName);
        return s;
    }

    public Camera? GetCamera()
    {
        if (EngineObject.IsNull(m_Camera)) m_Camera = GetComponent<Camera>();
        return m_Camera;
    }

    public void NotSupported()
    {
        Enabled = false;
        isSupported = false;
    }

    public void ReportAutoDisable()
        => EngineLog.LogWarning("The image effect " + this + " has been disabled as it's not supported on the current platform.");

    /// <summary>For shaders of an older effect package: says so, disables the effect when the shader is unsupported, and answers false.</summary>
    public bool CheckShader(Shader? s)
    {
        EngineLog.Log("The shader " + s + " on effect " + this + " belongs to an outdated effect package; replace it with the current one.");
        if (s is null || !s.IsSupported) NotSupported();
        return false;
    }

    /// <summary>Blurs <paramref name="tex"/> in place, <paramref name="iterations"/> times through two passes.</summary>
    public RenderTexture? BlurTex(RenderTexture? tex, Material? mat, int hPass, int vPass, int iterations, RenderTextureFormat rtFormat)
    {
        if (tex is null || mat is null) return null;
        for (int i = 0; i < iterations; i++)
        {
            var tmp = RenderTexture.GetTemporary(tex.Width, tex.Height, 0, rtFormat);
            Graphics.Blit(tex, tmp, mat, hPass);
            tex.DiscardContents();
            Graphics.Blit(tmp, tex, mat, vPass);
            RenderTexture.ReleaseTemporary(tmp);
        }
        return tex;
    }

    /// <summary>Draws a one-pixel frame along the edges of <paramref name="dest"/> with every pass of the material.</summary>
    public void DrawBorder(RenderTexture? dest, Material? material)
    {
        if (material is null) return;
        int w = dest?.Width ?? Screen.Width, h = dest?.Height ?? Screen.Height;
        if (w <= 0 || h <= 0) return;
        float px = 1f / w, py = 1f / h;
        var backend = Graphics.Backend;
        for (int pass = 0; pass < material.Shader.PassCount; pass++)
        {
            backend.DrawQuad(dest, new Rect(0f, 0f, px, 1f), material, pass);
            backend.DrawQuad(dest, new Rect(1f - px, 0f, px, 1f), material, pass);
            backend.DrawQuad(dest, new Rect(0f, 1f - py, 1f, py), material, pass);
            backend.DrawQuad(dest, new Rect(0f, 0f, 1f, py), material, pass);
        }
    }

    /// <summary>The 0..1 depth between the clip planes of the point <paramref name="distance"/> in front of the camera.</summary>
    public float FocalDistance01(float distance)
    {
        var cam = GetCamera();
        if (cam is null) return 0f;
        var t = cam.Transform;
        var point = t.Position + t.Forward * (distance - cam.NearClipPlane);
        return cam.WorldToViewportPoint(point).Z / (cam.FarClipPlane - cam.NearClipPlane);
    }
}
