using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Walks straight at a target at a speed, turning to its path each frame. Less than the minimum distance from the
/// target (horizontally) it stands and raises <c>onMoveEnd</c> in every such frame. A destroyed target ends the move.
/// </summary>
[Patchable]
public sealed class WingmanMoveToTarget : IWingmanMove
{
    private readonly WingmanScript _script;
    private readonly Transform _transform;
    private readonly Transform _targetTrans;
    private readonly float _speed;
    private readonly int _collideLayerMask;
    private readonly float _minDistance;

    public WingmanMoveToTarget(WingmanScript script, Transform targetTrans, float speed, int collideLayerMask, float minDistance)
    {
        _script = script;
        _transform = script.Transform;
        _targetTrans = targetTrans;
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _minDistance = minDistance;
    }

    public void Update()
    {
        if (!_targetTrans.IsAlive)
        {
            _script.LoseMove(this);
            return;
        }
        var position = _transform.Position;
        var d = _targetTrans.Position - position;
        d.Y = 0f;
        float distance = d.Length();
        if (distance < _minDistance)
        {
            _script.onMoveEnd.Invoke();
            return;
        }
        if (distance <= 0f) return; // on the target with no least distance: no way to head
        var motion = d * (_speed * Time.DeltaTime / distance);
        _script.FaceAt(position + motion);
        _script.WingmanCapsuleMove(motion, _collideLayerMask);
    }

    public void Stop() { }
}
