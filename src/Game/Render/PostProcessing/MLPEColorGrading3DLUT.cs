using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Colour grading through a 3D lookup table. The camera renders into an off-screen target; the UI camera then
/// composites that target through the grading material before its opaque pass. The table comes from a 2D strip
/// texture of n tiles of n × n side by side (<see cref="lutTex"/>), converted once; until a valid strip converts,
/// the composite stays detached and the camera renders to the screen as usual.
/// </summary>
public sealed class MLPEColorGrading3DLUT : MLPostEffectsBase
{
    public const string DefaultShaderName = "Hidden/MLPE/MLPEColorGrading3DLUT";
    public const string CommandBufferName = "ColorGrading3DLUT Blit";

#pragma warning disable IDE1006 // script-facing name
    public static readonly int lutProp = Shader.PropertyToID("_LutTex");
    public static readonly int lutAmountProp = Shader.PropertyToID("_LutAmount");
    public static readonly int lutScaleProp = Shader.PropertyToID("_LutScale");
    public static readonly int lutOffsetProp = Shader.PropertyToID("_LutOffset");

    /// <summary>The strip texture of the table.</summary>
    public Texture2D? lutTex;
    /// <summary>The strength of the grading, 0 (none) to 1.</summary>
    public float lutAmount = 1f;
    /// <summary>Kept for scenes; nothing reads it.</summary>
    public bool updateParams;
    public Shader? mainShader;
    public Material? mainMaterial;
    /// <summary>The table built from <see cref="lutTex"/>, or none.</summary>
    public Texture3D? converted3DLut;
#pragma warning restore IDE1006

    private RenderTexture? _hdrRT;
    private CommandBuffer? _cmdBuff;
    private int _screenWidth;
    private int _screenHeight;
    private Camera? _nextCamera;
    private bool _setUp;
    private bool _zeroSizeLogged;

    /// <summary>
    /// A later full-screen pass of the same camera that grades as it goes (the battle's fog pass): when set, the
    /// table, strength, scale and offset go to this material instead, and the camera renders without the off-screen
    /// target and the composite, so the picture takes one pass fewer. Its "_LutAmount" is 0 while this effect is off.
    /// </summary>
    public Material? FoldInto
    {
        get => _foldInto;
        set
        {
            if (_foldInto == value) return;
            _foldInto?.SetFloat(lutAmountProp, 0f);
            _foldInto = value;
            if (value is not null)
            {
                Detach();
                if (_hdrRT is not null) EngineObject.DestroyImmediate(_hdrRT);
                _hdrRT = null;
            }
            UpdateShaderValues();
        }
    }

    private Material? _foldInto;

    /// <summary>The off-screen target the camera renders into, or none.</summary>
    public RenderTexture? Target => _hdrRT;
    /// <summary>The camera the composite is attached to, or none.</summary>
    public Camera? AttachedCamera => _nextCamera;
    public CommandBuffer? Buffer => _cmdBuff;

    public override void Start()
    {
        if (!CheckSupport(false) || !Graphics.Backend.Supports3DTextures)
        {
            Enabled = false;
            return;
        }
        m_Camera = GetCamera();
        if (_foldInto is not null)
        {
            _setUp = true;
            return;
        }
        if (!CreateTarget()) return;
        if (mainShader is null) mainShader = LoadShaderLikeML(DefaultShaderName);
        if (mainShader is not null) mainMaterial = CheckShaderAndCreateMaterial(mainShader, mainMaterial);
        UpdateShaderValues();
        if (_hdrRT is not null && mainMaterial is not null)
        {
            _cmdBuff = new CommandBuffer { Name = CommandBufferName };
            _cmdBuff.Blit(_hdrRT, BuiltinRenderTextureType.CurrentActive, mainMaterial, QualitySettings.ActiveColorSpace == ColorSpace.Linear ? 1 : 0);
        }
        _setUp = true;
    }

    private bool CreateTarget()
    {
        int w = Screen.IsMinimized ? 0 : Screen.Width, h = Screen.IsMinimized ? 0 : Screen.Height;
        if (w <= 0 || h <= 0)
        {
            // A minimised window: keep what there is and try again on a later frame.
            if (!_zeroSizeLogged) EngineLog.Log($"MLPEColorGrading3DLUT: the screen is {w}x{h}; the grading target waits for a real size");
            _zeroSizeLogged = true;
            return false;
        }
        _screenWidth = w;
        _screenHeight = h;
        var previous = _hdrRT;
        _hdrRT = new RenderTexture(w, h, 24) { Name = "ColorGrading3DLUT Target" };
        _hdrRT.Create();
        if (Enabled && m_Camera is not null) m_Camera.TargetTexture = _hdrRT;
        if (previous is not null)
        {
            if (m_Camera is not null && m_Camera.TargetTexture == previous) m_Camera.TargetTexture = _hdrRT;
            EngineObject.DestroyImmediate(previous);
        }
        return true;
    }

    public override void Update()
    {
        if (!_setUp)
        {
            // The set-up waited for a screen with a size.
            if (!Screen.IsMinimized && Screen.Width > 0 && Screen.Height > 0) Start();
            return;
        }
        if (converted3DLut is not null) return;
        if (lutTex is not null) Convert(lutTex);
        if (converted3DLut is null)
        {
            Detach();
            return;
        }
        UpdateShaderValues();
        Attach();
    }

