using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The tank on the home, skin and upgrade screens. A finger dragged across it spins it about its vertical axis (a
/// swipe across the whole screen turns it once around); a short tap (under 0.5 s) fires <see cref="onAttack"/>, at
/// most once a second. Touches that begin over a UI element count for neither. While rotation is on, the turret
/// keeps to the hull's anchor.
/// </summary>
public class HomeTankScript : Behaviour
{
    private const float TapTime = 0.5f;
    private const float AttackInterval = 1.0f;

    /// <summary>The player tapped the tank.</summary>
    public sealed class OnAttackHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnAttackHandler onAttack = new();
#pragma warning restore IDE1006

    /// <summary>Factor of the finger-drag rotation.</summary>
    public float RotateSpeed = 1f;

    /// <summary>The tank's animations.</summary>
    public readonly HomeTankAnim Anim = new();

    private bool _rotate = true;
    private bool _rotating;
    private Transform? _turret;
    private Transform? _turretAnchor;
    private float _lastTouchTime;
    private float _lastAttackTime;

    /// <summary>Whether dragging rotates the tank.</summary>
    public bool Rotate => _rotate;

    /// <summary>Whether a drag is in progress.</summary>
    public bool IsRotating => _rotating;

    /// <summary>Shows <paramref name="turret"/> as the tank's turret (none for none) and reloads its animations.</summary>
    public void SetTurret(GameObject? turret)
    {
        _turret = EngineObject.IsNull(turret) ? null : turret!.Transform;
        Anim.ReloadTurret(turret);
    }

    /// <summary>Shows <paramref name="vehicle"/> as the hull, reloads its animations and takes its turret anchor.</summary>
    public void SetVehicle(GameObject? vehicle)
    {
        Anim.ReloadVehicle(vehicle);
        var anchor = EngineObject.IsNull(vehicle) ? null : vehicle!.GetComponent<VehicleScript>()?.TurretAnchor;
        _turretAnchor = EngineObject.IsNull(anchor) ? null : anchor!.Transform;
    }

    /// <summary>Switches drag rotation (and the turret's following) on or off; ends any drag.</summary>
    public void SetRotate(bool rotate)
    {
        _rotate = rotate;
        _rotating = false;
    }

    /// <summary>Drops the turret and the anchor.</summary>
    public void Dispose()
    {
        _turret = null;
        _turretAnchor = null;
    }

    public override void Update()
    {
        int touches = Input.TouchCount;
        Touch touch = touches > 0 ? Input.GetTouch(0) : default;
        if (_rotate)
        {
            if (_rotating && touches == 0) _rotating = false;
            else if (!_rotating && touches > 0 && touch.Phase == TouchPhase.Began && !Input.IsPointerOverUI(touch.FingerId)) _rotating = true;
            if (_rotating)
            {
                float turn = RotateSpeed * (touch.DeltaPosition.X / Math.Max(1, Screen.Width) * -360f);
                if (turn != 0f) Transform.Rotate(new Vector3(0f, turn, 0f), Space.Self);
            }
            if (!EngineObject.IsNull(_turret) && !EngineObject.IsNull(_turretAnchor))
                _turret!.SetPositionAndRotation(_turretAnchor!.Position, _turretAnchor.Rotation);
        }
        if (touches == 0) return;
        float now = Time.TimeSinceStart;
        if (touch.Phase == TouchPhase.Began && !Input.IsPointerOverUI(touch.FingerId)) _lastTouchTime = now;
        if (touch.Phase == TouchPhase.Ended && !Input.IsPointerOverUI(touch.FingerId)
            && now - _lastTouchTime < TapTime && now - _lastAttackTime > AttackInterval)
        {
            _lastAttackTime = now;
            onAttack.Invoke();
        }
    }
}
