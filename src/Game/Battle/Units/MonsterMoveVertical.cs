using System.Numerics;

namespace GearHawks.Game;

/// <summary>
/// Rises or sinks to a height at the speed that reaches it in the given time (1 s for times under 0.01), without
/// collision test or move events. On reaching the height it raises <c>onMoveEnd(true)</c> once and then holds it; the
/// time-out sets the height exactly.
/// </summary>
public class MonsterMoveVertical : IMonsterMove
{
    private readonly MonsterScript _script;
    private readonly float _targetY;
    private readonly float _speed;
    private bool _arrived;

    public MonsterMoveVertical(MonsterScript script, float targetY, float time)
    {
        _script = script;
        _targetY = targetY;
        float t = MathF.Abs(time) < 0.01f ? 1f : time;
        _speed = (targetY - script.Transform.Position.Y) / t;
    }

    public float Speed => _speed;

    public void Update()
    {
        if (_arrived) return;
        var transform = _script.Transform;
        var p = transform.Position;
        float y = p.Y;
        float next = y + _speed * Engine.Time.DeltaTime;
        bool crossed = (next < _targetY) != (y < _targetY);
        if (crossed) next = _targetY;
        transform.Position = new Vector3(p.X, next, p.Z);
        if (!crossed) return;
        _arrived = true;
        _script.onMoveEnd.Invoke(true);
    }

    public void Stop()
    {
        var transform = _script.Transform;
        var p = transform.Position;
        transform.Position = new Vector3(p.X, _targetY, p.Z);
    }

    public bool CanBeRepulsed() => false;
}