    public override void OnEnable()
    {
        if (converted3DLut is null) return;
        if (_foldInto is not null) UpdateShaderValues();
        else Attach();
    }

    public override void OnDisable()
    {
        _foldInto?.SetFloat(lutAmountProp, 0f);
        Detach();
    }

    public override void OnDestroy()
    {
        Detach();
        if (converted3DLut is not null) EngineObject.DestroyImmediate(converted3DLut);
        converted3DLut = null;
        if (_hdrRT is not null) EngineObject.DestroyImmediate(_hdrRT);
        _hdrRT = null;
        _cmdBuff?.Clear();
        _cmdBuff = null;
    }

    private void Attach()
    {
        if (_nextCamera is not null || _foldInto is not null) return;
        _nextCamera = FindUICamera();
        if (_nextCamera is null) return;
        if (_hdrRT is not null && m_Camera is not null) m_Camera.TargetTexture = _hdrRT;
        if (_cmdBuff is not null) _nextCamera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, _cmdBuff);
        _nextCamera.ClearFlags = CameraClearFlags.SolidColor;
        _nextCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
    }

    private void Detach()
    {
        if (m_Camera is not null && m_Camera.IsAlive) m_Camera.TargetTexture = null;
        if (_nextCamera is null) return;
        if (_nextCamera.IsAlive)
        {
            if (_cmdBuff is not null) _nextCamera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, _cmdBuff);
            _nextCamera.ClearFlags = CameraClearFlags.Depth;
        }
        _nextCamera = null;
    }

    /// <summary>The UI camera: the first enabled camera tagged "GuiCamera".</summary>
    internal static Camera? FindUICamera()
    {
        var list = RenderWorld.Cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled && list[i].CompareTag(Game.Tag.GuiCamera)) return list[i];
        return null;
    }

    /// <summary>Hands the table, strength, scale and offset to the grading material.</summary>
    public void UpdateShaderValues()
    {
        var material = _foldInto ?? mainMaterial;
        if (material is null || converted3DLut is null) return;
        int n = converted3DLut.Width;
        material.SetTexture(lutProp, converted3DLut);
        material.SetFloat(lutAmountProp, Enabled ? lutAmount : 0f);
        material.SetFloat(lutScaleProp, (n - 1) / (float)n);
        material.SetFloat(lutOffsetProp, 1f / (2f * n));
    }

    /// <summary>Replaces the table with the 16³ identity, which grades nothing.</summary>
    public void SetIdentityLut()
    {
        const int n = 16;
        var colors = new Color[n * n * n];
        float max = n - 1;
        for (int b = 0; b < n; b++)
            for (int g = 0; g < n; g++)
                for (int r = 0; r < n; r++)
                    colors[r + g * n + b * n * n] = new Color(r / max, g / max, b / max, 1f);
        if (converted3DLut is not null) EngineObject.DestroyImmediate(converted3DLut);
        converted3DLut = new Texture3D(n, n, n, TextureFormat.ARGB32, false);
        converted3DLut.SetPixels(colors);
        converted3DLut.Apply();
    }

    /// <summary>Drops the table, so the next frame converts <see cref="lutTex"/> again.</summary>
    public void Clear3DLut()
    {
        if (converted3DLut is not null) EngineObject.DestroyImmediate(converted3DLut);
        converted3DLut = null;
    }

    /// <summary>True when the strip's height is the whole square root of its width (256 × 16, 1024 × 32).</summary>
    public bool ValidDimensions(Texture2D? tex2d)
    {
        if (tex2d is null) return false;
        return tex2d.Height == (int)MathF.Floor(MathF.Sqrt(tex2d.Width));
    }

    /// <summary>Builds the table from a strip: tile k is blue slice k, red runs along a tile's columns, green down its rows.</summary>
    public void Convert(Texture2D? temp2DTex)
    {
        if (temp2DTex is null)
        {
            Logger.LogError("Couldn't color correct with 3D LUT texture. MLPEColorGrading3DLUT will be disabled.");
            return;
        }
        if (!ValidDimensions(temp2DTex))
        {
            EngineLog.LogWarning("The given 2D texture " + temp2DTex.Name + " cannot be used as a 3D LUT.");
            return;
        }
        var table = BuildTable(temp2DTex);
        if (converted3DLut is not null) EngineObject.DestroyImmediate(converted3DLut);
        converted3DLut = table;
    }

    /// <summary>The table of a valid strip, uploaded and clamped.</summary>
    internal static Texture3D BuildTable(Texture2D strip)
    {
        int n = strip.Height, width = strip.Width;
        var pixels = strip.GetPixels();
        var colors = new Color[n * n * n];
        for (int k = 0; k < n; k++)
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                    colors[i + j * n + k * n * n] = pixels[(n - 1 - j) * width + k * n + i];
        var tex = new Texture3D(n, n, n, TextureFormat.ARGB32, false);
        tex.SetPixels(colors);
        tex.Apply();
        tex.WrapMode = TextureWrapMode.Clamp;
        return tex;
    }
}
