using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The opening lens: glides the main camera from an offset pose into its normal pose when a level opens
/// (<c>Init(delay, true, speed)</c>), or from its normal pose to a closer end pose (<c>Init(delay, false, speed)</c>),
/// and raises <see cref="OnMoveEvent"/> when it arrives. Each frame covers frame time × speed of the remaining way,
/// so the glide eases out; it counts as arrived when the x coordinate is within 0.03 of the target.
/// </summary>
public sealed class OpeningLensCameraControl : Behaviour
{
    /// <summary>Raised when the glide arrives.</summary>
    public sealed class OnMoveEventHandler : EngineEvent;

    private const float ArriveDistanceX = 0.03f;

    public readonly OnMoveEventHandler OnMoveEvent = new();

#pragma warning disable IDE1006 // script-facing name
    public Vector3 startPosOff = new(-6f, -18f, 8f);
    public Vector3 startRotationOff = new(-15f, 0f, 0f);
#pragma warning restore IDE1006

    private readonly Vector3 _endPosOff = new(3.36f, -3.48f, 8.75f);
    private readonly Vector3 _endRotation = new(-5.87f, 0f, 0f);
    private Vector3 _targetPos;
    private Quaternion _targetRotation = Quaternion.Identity;
    private Vector3 _defaultPos;
    private Quaternion _defaultRotation = Quaternion.Identity;
    private Transform? _cameraTrans;
    private bool _canRun;
    private float _speed = 1f;

    /// <summary>True while the glide runs.</summary>
    public bool IsRunning => _canRun;
    public Vector3 TargetPosition => _targetPos;
    public Quaternion TargetRotation => _targetRotation;

    /// <summary>Sets up a glide that starts after <paramref name="delay"/> seconds; without a main camera nothing happens.</summary>
    public void Init(float delay, bool is_start, float speed)
    {
        var main = Camera.Main;
        _cameraTrans = main?.Transform;
        var cam = _cameraTrans;
        if (cam is null) return;
        if (is_start)
        {
            _targetPos = cam.Position;
            _targetRotation = cam.Rotation;
            cam.Position = _targetPos + startPosOff;
            cam.Rotation = Quat.Euler(Quat.ToEuler(_targetRotation) + startRotationOff);
            _defaultPos = _targetPos;
            _defaultRotation = _targetRotation;
        }
        else
        {
            _targetPos = cam.Position + _endPosOff;
            _targetRotation = Quat.Euler(Quat.ToEuler(cam.Rotation) + _endRotation);
            _defaultPos = cam.Position;
            _defaultRotation = cam.Rotation;
        }
        _speed = speed;
        CancelInvoke(nameof(SetCanRun));
        Invoke(nameof(SetCanRun), delay);
    }

    /// <summary>Starts the glide (the delayed call of <see cref="Init"/>).</summary>
    public void SetCanRun() => _canRun = true;

    /// <summary>Puts the camera back at the pose it had before the glide; a running glide goes on.</summary>
    public void Reset()
    {
        if (EngineObject.IsNull(_cameraTrans)) return;
        _cameraTrans!.Position = _defaultPos;
        _cameraTrans.Rotation = _defaultRotation;
    }

    public override void Update()
    {
        if (!_canRun) return;
        var cam = _cameraTrans;
        if (EngineObject.IsNull(cam))
        {
            _canRun = false;
            return;
        }
        float t = Time.DeltaTime * _speed;
        cam!.Rotation = Quat.Slerp(cam.Rotation, _targetRotation, t);
        var pos = Vec3.Slerp(cam.Position, _targetPos, t);
        cam.Position = pos;
        // Only x is compared: a glide that differs in y or z alone arrives on its first step.
        if (MathF.Abs(pos.X - _targetPos.X) <= ArriveDistanceX)
        {
            _canRun = false;
            OnMoveEvent.Invoke();
        }
    }
}
