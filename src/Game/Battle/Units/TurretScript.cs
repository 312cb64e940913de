using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The turning gun part of a unit. It finds the turret and its "Muzzle" child below the unit, turns the turret towards
/// an aim target by a fixed share per step, and tells the unit's pawn where and in which direction shots start.
/// </summary>
[Patchable]
public class TurretScript : Behaviour
{
    /// <summary>Share of the remaining turn made per aim step at aim ratio 1.</summary>
    public float RotateSpeed = 0.3f;

    private string _turretName = string.Empty;
    private GameObject? _turret;
    private Transform? _turretTrans;
    private Transform? _muzzleTrans;
    private Transform? _aimTarget;
    private Quaternion _lastTurretRotation = Quaternion.Identity;
    private bool _pauseAim;
    private float _aimRatio = 1f;
    private bool _aim;

    /// <summary>The turret object, or none.</summary>
    public GameObject? Turret => EngineObject.IsNull(_turret) ? null : _turret;

    /// <summary>The turret's "Muzzle" child, or none.</summary>
    public Transform? MuzzleTrans => EngineObject.IsNull(_muzzleTrans) ? null : _muzzleTrans;

    /// <summary>The path given to the last successful <see cref="Reload"/>.</summary>
    public string TurretName => _turretName;

    public void Init(string turretName, bool aim) => Reload(turretName, aim);

    /// <summary>Finds the turret at the "/"-separated path below this unit; logs and keeps the old one when absent.</summary>
    public void Reload(string turretName, bool aim)
    {
        var found = string.IsNullOrEmpty(turretName) ? null : Transform.Find(turretName);
        if (found is null)
        {
            Logger.LogError("{0}.{1} find turret fail", Name, turretName);
            return;
        }
        _turretName = turretName;
        _turret = found.GameObject;
        _turretTrans = found;
        _muzzleTrans = null;
        for (int i = 0; i < found.ChildCount; i++)
        {
            var c = found.GetChild(i);
            if (c.Name == "Muzzle") { _muzzleTrans = c; break; }
        }
        _aimTarget = null;
        _pauseAim = false;
        _aimRatio = 1f;
        _lastTurretRotation = found.Rotation;
        _aim = aim;
    }

    /// <summary>Sets the aim target; none leaves it unchanged.</summary>
    public void StartAim(GameObject? aimTarget)
    {
        if (!EngineObject.IsNull(aimTarget)) _aimTarget = aimTarget!.Transform;
    }

    /// <summary>
    /// Drops the aim target and sets the turret straight ahead relative to the hull at once; later steps start from
    /// there, so the turret stays on the hull's heading. Without a turret nothing changes.
    /// </summary>
    public void StopAim()
    {
        var turret = LiveTurretTrans;
        if (turret is null) return;
        _aimTarget = null;
        turret.LocalRotation = Quaternion.Identity;
        _lastTurretRotation = turret.Rotation;
    }

    public void PauseAim(bool pause)
    {
        _pauseAim = pause;
        if (!pause) TryAim();
    }

    public void AimRatio(float ratio) => _aimRatio = ratio;

    /// <summary>One aim step: towards the target, or back to the hull's heading without one.</summary>
    public void TryAim()
    {
        var turret = LiveTurretTrans;
        if (turret is null) return;
        var target = EngineObject.IsNull(_aimTarget) ? null : _aimTarget;
        float share = MathF.Min(1f, RotateSpeed * _aimRatio);
        if (target is not null)
        {
            if (!_pauseAim && _aimRatio > 0f)
            {
                var p = turret.Position;
                var tp = target.Position;
                var wanted = Quat.LookRotation(new Vector3(tp.X, p.Y, tp.Z) - p, Vector3.UnitY);
                turret.Rotation = Quat.Slerp(_lastTurretRotation, wanted, share);
            }
        }
        else if (_aimRatio > 0f)
        {
            turret.Rotation = Quat.Slerp(_lastTurretRotation, Transform.Rotation, share);
        }
        _lastTurretRotation = turret.Rotation;
    }

    /// <summary>The turret's forward axis with y set to 0 (not normalised again); zero without a turret.</summary>
    public Vector3 GetAttackDirection()
    {
        var turret = LiveTurretTrans;
        if (turret is null) return Vector3.Zero;
        var f = turret.Forward;
        return new Vector3(f.X, 0f, f.Z);
    }

    /// <summary>The muzzle's position, else 0.2 above and 0.2 in front of the turret; the unit's position without a turret.</summary>
    public Vector3 GetAttackPosition()
    {
        var muzzle = MuzzleTrans;
        if (muzzle is not null) return muzzle.Position;
        var turret = LiveTurretTrans;
        if (turret is null) return Transform.Position;
        return turret.Position + new Vector3(0f, 0.2f, 0f) + GetAttackDirection() * 0.2f;
    }

    /// <summary>Turns the turret to face its position + <paramref name="dir"/> within <paramref name="time"/> seconds, linearly.</summary>
    public void Rotate(Vector3 dir, float time)
    {
        var turret = LiveTurretTrans;
        if (turret is null) return;
        turret.TurnTo(turret.Position + dir, time).SetEase(Ease.Linear);
    }

    private Transform? LiveTurretTrans => EngineObject.IsNull(_turretTrans) ? null : _turretTrans;

    public override void Update()
    {
        if (_aim) TryAim();
    }
}
