using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The component on every battle unit: its kind and number, its muzzle points, where and in which direction it shoots,
/// and the rim-light flashes the scripts show on it. Scripts call <see cref="Init"/> first.
/// </summary>
[Patchable]
public class PawnScript : Behaviour
{
    /// <summary>The pawn's kind, one of the <see cref="Game.PawnType"/> values.</summary>
    public string PawnType = string.Empty;
    /// <summary>The pawn's number, given by the scripts and reported by hits.</summary>
    public int PawnID;
    /// <summary>Whether the pawn can be moved; read only by the scripts.</summary>
    public bool Movable;
    /// <summary>Where the muzzle flash effect is placed (may be empty).</summary>
    public GameObject? MuzzleFx;
    public GameObject? Muzzle;
    public GameObject? Muzzle1;
    public GameObject? Muzzle2;
    public GameObject? Muzzle3;
    public GameObject? Muzzle4;
    public GameObject? Muzzle5;
    public GameObject? Muzzle6;
    public GameObject? Muzzle7;
    public GameObject? Muzzle8;
    public GameObject? Muzzle9;

    private PawnHitFlash? _hitFlash;
    private PawnWaitDeadFlash? _waitDeadFlash;
    private float _radius;
    private TurretScript? _turret;

    /// <summary>The radius given to <see cref="Init"/>.</summary>
    public float Radius => _radius;

    /// <summary>Stores the radius, finds the turret on this object and prepares the hit flash (idle).</summary>
    public void Init(float radius)
    {
        _radius = radius;
        _turret = GetComponent<TurretScript>();
        _hitFlash = new PawnHitFlash(GameObject);
        BattleHash.Track(this);
    }

    /// <summary>Restarts the hit flash at its white phase.</summary>
    public void ShowHitFlash() => _hitFlash?.Start();

    /// <summary>Starts the wait-dead glow; a second call changes nothing.</summary>
    public void ShowWaitDeadFlash()
    {
        if (_waitDeadFlash is not null || _hitFlash is null) return;
        _waitDeadFlash = new PawnWaitDeadFlash(_hitFlash);
    }

    /// <summary>Ends both flashes and leaves the meshes with a white rim of power 0.</summary>
    public void Dispose()
    {
        _waitDeadFlash?.Dispose();
        _waitDeadFlash = null;
        _hitFlash?.Dispose();
        _hitFlash = null;
    }

    public Vector3 GetPosition() => Transform.Position;

    /// <summary>Muzzle 0 to 9, or none for any other index or an empty slot.</summary>
    public GameObject? GetMuzzle(int index)
    {
        var m = index switch
        {
            0 => Muzzle,
            1 => Muzzle1,
            2 => Muzzle2,
            3 => Muzzle3,
            4 => Muzzle4,
            5 => Muzzle5,
            6 => Muzzle6,
            7 => Muzzle7,
            8 => Muzzle8,
            9 => Muzzle9,
            _ => null,
        };
        return EngineObject.IsNull(m) ? null : m;
    }

    /// <summary>Where a shot from muzzle <paramref name="index"/> starts: the muzzle, else the turret, else the pawn.</summary>
    public Vector3 GetAttackPosition(int index)
    {
        var muzzle = GetMuzzle(index);
        if (muzzle is not null) return muzzle.Transform.Position;
        var turret = LiveTurret;
        return turret is not null ? turret.GetAttackPosition() : Transform.Position;
    }

    /// <summary>The turret's attack direction, else the pawn's forward axis with y set to 0 (not normalised again).</summary>
    public Vector3 GetAttackDirection()
    {
        var turret = LiveTurret;
        if (turret is not null) return turret.GetAttackDirection();
        var f = Transform.Forward;
        return new Vector3(f.X, 0f, f.Z);
    }

    /// <summary>The scene object of the turret's muzzle; none without a turret or muzzle.</summary>
    public GameObject? GetMasterMuzzle()
    {
        var muzzle = LiveTurret?.MuzzleTrans;
        return EngineObject.IsNull(muzzle) ? null : muzzle!.GameObject;
    }

    /// <summary>Where to place the muzzle flash: <see cref="MuzzleFx"/>, else the turret's muzzle, else the pawn.</summary>
    public GameObject GetMuzzleFx()
    {
        if (!EngineObject.IsNull(MuzzleFx)) return MuzzleFx!;
        return GetMasterMuzzle() ?? GameObject;
    }

    private TurretScript? LiveTurret => EngineObject.IsNull(_turret) ? null : _turret;

    public override void Update()
    {
        if (_waitDeadFlash is not null) _waitDeadFlash.Update();
        else _hitFlash?.Update();
    }
}
