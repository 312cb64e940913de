using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The weapons workshop: on entry it parks the player tank on its "ParkingSpot" child like a station and raises
/// <see cref="OnWaitOperate"/>. It takes the tank once; disabling and enabling the component arms it again.
/// </summary>
public class WeaponsWorkshopScript : Behaviour
{
    /// <summary>The child the tank parks on.</summary>
    public const string ParkingSpotName = "ParkingSpot";

    /// <summary>The player tank entered the workshop.</summary>
    public sealed class OnCollideMasterHandler : EngineEvent;
    /// <summary>The tank is parked in the workshop.</summary>
    public sealed class OnWaitOperateHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnCollideMasterHandler onCollideMaster = new();
#pragma warning restore IDE1006
    public readonly OnWaitOperateHandler OnWaitOperate = new();

    private MasterScript? _master;
    private Vector3 _movePos;
    private Transform? _moveTrans;
    private bool _isMoving;
    private bool _isHorizontal = true;
    private float _moveSpeed = 5.0f;
    private bool _isEnable = true;
    private bool _warned;

    /// <summary>Whether the parking drive is running.</summary>
    public bool IsMoving => _isMoving;

    /// <summary>Whether entering starts anything.</summary>
    public bool IsEnable => _isEnable;

    public override void OnEnable()
    {
        _isMoving = false;
        _isEnable = true;
    }

    public override void OnDisable()
    {
        _isMoving = false;
        _isEnable = false;
    }

    /// <summary>Starts parking the tank on the "ParkingSpot" child; logs and leaves the tank free without one.</summary>
    public void EnterWeaponsWorkshop()
    {
        var spot = FindParkingSpot();
        if (spot is null)
        {
            Logger.LogError("WeaponsWorkshop Prefab is not exist ParkingSpot GameObject");
            return;
        }
        if (EngineObject.IsNull(_master))
        {
            WarnMasterGone();
            return;
        }
        _isEnable = false;
        _movePos = spot.Position;
        _moveTrans = spot;
        _isMoving = true;
        _master!.Anim?.Walk(true);
    }

    private Transform? FindParkingSpot()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == ParkingSpotName) return child;
        }
        return null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!_isEnable) return;
        var master = LevelContact.Master(other);
        if (master is null) return;
        _master = master;
        onCollideMaster.Invoke();
        EnterWeaponsWorkshop();
    }

    public override void Update()
    {
        if (!_isMoving) return;
        if (EngineObject.IsNull(_master) || EngineObject.IsNull(_moveTrans))
        {
            _isMoving = false;
            WarnMasterGone();
            return;
        }
        _movePos = _moveTrans!.Position;
        if (!ParkingDrive.Step(_master!, _movePos, _isHorizontal, _moveSpeed)) return;
        _isMoving = false;
        OnWaitOperate.Invoke();
        _master!.Anim?.Walk(false);
    }

    private void WarnMasterGone()
    {
        if (_warned) return;
        _warned = true;
        EngineLog.LogWarning("WeaponsWorkshopScript: the tank or the parking spot is gone; parking stopped");
    }
}
