using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Renders the main 3D camera into an off-screen texture of the screen size, fits its field of view to the aspect
/// (40 degrees at the design aspect), and sizes the decorative bars above and below the design-height region.
/// Listeners of <see cref="OnResize"/> must take <see cref="RenderTexture"/> anew after each rebuild.
/// </summary>
public sealed class MainCameraAutoResize : Behaviour
{
    /// <summary>Raised after every rebuild.</summary>
    public sealed class OnResizeHandler : EngineEvent;

    private const float DesignFieldOfViewFactor = 22.488756f;

    public readonly OnResizeHandler OnResize = new();

    private RenderTexture? _renderTexture;
    private Camera? _camera;

#pragma warning disable IDE1006 // script-facing name
    public RectTransform? up_normal;
    public RectTransform? down_normal;
    public RectTransform? up_elite;
    public RectTransform? down_elite;
    public RectTransform? root;
#pragma warning restore IDE1006

    /// <summary>The camera's current off-screen target, or none.</summary>
    public RenderTexture? RenderTexture => _renderTexture;

    public override void Start()
    {
        _camera = GetComponent<Camera>();
        GeneterRenderTexture(Screen.Width, Screen.Height);
    }

    /// <summary>Rebuilds the camera's texture and fits the field of view and the bars to width × height.</summary>
    public void GeneterRenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Logger.LogError("MainCameraAutoResize: size {0}x{1} is not valid", width, height);
            return;
        }
        if (_renderTexture is not null)
        {
            Engine.RenderTexture.ReleaseTemporary(_renderTexture);
            _renderTexture = null;
        }
        _renderTexture = Engine.RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 8);
        if (_camera is not null && _camera.IsAlive)
        {
            _camera.TargetTexture = _renderTexture;
            _camera.FieldOfView = DesignFieldOfViewFactor / ((float)width / height);
        }
        float h = root is not null && root.IsAlive ? root.Rect.Height : 0f;
        float barHeight = Math.Max((h - Adapt.DevHeight) * 0.5f, 0f);
        var size = new Vector2(width, barHeight);
        SetSize(up_normal, size);
        SetSize(down_normal, size);
        SetSize(up_elite, size);
        SetSize(down_elite, size);
        OnResize.Invoke();
    }

    private static void SetSize(RectTransform? bar, Vector2 size)
    {
        if (bar is not null && bar.IsAlive) bar.SizeDelta = size;
    }

    public override void OnDestroy()
    {
        Engine.RenderTexture.ReleaseTemporary(_renderTexture);
        if (_camera is not null && _camera.IsAlive && _camera.TargetTexture == _renderTexture) _camera.TargetTexture = null;
        _renderTexture = null;
    }
}
