using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The battle scene controller: holds the camera rig's handles and its two camera shakes. Scripts call
/// <see cref="Init"/> when a battle scene is set up and <see cref="Dispose"/> when it is torn down; while initialised
/// it is reachable as <see cref="I"/>.
/// </summary>
[Patchable]
public class BattleScript : Behaviour
{
    private static BattleScript? _instance;
    private Transform? _cameraRoot;
    private Transform? _camera;
    private ShakeCameraAnim? _shakeCamera;
    private LoopShakeCameraAnim? _loopShakeCamera;
    private bool _cameraPE;

    /// <summary>The initialised battle controller, or none outside a battle.</summary>
    public static BattleScript? I => EngineObject.IsNull(_instance) ? null : _instance;

    /// <summary>The transform of the object tagged "GameCameraRoot", or none.</summary>
    public Transform? CameraRootTrans => EngineObject.IsNull(_cameraRoot) ? null : _cameraRoot;

    /// <summary>The transform of the object tagged "MainCamera", or none.</summary>
    public Transform? Camera => EngineObject.IsNull(_camera) ? null : _camera;

    /// <summary>The camera root's world position; zero without a camera root.</summary>
    public Vector3 CameraPosition => CameraRootTrans?.Position ?? Vector3.Zero;

    /// <summary>Takes over <see cref="I"/>, finds the camera rig and makes both shakes.</summary>
    public void Init()
    {
        _instance = this;
        _cameraRoot = GameObject.FindWithTag(Game.Tag.GameCameraRoot)?.Transform;
        _camera = GameObject.FindWithTag(Game.Tag.MainCamera)?.Transform;
        _shakeCamera = new ShakeCameraAnim();
        _loopShakeCamera = new LoopShakeCameraAnim();
        BattlePhysics.DisableAutoSyncTransforms();
        EndableCameraPE(false);
    }

    /// <summary>Stops both shakes, drops the rig and leaves <see cref="I"/> unless another controller took it over.</summary>
    public void Dispose()
    {
        _shakeCamera?.Stop();
        _shakeCamera = null;
        // A looping shake left running would jitter the camera after the battle.
        _loopShakeCamera?.Stop();
        _cameraRoot = null;
        _camera = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Starts the one-shot shake away from <paramref name="bulletDir"/>.</summary>
    public void ShakeCamera(Vector3 bulletDir, float range, int frame) => _shakeCamera?.Start(bulletDir, range, frame);

    /// <summary>Starts the looping shake with this strength.</summary>
    public void StartShakeCamera(float range) => _loopShakeCamera?.Start(range);

    /// <summary>Stops the looping shake and puts the shaken camera part back at rest.</summary>
    public void StopShakeCamera() => _loopShakeCamera?.Stop();

    /// <summary>Switch for the camera's post-processing; it has no effect of its own.</summary>
    public void EndableCameraPE(bool enabled) => _cameraPE = enabled;

    /// <summary>The last value given to <see cref="EndableCameraPE"/>.</summary>
    public bool IsCameraPEEnabled => _cameraPE;

    public override void Update()
    {
        _shakeCamera?.Update();
        _loopShakeCamera?.Update();
    }
}
