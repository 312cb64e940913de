using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Brings a bullet back, level, to a scene object: through every pawn on its way (each reported once in a row) and
/// stopped by the first wall. Arrived within 0.5 of the target, it raises <c>onMoveEnd</c> every frame until the
/// scripts stop it. Made by <see cref="BulletScript.Return"/>.
/// </summary>
public sealed class BulletReturnFly
{
    private const float ArriveDistance = 0.5f;

    private readonly BulletScript _bullet;
    private readonly BulletScriptParam _param;
    private readonly Transform _transform;
    private readonly Transform? _target;
    private readonly Vector3 _startPos;

    public BulletReturnFly(BulletScript bullet, BulletScriptParam param, Transform? target)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        _bullet = bullet;
        _param = param;
        _transform = bullet.Transform;
        _target = target;
        _startPos = _transform.Position;
    }

    public void Update()
    {
        var position = _transform.Position;
        // Without a live target there is nowhere left to go: the bullet has arrived where it is.
        if (EngineObject.IsNull(_target))
        {
            _bullet.InvokeMoveEnd(position);
            return;
        }

        var v = _target!.Position - position;
        v.Y = 0f;
        float dis = v.Length();
        if (dis < ArriveDistance)
        {
            _bullet.InvokeMoveEnd(position);
            return;
        }

        var moveDir = v / dis;
        // Never past the target: a fast bullet would otherwise jump over the arrival circle and swing about it for ever.
        float moveDis = MathF.Min(_param.Speed * Time.DeltaTime, dis);
        if (_bullet.CheckHit(false, moveDir, out var hit, moveDis, _param.TargetLayerMask))
        {
            var pawn = BulletFlightStep.PawnOf(hit);
            _bullet.InvokeHit(pawn, hit.Point, hit.Normal, 0, 0);
            if (pawn is null || string.Equals(pawn.PawnType, PawnType.Scene, StringComparison.Ordinal))
            {
                _bullet.InvokeMoveEnd(position);
                return;
            }
        }

        BulletFlightStep.Advance(_bullet, position + moveDir * moveDis, _startPos, _param.MaxDistance);
    }
}
