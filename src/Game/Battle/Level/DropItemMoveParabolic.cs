using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The throw: arcs under <see cref="BattleData.DropItemGravity"/> that would come back to the start height after the
/// first arc's time, each landing (height 0 or below) starting a new arc with half the upward and half the
/// horizontal speed, until the upward speed falls below <see cref="BattleData.DropItemBounceMinSpeed"/>.
/// </summary>
[Patchable]
public sealed class DropItemMoveParabolic : IDropItemMove
{
    private readonly DropItemScript _script;
    private readonly Transform _transform;
    private Vector3 _startPosition;
    private readonly Vector3 _dir;
    private float _startTime;
    private readonly float _moveTime;
    private float _ySpeed;
    private float _xSpeed;

    /// <summary>A throw from the item's position towards <paramref name="targetPosition"/> (its height is not used).</summary>
    public DropItemMoveParabolic(DropItemScript script, Vector3 targetPosition)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        var d = targetPosition - _startPosition;
        var flat = new Vector3(d.X, 0f, d.Z);
        float h = flat.Length();
        // A throw in place has no direction; it bounces where it is.
        _dir = h > 0f ? flat / h : Vector3.Zero;
        _startTime = Time.TimeSinceStart;
        float moveTime = GameRandom.Shared.Range(BattleData.DropItemThrowTime[0], BattleData.DropItemThrowTime[1]);
        _moveTime = moveTime;
        _xSpeed = moveTime > 0f ? h / moveTime : 0f;
        _ySpeed = moveTime * 0.5f * BattleData.DropItemGravity;
    }

    /// <summary>The first arc's time in seconds.</summary>
    public float MoveTime => _moveTime;

    /// <summary>The upward speed at the start of the current arc.</summary>
    public float YSpeed => _ySpeed;

    /// <summary>The horizontal speed of the current arc.</summary>
    public float XSpeed => _xSpeed;

    public void Update()
    {
        float now = Time.TimeSinceStart;
        float t = now - _startTime;
        float x = _startPosition.X + _xSpeed * t * _dir.X;
        float z = _startPosition.Z + _xSpeed * t * _dir.Z;
        float y = _startPosition.Y + t * (2f * _ySpeed - t * BattleData.DropItemGravity) * 0.5f;
        _transform.Position = new Vector3(x, MathF.Max(y, 0f), z);
        if (y > 0f) return;
        if (_ySpeed < BattleData.DropItemBounceMinSpeed)
        {
            _script.InvokeMoveEnd();
            return;
        }
        _startPosition = new Vector3(x, 0f, z);
        _startTime = now;
        _ySpeed *= 0.5f;
        _xSpeed *= 0.5f;
    }

    public void Stop() { }
}
