using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A pickup of the battle. It is first thrown onto the ground, where it bounces until it rests
/// (<see cref="MoveThrow"/>); when collected it flies in a straight, accelerating line to the collector
/// (<see cref="MoveStraightTo"/>). Each phase ends with <see cref="onMoveEnd"/>. Items set their position directly;
/// they never test collisions.
/// </summary>
[Patchable]
public class DropItemScript : Behaviour
{
    /// <summary>A movement phase ended: the item rests on the ground or reached the collector.</summary>
    public sealed class OnMoveEndHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised when a throw or a collection ends (not when a movement is replaced or stopped).</summary>
    public readonly OnMoveEndHandler onMoveEnd = new();
#pragma warning restore IDE1006

    private IDropItemMove? _move;

    /// <summary>The movement in progress, or none.</summary>
    public IDropItemMove? CurrentMove => _move;

    /// <summary>Starts idle.</summary>
    public void Init() => _move = null;

    /// <summary>Throws the item from where it is towards <paramref name="target"/>'s horizontal position.</summary>
    public void MoveThrow(Vector3 target) => _move = new DropItemMoveParabolic(this, target);

    /// <summary>Flies the item to <paramref name="target"/>'s position plus <paramref name="offset"/>, read every frame.</summary>
    public void MoveStraightTo(GameObject? target, Vector3 offset)
    {
        if (EngineObject.IsNull(target))
        {
            Logger.LogError("DropItemScript.MoveStraightTo: the target is none");
            return;
        }
        _move = new DropItemMoveStraight(this, target!.Transform, offset);
    }

    /// <summary>Drops the movement without an event.</summary>
    public void Stop() => _move = null;

    /// <summary>Drops the movement without an event.</summary>
    public void Dispose() => _move = null;

    /// <summary>Drops the movement, then raises <see cref="onMoveEnd"/>. Called by the models when they finish.</summary>
    public void InvokeMoveEnd()
    {
        _move = null;
        onMoveEnd.Invoke();
    }

    public override void Update() => _move?.Update();
}
