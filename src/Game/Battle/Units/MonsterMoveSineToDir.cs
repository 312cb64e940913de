using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Walks a sine wave along a direction, with wavelength a and amplitude b (1 for values of 0 or less). The point is
/// computed from the elapsed time, so a monster that was blocked catches up once the way is free. A blocked step raises
/// <c>onMoveEnd(false)</c>. The speed rate does not apply.
/// </summary>
public class MonsterMoveSineToDir : IMonsterMove
{
    private const float Pi2 = 6.2831855f;
    private readonly MonsterScript _script;
    private readonly Vector3 _dir;
    private readonly float _speed;
    private readonly int _collideLayerMask;
    private readonly float _startTime;
    private readonly Vector3 _startPosition;
    private readonly float _a;
    private readonly float _b;
    private readonly Quaternion _rotation;

    public MonsterMoveSineToDir(MonsterScript script, Vector3 dir, float speed, float a, float b, int collideLayerMask)
    {
        _script = script;
        _dir = Vec3.SafeNormalize(dir);
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _a = a > 0f ? a : 1f;
        _b = b > 0f ? b : 1f;
        _startTime = Time.TimeSinceStart;
        _startPosition = script.Transform.Position;
        _rotation = Quat.FromToRotation(Vector3.UnitX, dir);
    }

    public float Wavelength => _a;
    public float Amplitude => _b;

    public void Update()
    {
        var transform = _script.Transform;
        float s = _speed * (Time.TimeSinceStart - _startTime);
        var local = new Vector3(s, 0f, MathF.Sin(Pi2 * s / _a) * _b);
        var p = Vector3.Transform(local, _rotation) + _startPosition;
        var delta = p - transform.Position;
        if (delta.LengthSquared() > 1e-10f) transform.Rotation = Quat.LookRotation(delta, Vector3.UnitY);
        if (!_script.MonsterCapsuleMove(delta, _collideLayerMask)) _script.onMoveEnd.Invoke(false);
    }

    public void Stop() { }

    public bool CanBeRepulsed() => false;
}
