using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A hostage that runs straight to a target point once freed (<see cref="Run"/>) and reports its arrival with
/// <see cref="onMoveComplete"/>. Any contact stops the run where it is; a contact with the player tank also raises
/// <see cref="onCollideMaster"/>. Its state machine sits on its first child.
/// </summary>
[Patchable]
public class HostageScript : Behaviour
{
    private const float ArriveDistance = 0.1f;

    /// <summary>The player tank touched the hostage.</summary>
    public sealed class OnCollideMasterHandler : EngineEvent;
    /// <summary>The hostage reached its target.</summary>
    public sealed class OnMoveCompleteHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Running speed in world units per second.</summary>
    public float speed = 1.0f;

    public readonly OnCollideMasterHandler onCollideMaster = new();
    public readonly OnMoveCompleteHandler onMoveComplete = new();
#pragma warning restore IDE1006

    private Transform? _target;
    private bool _canMove;
    private Animator? _animator;
    private bool _warned;

    /// <summary>Whether the hostage is running.</summary>
    public bool IsMoving => _canMove;

    /// <summary>Sets the run's target; the hostage stands still.</summary>
    public void Init(Transform? target)
    {
        _animator = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;
        _target = target;
        _canMove = false;
    }

    /// <summary>Plays "Run" and, with a target, starts running to it.</summary>
    public void Run()
    {
        if (!EngineObject.IsNull(_animator)) _animator!.SetTrigger("Run");
        if (!EngineObject.IsNull(_target)) _canMove = true;
    }

    public override void Update()
    {
        if (!_canMove) return;
        if (EngineObject.IsNull(_target))
        {
            _canMove = false;
            if (!_warned)
            {
                _warned = true;
                EngineLog.LogWarning("HostageScript: the run's target is gone; the hostage stops");
            }
            return;
        }
        var target = _target!.Position;
        var position = Vec3.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        Transform.Position = position;
        if (Vector3.Distance(position, target) >= ArriveDistance) return;
        _canMove = false;
        if (!EngineObject.IsNull(_animator)) _animator!.SetTrigger("Idle");
        onMoveComplete.Invoke();
    }

    public override void OnTriggerEnter(Collider other)
    {
        _canMove = false;
        if (LevelContact.IsPlayer(other)) onCollideMaster.Invoke();
    }
}
