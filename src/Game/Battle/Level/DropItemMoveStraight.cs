using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The collection: a straight flight that homes in on the collector's current position plus an offset, starting at
/// <see cref="BattleData.DropItemCollectSpeed"/> and gaining <see cref="BattleData.DropItemCollectAcceleration"/>
/// per second. Within 1 unit, or within one step, the item lands on the point and the flight ends.
/// </summary>
[Patchable]
public sealed class DropItemMoveStraight : IDropItemMove
{
    private const float ArriveDistance = 1.0f;

    private readonly DropItemScript _script;
    private readonly Transform _transform;
    private readonly Vector3 _startPosition;
    private readonly Transform _targetTrans;
    private readonly Vector3 _offset;
    private float _speed;

    public DropItemMoveStraight(DropItemScript script, Transform targetTrans, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(targetTrans);
        _script = script;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _targetTrans = targetTrans;
        _offset = offset;
        _speed = BattleData.DropItemCollectSpeed;
    }

    /// <summary>Where the flight started.</summary>
    public Vector3 StartPosition => _startPosition;

    /// <summary>The current speed.</summary>
    public float Speed => _speed;

    public void Update()
    {
        // A collector destroyed mid-flight leaves the item where it is, still flying; the scripts decide.
        if (EngineObject.IsNull(_targetTrans)) return;
        float dt = Time.DeltaTime;
        _speed += BattleData.DropItemCollectAcceleration * dt;
        var target = _targetTrans.Position + _offset;
        // A loose item's local position is its world position, without re-computing its matrix every frame.
        var position = _transform.Parent is null ? _transform.LocalPosition : _transform.Position;
        var to = target - position;
        float distance = to.Length();
        float stepLength = _speed * dt;
        if (distance < ArriveDistance || distance < stepLength)
        {
            _transform.Position = target;
            _script.InvokeMoveEnd();
            return;
        }
        _transform.Position = position + to / distance * stepLength;
    }

    public void Stop() { }
}
