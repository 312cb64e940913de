using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The player's tank. Scripts and level objects move it with <see cref="Move"/> each frame; it pushes blocking monsters
/// out of the way, never sinks below the ground plane, takes knock-backs, keeps the turret on the hull's anchor and
/// gives the point the battle camera aims at. The current tank is <see cref="Master"/>.
/// </summary>
public class MasterScript : Behaviour
{
    private static MasterScript? _master;
    private Transform? _turret;
    private Transform? _turretAnchor;
    private const float CameraWallDistance = 6.0f;
    private const float CameraMaxXOffset = 6.0f;

    /// <summary>A child whose world rotation is held at the identity (may be empty).</summary>
    public GameObject? FixedRotation;

    private PawnPusher? _pusher;
    private CharacterController? _controller;
    private MasterAnim? _anim;
    private bool _adjustCamera;
    private float _roomX;
    private float _roomY;
    private float _roomWidth;
    private float _roomHeight;
    private float _roomLeftWallX;
    private float _roomRightWallX;
    private Transform? _bossTrans;
    private MasterMoveRepulsed? _repulsed;

    /// <summary>The current tank, or none.</summary>
    public static MasterScript? Master => EngineObject.IsNull(_master) ? null : _master;

    public MasterAnim? Anim => _anim;

    /// <summary>Whether a knock-back is in progress.</summary>
    public bool IsRepulsed => _repulsed is not null;

    public void Init(TurretScript? turret, VehicleScript? vehicle)
    {
        var turretObject = EngineObject.IsNull(turret) ? null : turret!.Turret;
        _turret = turretObject?.Transform;
        var anchor = EngineObject.IsNull(vehicle) ? null : vehicle!.TurretAnchor;
        _turretAnchor = EngineObject.IsNull(anchor) ? null : anchor!.Transform;
        _controller = GetComponent<CharacterController>();
        _pusher = new PawnPusher(GameObject);
        _anim = new MasterAnim(GameObject, turret);
        _master = this;
    }

    /// <summary>
    /// Moves the tank by <paramref name="motion"/>: refused during a knock-back or when a pushed monster cannot give
    /// way (no flags); a third of the motion when monsters were pushed; never below height 0.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (_repulsed is not null) return CollisionFlags.None;
        var controller = EngineObject.IsNull(_controller) ? null : _controller;
        if (controller is null) return CollisionFlags.None;
        if (!float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            Logger.LogError("MasterScript.Move: motion is not finite");
            return CollisionFlags.None;
        }
        var position = Transform.Position;
        if (position.Y + motion.Y < 0f) motion.Y = -position.Y;
        bool blocked = false;
        bool pushed = _pusher is not null && _pusher.TryPush(position, motion, out blocked);
        if (blocked) return CollisionFlags.None;
        if (pushed) motion /= 3f;
        return controller.Move(motion);
    }

    /// <summary>Starts a knock-back, replacing any in progress.</summary>
    public void BeRepulsed(Vector3 dir, float distance)
    {
        if (EngineObject.IsNull(_controller)) return;
        _repulsed = new MasterMoveRepulsed(_controller, dir, distance);
    }

#pragma warning disable IDE1006 // script-facing name
    /// <summary>True at height 0 or below, otherwise the controller's grounded flag.</summary>
    public bool isGrounded => Transform.Position.Y <= 0f || (!EngineObject.IsNull(_controller) && _controller!.IsGrounded);
#pragma warning restore IDE1006

    public void SetAdjustCamera(bool adjust, GameObject? boss)
    {
        _adjustCamera = adjust;
        _bossTrans = EngineObject.IsNull(boss) ? null : boss!.Transform;
    }

    public void SetRoomInfo(float x, float y, float width, float height)
    {
        _roomX = x;
        _roomY = y;
        _roomWidth = width;
        _roomHeight = height;
        _roomLeftWallX = x - width * 0.5f;
        _roomRightWallX = x + width * 0.5f;
    }

    /// <summary>The room set by <see cref="SetRoomInfo"/>: centre x, centre y, width, height.</summary>
    public Vector4 RoomInfo => new(_roomX, _roomY, _roomWidth, _roomHeight);

    private Transform? Boss => EngineObject.IsNull(_bossTrans) ? null : _bossTrans;

    /// <summary>The camera's interpolation factor for this frame.</summary>
    public float GetCameraLerp() => (Boss is not null ? 3.0f : 4.2f) * Time.DeltaTime;

    /// <summary>The tank's position, its x shifted towards the boss or away from a near side wall when adjusting.</summary>
    public Vector3 GetCameraTargetPosition()
    {
        var p = Transform.Position;
        if (!_adjustCamera) return p;
        var boss = Boss;
        if (boss is not null)
        {
            p.X += Maths.Clamp(boss.Position.X - p.X, -CameraMaxXOffset, CameraMaxXOffset);
            return p;
        }
        float left = p.X - _roomLeftWallX;
        float right = _roomRightWallX - p.X;
        if (right < left && right < CameraWallDistance) p.X = _roomRightWallX - CameraWallDistance;
        else if (left < right && left < CameraWallDistance) p.X = _roomLeftWallX + CameraWallDistance;
        return p;
    }

    /// <summary>Drops the pusher, the controller and the animation wrapper; no longer the <see cref="Master"/>.</summary>
    public void Dispose()
    {
        _pusher?.Dispose();
        _pusher = null;
        _controller = null;
        _anim = null;
        if (ReferenceEquals(_master, this)) _master = null;
    }

    public override void Update()
    {
        if (!EngineObject.IsNull(_turret) && !EngineObject.IsNull(_turretAnchor))
            _turret!.Position = _turretAnchor!.Position;
        var repulsed = _repulsed;
        if (repulsed is null) return;
        repulsed.Update();
        if (repulsed.IsOver() && ReferenceEquals(_repulsed, repulsed)) _repulsed = null;
    }

    public override void LateUpdate()
    {
        if (!EngineObject.IsNull(FixedRotation)) FixedRotation!.Transform.Rotation = Quaternion.Identity;
    }
}
