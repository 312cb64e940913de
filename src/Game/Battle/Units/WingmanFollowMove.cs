using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Follows a target in formation: each frame the wingman closes <c>lerp</c> of the way to its formation place at its
/// own height, turning to its path, unless it is already within the follow distance × scale of the target. When asked
/// to, it aims at its aim target instead of turning to its path (and aims even while it stands). Never raises
/// <c>onMoveEnd</c>. A destroyed target ends the following.
/// </summary>
public sealed class WingmanFollowMove : IWingmanMove
{
    private readonly WingmanScript _script;
    private readonly Transform _transform;
    private readonly Transform _targetTrans;
    private readonly float _lerp;
    private readonly int _collideLayerMask;
    private readonly bool _aimTarget;
    private readonly float _distanceScale;

    public WingmanFollowMove(WingmanScript script, Transform targetTrans, float lerp, int collideLayerMask, bool aimTarget, float distanceScale)
    {
        _script = script;
        _transform = script.Transform;
        _targetTrans = targetTrans;
        _lerp = lerp;
        _collideLayerMask = collideLayerMask;
        _aimTarget = aimTarget;
        _distanceScale = distanceScale;
    }

    public void Update()
    {
        if (!_targetTrans.IsAlive)
        {
            _script.LoseMove(this);
            return;
        }
        bool aimed = false;
        if (_aimTarget && _script.HaveAimTarget)
        {
            _script.TryAim();
            aimed = true;
        }
        var position = _transform.Position;
        var targetPos = _targetTrans.Position;
        if (Vector3.Distance(position, targetPos) < BattleData.WingmanFollowDis * _distanceScale) return;
        var place = _script.CalcFollowPosition(targetPos, _targetTrans.Forward, _distanceScale);
        var q = PortableMath.Lerp(position, place, _lerp);
        q.Y = position.Y;
        if (!aimed) _script.FaceAt(q);
        _script.WingmanCapsuleMove(q - position, _collideLayerMask);
    }

    public void Stop() { }
}
