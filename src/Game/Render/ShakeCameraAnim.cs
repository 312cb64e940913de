using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The one-shot camera shake: kicks the "Shake" object away from an impact direction, rebounds to minus half of it, and
/// returns to rest, over three times the given number of frames. Frames are counted in <see cref="Update"/> calls.
/// Without a camera root it does nothing.
/// </summary>
public sealed class ShakeCameraAnim
{
    private readonly Transform? _cameraShakeTrans;
    private int _frame;
    private bool _over;
    private Vector3 _toLocalPos;
    private int _toLocalPosFrame;
    private Vector3 _inverseToLocalPos;
    private int _inverseToLocalPosFrame;
    private int _overFrame;

    public ShakeCameraAnim() => _cameraShakeTrans = CameraShakeRig.FindShake();

    /// <summary>True while no shake runs.</summary>
    public bool IsOver => _over;

    /// <summary>Starts a shake away from <paramref name="bulletDir"/>; ignored while one runs.</summary>
    public void Start(Vector3 bulletDir, float range, int frame)
    {
        var shake = Shake;
        if (!_over || shake is null) return;
        var d = -Vec3.SafeNormalize(bulletDir);
        var p = shake.Position + d * range;
        _toLocalPos = shake.InverseTransformPoint(p);
        if (!float.IsFinite(_toLocalPos.X + _toLocalPos.Y + _toLocalPos.Z)) _toLocalPos = Vector3.Zero;
        _toLocalPosFrame = frame;
        _inverseToLocalPos = _toLocalPos * -0.5f;
        _inverseToLocalPosFrame = 2 * frame;
        _overFrame = 3 * frame;
        _frame = 0;
        _over = false;
    }

    /// <summary>One frame of the shake.</summary>
    public void Update()
    {
        if (_over) return;
        var shake = Shake;
        _frame++;
        if (_frame == _toLocalPosFrame) { if (shake is not null) shake.LocalPosition = _toLocalPos; }
        else if (_frame == _inverseToLocalPosFrame) { if (shake is not null) shake.LocalPosition = _inverseToLocalPos; }
        else if (_frame >= _overFrame) Stop();
    }

    /// <summary>Puts the shake object back at rest; idle.</summary>
    public void Stop()
    {
        var shake = Shake;
        if (shake is not null) shake.LocalPosition = Vector3.Zero;
        _over = true;
    }

    private Transform? Shake => EngineObject.IsNull(_cameraShakeTrans) ? null : _cameraShakeTrans;
}
