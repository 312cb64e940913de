using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A station the player tank drives into. On entry it takes the tank over and parks it on the station's centre
/// (first along one axis, then straight), then raises <see cref="OnWaitOperate"/>. The scripts answer with
/// <see cref="OnOperateOver"/>; the station plays its "Operate" animation if it was used and raises
/// <see cref="OnOver"/> when that is over. The station's state machine sits on the same object, with
/// <see cref="StationOperateStateScript"/> on its "Operate" state and <see cref="StationOverStateScript"/> on "Over".
/// </summary>
[Patchable]
public class StationScript : Behaviour
{
    /// <summary>The player tank entered the station.</summary>
    public sealed class OnCollideMasterHandler : EngineEvent;
    /// <summary>The tank is parked and waits for the player's decision.</summary>
    public sealed class OnWaitOperateHandler : EngineEvent;
    /// <summary>The station's operation is over.</summary>
    public sealed class OnOverHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnCollideMasterHandler onCollideMaster = new();
#pragma warning restore IDE1006
    public readonly OnWaitOperateHandler OnWaitOperate = new();
    public readonly OnOverHandler OnOver = new();

    private Animator? _animator;
    private MasterScript? _master;
    private Vector3 _movePos;
    private bool _isMoveing;
    private float _moveSpeed = 5.0f;
    private bool _isEnable = true;
    private bool _isHorizontal;
    private bool _warned;

    /// <summary>Whether the parking drive is running.</summary>
    public bool IsMoving => _isMoveing;

    /// <summary>Whether entering starts anything.</summary>
    public bool IsEnable => _isEnable;

    /// <summary>The tank being (or last) parked, or none.</summary>
    public MasterScript? Master => EngineObject.IsNull(_master) ? null : _master;

    public override void Awake() => _animator = GetComponent<Animator>();

    /// <summary>With <paramref name="isHorizontal"/> the tank first lines up on z, otherwise on x.</summary>
    public void Init(bool isHorizontal) => _isHorizontal = isHorizontal;

    public void SetEnable(bool enable) => _isEnable = enable;

    /// <summary>The player's decision: plays "Operate" when used, else the operation is over at once.</summary>
    public void OnOperateOver(bool isUse)
    {
        if (!isUse)
        {
            OnOperateAnimationOver();
            return;
        }
        if (EngineObject.IsNull(_animator))
        {
            // Without a state machine the animation can never end; the operation is over at once.
            Logger.LogError("StationScript.OnOperateOver: the station has no animator");
            OnOperateAnimationOver();
            return;
        }
        _animator!.SetTrigger("Operate");
    }

    /// <summary>Raises <see cref="OnOver"/>, then triggers "Over".</summary>
    public void OnOperateAnimationOver()
    {
        OnOver.Invoke();
        if (!EngineObject.IsNull(_animator)) _animator!.SetTrigger("Over");
    }

    /// <summary>The end of the "Over" animation; nothing to do.</summary>
    public void OnOverAnimationOver() { }

    /// <summary>Starts parking the tank on the station's centre.</summary>
    public void EnterStation()
    {
        if (EngineObject.IsNull(_master))
        {
            WarnMasterGone();
            return;
        }
        _movePos = Transform.Position;
        _isMoveing = true;
        _master!.Anim?.Walk(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!_isEnable) return;
        var master = LevelContact.Master(other);
        if (master is null) return;
        _master = master;
        onCollideMaster.Invoke();
        EnterStation();
    }

    public override void Update()
    {
        if (!_isMoveing) return;
        if (EngineObject.IsNull(_master))
        {
            _isMoveing = false;
            WarnMasterGone();
            return;
        }
        _movePos = Transform.Position;
        if (!ParkingDrive.Step(_master!, _movePos, _isHorizontal, _moveSpeed)) return;
        _isMoveing = false;
        OnWaitOperate.Invoke();
        _master!.Anim?.Walk(false);
    }

    private void WarnMasterGone()
    {
        if (_warned) return;
        _warned = true;
        EngineLog.LogWarning("StationScript: the tank is gone; parking stopped");
    }
}
