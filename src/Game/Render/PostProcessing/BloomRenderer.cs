using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The bloom source camera: a second camera, switched off so the frame does not draw it, that copies the main
/// camera's projection once and, after all per-frame updates, renders by hand with the bloom replacement shader
/// (matched by the "RenderType" tag) into its own target. The lowest quality levels skip it.
/// </summary>
public sealed class BloomRenderer : Behaviour
{
    public const string ReplacementTag = "RenderType";

#pragma warning disable IDE1006 // script-facing name
    public Camera? mainCamera;
    public Shader? renderBloomTexShader;
#pragma warning restore IDE1006

    private Camera? _myCamera;

    public override void Awake()
    {
        _myCamera = GetComponent<Camera>();
        if (_myCamera is null) return;
        _myCamera.Enabled = false;
        synchronizeProjModeAndFrustomWithMainCamera();
    }

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Copies projection mode, orthographic size, clip distances and field of view from <see cref="mainCamera"/>.</summary>
    public void synchronizeProjModeAndFrustomWithMainCamera()
    {
        if (_myCamera is null || EngineObject.IsNull(mainCamera)) return;
        _myCamera.Orthographic = mainCamera!.Orthographic;
        _myCamera.OrthographicSize = mainCamera.OrthographicSize;
        _myCamera.NearClipPlane = mainCamera.NearClipPlane;
        _myCamera.FarClipPlane = mainCamera.FarClipPlane;
        _myCamera.FieldOfView = mainCamera.FieldOfView;
    }
#pragma warning restore IDE1006

    public override void LateUpdate()
    {
        if (EngineObject.IsNull(_myCamera) || !QualitySettings.Current.Bloom) return;
        _myCamera!.RenderWithShader(renderBloomTexShader, ReplacementTag);
    }
}
