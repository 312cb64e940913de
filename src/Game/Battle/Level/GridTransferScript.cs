using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Drives the player tank from one grid cell of the level to the next: along the fixed direction from the start to
/// the end point until the tank is within 0.5 of the end point or has passed it along that direction, then one more
/// step towards world +z, and raises <see cref="onMoveOver"/>.
/// </summary>
[Patchable]
public class GridTransferScript : Behaviour
{
    private const float ArriveDistance = 0.5f;

    /// <summary>The transfer is over.</summary>
    public sealed class OnMoveOverHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnMoveOverHandler onMoveOver = new();
#pragma warning restore IDE1006

    private MasterScript? _master;
    private Vector3 _endPos;
    private float _speed;
    private Vector3 _moveDir;
    private bool _canMove;
    private bool _warned;

    /// <summary>Whether the tank is being driven.</summary>
    public bool IsMoving => _canMove;

    /// <summary>Starts driving <paramref name="master"/> from <paramref name="startPos"/> towards <paramref name="endPos"/>.</summary>
    public void Init(MasterScript? master, Vector3 startPos, Vector3 endPos, float speed)
    {
        _master = master;
        _endPos = endPos;
        _speed = speed;
        var d = endPos - startPos;
        d.Y = 0f;
        float length = d.Length();
        _moveDir = length > 0f ? d / length : Vector3.Zero;
        _warned = false;
        if (EngineObject.IsNull(master))
        {
            _canMove = false;
            WarnMasterGone();
            return;
        }
        _canMove = true;
        master!.Anim?.Walk(true);
    }

    public override void Update()
    {
        if (!_canMove) return;
        if (EngineObject.IsNull(_master))
        {
            _canMove = false;
            WarnMasterGone();
            return;
        }
        var master = _master!;
        var transform = master.Transform;
        var position = transform.Position;
        var toEnd = _endPos - position;
        // Passing the end point along the drive counts as arriving: a long step or a sideways nudge would otherwise
        // carry the tank by and drive it on for ever.
        bool passed = Vector3.Dot(new Vector3(toEnd.X, 0f, toEnd.Z), _moveDir) <= 0f;
        if (toEnd.Length() < ArriveDistance || passed)
        {
            _canMove = false;
            transform.LookAt(position + Vector3.UnitZ);
            master.Move(Vector3.UnitZ * _speed * Time.DeltaTime);
            onMoveOver.Invoke();
            master.Anim?.Walk(false);
            return;
        }
        master.Anim?.Walk(true);
        master.Move(_moveDir * _speed * Time.DeltaTime);
        _endPos.Y = transform.Position.Y;
        if (Vector3.DistanceSquared(_endPos, transform.Position) > 0f) transform.LookAt(_endPos);
    }

    private void WarnMasterGone()
    {
        if (_warned) return;
        _warned = true;
        EngineLog.LogWarning("GridTransferScript: the tank is gone; the transfer stopped");
    }
}
