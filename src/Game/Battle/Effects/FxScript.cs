using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Moves a visual effect (a muzzle flash, a spark) in a straight line: endlessly along a direction, or to a point.
/// It hits nothing; it is there for looks.
/// </summary>
public sealed class FxScript : Behaviour
{
    private IFxFly? _fly;

    /// <summary>The current flight, or none when the effect stands still.</summary>
    public IFxFly? Fly { get => _fly; internal set => _fly = value; }

    /// <summary>Places the effect at <paramref name="from"/> and moves it along <paramref name="dir"/> at <paramref name="speed"/> units per second until stopped.</summary>
    public void MoveDir(Vector3 from, Vector3 dir, float speed) => _fly = new FxStraightDirFly(this, from, dir, speed);

    /// <summary>Places the effect at <paramref name="from"/> and moves it to <paramref name="to"/> at <paramref name="speed"/> units per second.</summary>
    public void MoveTargetPos(Vector3 from, Vector3 to, float speed) => _fly = new FxStraightTargetFly(this, from, to, speed);

    /// <summary>Stops the effect where it is.</summary>
    public void Stop() => _fly = null;

    /// <summary>Stops the effect and removes this component; the effect's object stays.</summary>
    public void Dispose()
    {
        _fly = null;
        EngineObject.Destroy(this);
    }

    public override void Update() => _fly?.Update();
}
