using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Walks the huge boss along world x, starting towards +x. A refused step either turns it round along x (bounce; it
/// does not move in that frame) or raises the boss's <c>onMoveEnd</c> (in every blocked frame).
/// </summary>
[Patchable]
public sealed class HugeBossMoveX : IHugeBossMove
{
    private readonly HugeBossScript _script;
    private readonly float _speed;
    private readonly int _collideLayerMask;
    private readonly bool _bonuce;
    private Vector3 _dir = Vector3.UnitX;

    public HugeBossMoveX(HugeBossScript script, float speed, int collideLayerMask, bool bounce)
    {
        _script = script;
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _bonuce = bounce;
    }

    /// <summary>The current walking direction: world right or left.</summary>
    public Vector3 Direction => _dir;

    public void Update()
    {
        if (_script.Move(_dir * (_speed * Time.DeltaTime), _collideLayerMask)) return;
        if (_bonuce) _dir.X = -_dir.X;
        else _script.onMoveEnd.Invoke();
    }

    public void Stop() { }
}
