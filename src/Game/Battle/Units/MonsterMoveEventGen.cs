using System.Numerics;

namespace GearHawks.Game;

/// <summary>
/// Turns the distance a monster travels into <c>onMove</c> events, one per <see cref="BattleData.MoveEventInterval"/>
/// (strictly passed), carrying the travelled distance in whole intervals. Every successful capsule move counts while on.
/// </summary>
public sealed class MonsterMoveEventGen
{
    // One move can cross at most this many intervals; a non-positive or tiny interval must not loop without end.
    private const int MaxEventsPerMove = 1024;
    private bool _on;
    private float _totalDis;
    private float _lastEventDis;

    public bool IsOn => _on;
    public float TotalDistance => _totalDis;

    public void Start()
    {
        _on = true;
        _totalDis = 0f;
        _lastEventDis = 0f;
    }

    public void Stop() => _on = false;

    public void Move(MonsterScript monster, Vector3 motion)
    {
        if (!_on) return;
        float len = motion.Length();
        if (!float.IsFinite(len)) return;
        _totalDis += len;
        float interval = BattleData.MoveEventInterval;
        if (!(interval > 0f)) return;
        for (int n = 0; n < MaxEventsPerMove && _totalDis - _lastEventDis > interval; n++)
        {
            _lastEventDis += interval;
            monster.onMove.Invoke(_lastEventDis);
        }
    }
}
