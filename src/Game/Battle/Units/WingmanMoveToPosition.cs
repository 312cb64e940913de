using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Walks at a speed to a point at the wingman's own height, facing it from the start. In the frame it arrives, and in
/// every later frame, it raises <c>onMoveEnd</c>.
/// </summary>
[Patchable]
public sealed class WingmanMoveToPosition : IWingmanMove
{
    private readonly WingmanScript _script;
    private readonly Transform _transform;
    private readonly float _speed;
    private readonly int _collideLayerMask;
    private readonly Vector3 _tarPosition;

    public WingmanMoveToPosition(WingmanScript script, float speed, int collideLayerMask, Vector3 targetPos)
    {
        _script = script;
        _transform = script.Transform;
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _tarPosition = new Vector3(targetPos.X, _transform.Position.Y, targetPos.Z);
        script.FaceAt(_tarPosition);
    }

    /// <summary>The point walked to, at the wingman's height when the move began.</summary>
    public Vector3 TargetPosition => _tarPosition;

    public void Update()
    {
        var d = _tarPosition - _transform.Position;
        d.Y = 0f;
        float distance = d.Length();
        float step = _speed * Time.DeltaTime;
        if (distance > 0f) _script.WingmanCapsuleMove(d * (MathF.Min(step, distance) / distance), _collideLayerMask);
        if (step > distance) _script.onMoveEnd.Invoke();
    }

    public void Stop() { }
}
