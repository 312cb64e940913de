using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Renders a screen's tank model into a temporary, screen-sized render texture for the UI to show (on a
/// <see cref="RawImage"/>): the camera at "Tank/TankRenderCamera" under this object draws into it every frame.
/// A minimised window has no size to render at; then no texture is taken and <see cref="RenderTexture"/> is none.
/// </summary>
public abstract class TankScreenRender : Behaviour, ICameraRenderCallbacks
{
    /// <summary>The path of the camera that renders the tank.</summary>
    public const string CameraPath = "Tank/TankRenderCamera";

    private RenderTexture? _renderTexture;
    private Camera? _camera;

    /// <summary>The texture the tank is rendered into, or none.</summary>
    public RenderTexture? RenderTexture => _renderTexture;

    /// <summary>The camera that renders the tank, or none.</summary>
    public Camera? RenderCamera => EngineObject.IsNull(_camera) ? null : _camera;

    public override void Awake()
    {
        int width = Screen.IsMinimized ? 0 : Screen.Width;
        int height = Screen.IsMinimized ? 0 : Screen.Height;
        if (width < 1 || height < 1)
        {
            EngineLog.LogWarning(GetType().Name + ": the screen is " + width + " x " + height + "; no render texture taken");
            return;
        }
        _renderTexture = Engine.RenderTexture.GetTemporary(width, height, 8);
        _camera = Transform.Find(CameraPath)?.GameObject.GetComponent<Camera>();
        if (_camera is null)
        {
            Logger.LogError(GetType().Name + ": no camera at " + CameraPath);
            return;
        }
        _camera.TargetTexture = _renderTexture;
    }

    void ICameraRenderCallbacks.OnPreCull() { }

    // On the camera itself: the texture's device resources are let go and re-made when the camera draws.
    void ICameraRenderCallbacks.OnPreRender() => _renderTexture?.Release();

    void ICameraRenderCallbacks.OnPostRender() { }

    public override void OnDestroy()
    {
        if (!EngineObject.IsNull(_camera) && ReferenceEquals(_camera!.TargetTexture, _renderTexture)) _camera.TargetTexture = null;
        Engine.RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
        _camera = null;
    }
}
