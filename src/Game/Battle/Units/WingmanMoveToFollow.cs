using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Walks at a speed to the wingman's formation place around a target, at its own height, turning to face it. Within
/// 0.1 of the place it stands and raises <c>onMoveEnd</c> in every such frame. A destroyed target ends the move.
/// </summary>
public sealed class WingmanMoveToFollow : IWingmanMove
{
    private readonly WingmanScript _script;
    private readonly Transform _transform;
    private readonly Transform _targetTrans;
    private readonly float _speed;
    private readonly int _collideLayerMask;
    private readonly float _distanceScale;

    public WingmanMoveToFollow(WingmanScript script, Transform targetTrans, float speed, int collideLayerMask, float distanceScale)
    {
        _script = script;
        _transform = script.Transform;
        _targetTrans = targetTrans;
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _distanceScale = distanceScale;
    }

    public void Update()
    {
        if (!_targetTrans.IsAlive)
        {
            _script.LoseMove(this);
            return;
        }
        var position = _transform.Position;
        var place = _script.CalcFollowPosition(_targetTrans.Position, _targetTrans.Forward, _distanceScale);
        var level = new Vector3(place.X, position.Y, place.Z);
        var d = level - position;
        float distance = d.Length();
        if (distance < 0.1f)
        {
            _script.onMoveEnd.Invoke();
            return;
        }
        float step = _speed * Time.DeltaTime;
        var motion = step < distance ? d * (step / distance) : d;
        _script.FaceAt(level);
        _script.WingmanCapsuleMove(motion, _collideLayerMask);
    }

    public void Stop() { }
}
