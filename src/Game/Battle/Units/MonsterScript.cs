using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Moves, turns and aims a monster and reports what happens to it. Scripts call <see cref="Init"/>, then drive the
/// monster with a birth (<see cref="Born"/>), one movement at a time, knock-backs, aiming and melee probes, and finally
/// <see cref="Dispose"/>. Every move through the room goes through one collision-tested step, the capsule move
/// (<see cref="MonsterCapsuleMove(Vector3, int)"/>), which moves by the whole motion or not at all.
/// <para>Per frame: while a live follow anchor is set the monster copies its pose and does nothing else; otherwise the
/// birth steps, then the knock-back, then either one aim step (no movement), the movement's step (before its stop time)
/// or the movement's end (its Stop, then <see cref="onMoveEnd"/> with true).</para>
/// After <see cref="Dispose"/> the commands do nothing; a birth or knock-back still running finishes its course.
/// </summary>
[Patchable]
public class MonsterScript : Behaviour
{
    /// <summary>Share of the remaining turn towards the aim target made by one aim step at aim ratio 1.</summary>
    public const float AimRotateSpeed = 0.3f;

    /// <summary>The movement ended (true) or was blocked in this frame (false).</summary>
    public sealed class OnMoveEndHandler : EngineEvent<bool>;
    /// <summary>The player tank is inside the melee trigger volume: contact point and normal.</summary>
    public sealed class OnCollideMasterHandler : EngineEvent<Vector3, Vector3>;
    /// <summary>An attack animation reached its hit moment.</summary>
    public sealed class OnAnimHitHandler : EngineEvent<MonsterAnimHit>;
    /// <summary>The monster has travelled another move-event interval; carries the distance in whole intervals.</summary>
    public sealed class OnMoveHandler : EngineEvent<float>;
    /// <summary>The animation state machine entered an idle state.</summary>
    public sealed class OnAnimResetHandler : EngineEvent;
    /// <summary>The birth movement ended.</summary>
    public sealed class OnBornOverHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnMoveEndHandler onMoveEnd = new();
    public readonly OnCollideMasterHandler onCollideMaster = new();
    public readonly OnAnimHitHandler onAnimHit = new();
    public readonly OnMoveHandler onMove = new();
    public readonly OnAnimResetHandler onAnimReset = new();
    public readonly OnBornOverHandler onBornOver = new();
#pragma warning restore IDE1006

    /// <summary>The trigger volume of the monster's melee reach (may be empty).</summary>
    public Collider? MeleeCollider;

    private MonsterAnim? _anim;
    private TurretScript? _turret;
    private CapsuleCollider? _capsule;
    private float _radius;
    private MonsterMoveRepulsed? _repulsed;
    private IMonsterBorn? _born;
    private IMonsterMove? _move;
    // The follow movement made last, started again for the next MoveToTarget (see there).
    private PatchSafeSpare<MonsterMoveToTarget> _follow;
    private float _stopTime;
    private Transform? _aimTarget;
    private bool _pauseAim;
    private float _aimRatio = 1f;
    private bool _moveable;
    private int _blockMask;
    private float _moveSpeedRate = 1f;
    private PawnPusher? _pusher;
    private MonsterMoveEventGen? _moveEvent;
    private MonsterMeleeColliderScript? _melee;
    private GameObject? _followAnchor;
    private bool _disposed;
    private UnitTurnQueue? _turns;

    public MonsterAnim? Anim => _anim;
    public float Radius => _radius;
    public bool Movable => _moveable;

    /// <summary>The movement in progress, or none.</summary>
    public IMonsterMove? CurrentMove
    {
        get
        {
            // Handed out, the follow may be kept and compared by whoever asked: it is never reused.
            if (_follow.TryTake(out var follow) && ReferenceEquals(follow, _move)) _follow = default;
            return _move;
        }
    }

    /// <summary>The movement in progress, read without handing it out (<see cref="CurrentMove"/>).</summary>
    internal IMonsterMove? MoveInProgress => _move;

    /// <summary>The knock-back in progress, or none.</summary>
    public MonsterMoveRepulsed? CurrentRepulsed => _repulsed;
    /// <summary>The birth in progress, or none.</summary>
    public IMonsterBorn? CurrentBorn => _born;
    /// <summary>The turret given to <see cref="Init"/>, or none.</summary>
    public TurretScript? Turret => EngineObject.IsNull(_turret) ? null : _turret;
    /// <summary>Whether <see cref="Dispose"/> has run (and no new <see cref="Init"/> since).</summary>
    public bool IsDisposed => _disposed;

    private static float Now => Time.TimeSinceStart;

    // Life cycle -----------------------------------------------------------------------------------------------

    public void Init(bool movable, TurretScript? turret, int blockMask)
    {
        _disposed = false;
        _anim = new MonsterAnim(GameObject, turret);
        _turret = turret;
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule is not null)
        {
            _capsule.IsTrigger = true;
            _radius = _capsule.Radius * Transform.LossyScale.Z;
        }
        else _radius = 0f;
        _aimTarget = null;
        _pauseAim = false;
        _aimRatio = 1f;
        _moveable = movable;
        _blockMask = blockMask;
        _moveSpeedRate = 1f;
        _followAnchor = null;
        _pusher = new PawnPusher(GameObject);
        _moveEvent = new MonsterMoveEventGen();
        _melee = null;
        if (!EngineObject.IsNull(MeleeCollider))
        {
            MeleeCollider!.IsTrigger = true;
            _melee = MeleeCollider.GetComponent<MonsterMeleeColliderScript>() ?? MeleeCollider.GameObject.AddComponent<MonsterMeleeColliderScript>();
            _melee.Init(this);
        }
        CrowdSeparation.Join(this);
    }

    /// <summary>Drops the pusher, the animation wrapper, the turret, the movement, the move events, the melee component and the anchor.</summary>
    public void Dispose()
    {
        _pusher?.Dispose();
        _pusher = null;
        _anim = null;
        _turret = null;
        _move = null;
        _moveEvent = null;
        _melee = null;
        _followAnchor = null;
        _disposed = true;
        CrowdSeparation.Leave(this);
    }

    /// <summary>Starts a birth: 1 thrown along an arc, 2 walking in over <paramref name="time"/>; other kinds change nothing.</summary>
    public void Born(int bornType, Vector3 fromPos, Vector3 toPos, float time)
    {
        if (_disposed) return;
        switch (bornType)
        {
            case 1: _born = new MonsterBornThrow(this, fromPos, toPos); break;
            case 2: _born = new MonsterBornWalk(this, fromPos, toPos, time, _blockMask); break;
        }
    }

    /// <summary>Called by the birth movement when it ends.</summary>
    public void BornOver()
    {
        _born = null;
        onBornOver.Invoke();
    }

    // Movement commands ----------------------------------------------------------------------------------------

    /// <summary>
    /// Walks along <paramref name="dir"/> (its height dropped) at <paramref name="speed"/> units a second for
    /// <paramref name="time"/> seconds, blocked by the layers of <paramref name="collideLayerMask"/>; with
    /// <paramref name="bounce"/> it turns off what blocks it, else it raises <c>onMoveEnd(false)</c> in each blocked
    /// frame and keeps trying. Replaces the movement in progress; <c>onMoveEnd(true)</c> when the time is up.
    /// </summary>
    public void MoveToDir(float time, Vector3 dir, float speed, int collideLayerMask, bool bounce)
    {
        if (_disposed) return;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        _stopTime = Now + time;
        TurnTowards(Transform.Position + flat);
        _anim?.Walk(true, 1f);
        _move = new MonsterMoveToDir(this, flat, speed, collideLayerMask, bounce);
    }

    /// <summary>Starts a straight move towards <paramref name="targetPos"/> for <paramref name="time"/> seconds when nothing
    /// but the player tank is in the way; false (and nothing changes) otherwise.</summary>
    public bool TryMoveStraightToPosition(float time, Vector3 targetPos, float speed, int collideLayerMask)
    {
        if (_disposed) return false;
        var d = targetPos - Transform.Position;
        d.Y = 0f;
        float distance = d.Length();
        var dir = Vec3.SafeNormalize(d);
        if (!EngineObject.IsNull(_capsule) && RaycastTool.CapsuleCast(_capsule!, dir, distance, collideLayerMask & ~(1 << Layer.Player)))
            return false;
        MoveToDir(time, dir, speed, collideLayerMask, false);
        return true;
    }

    /// <summary>
    /// Walks to <paramref name="p1"/> (at the monster's own height) and then to <paramref name="p2"/> at
    /// <paramref name="speed"/>, for <paramref name="time"/> seconds; level geometry and other monsters never stop it.
    /// </summary>
    public void MoveByPath2(float time, float speed, Vector3 p1, Vector3 p2, int collideLayerMask)
    {
        if (_disposed) return;
        float y = Transform.Position.Y;
        var first = new Vector3(p1.X, y, p1.Z);
        _stopTime = Now + time;
        TurnTowards(first);
        _anim?.Walk(true, 1f);
        _move = new MonsterMoveByPath(this, [first, p2], speed, collideLayerMask);
    }

    /// <summary>Faces <paramref name="dir"/> and backs away from it.</summary>
    public void MoveBackToDir(float time, Vector3 dir, float speed, int collideLayerMask)
    {
        if (_disposed) return;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        _stopTime = Now + time;
        TurnTowards(Transform.Position + flat);
        _anim?.WalkBack(true);
        _move = new MonsterMoveToDir(this, -flat, speed, collideLayerMask, false);
    }

    /// <summary>
    /// Follows <paramref name="target"/> at <paramref name="speed"/> for <paramref name="time"/> seconds, raising
    /// <c>onMoveEnd(false)</c> in each frame the layers of <paramref name="collideLayerMask"/> block it.
    /// </summary>
    public void MoveToTarget(float time, GameObject? target, float speed, int collideLayerMask)
    {
        if (_disposed) return;
        if (EngineObject.IsNull(target))
        {
            Logger.LogError("MonsterScript.MoveToTarget {0}: no target", Name);
            return;
        }
        _stopTime = Now + time;
        _anim?.Walk(true, 1f);
        // The follow made last is started again (a chasing monster is sent after its target again at every move end),
        // unless it is in its own step or a script patches the class or has seen it (CurrentMove).
        if (_follow.TryTake(out var follow) && follow.CanRefollow)
        {
            follow.Follow(target!.Transform, speed, collideLayerMask);
            _move = follow;
            return;
        }
        follow = new MonsterMoveToTarget(this, target!.Transform, speed, collideLayerMask);
        _follow.Keep(follow);
        _move = follow;
    }

    /// <summary>Jumps along <paramref name="dir"/> at <paramref name="speed"/>, landing after <paramref name="time"/> seconds.</summary>
    public void JumpToDir(float time, Vector3 dir, float speed)
    {
        if (_disposed) return;
        _stopTime = Now + time;
        TurnTowards(Transform.Position + dir);
        _anim?.Walk(true, time);
        _move = new MonsterJumpToDir(this, time, dir, speed);
    }

    /// <summary>
    /// Rises or sinks to the height <paramref name="targetY"/> over <paramref name="time"/> seconds; raises
    /// <c>onMoveEnd(true)</c> on arrival and again when the time is up.
    /// </summary>
    public void MoveVertical(float time, float targetY)
    {
        if (_disposed) return;
        if (!float.IsFinite(targetY))
        {
            Logger.LogError("MonsterScript.MoveVertical {0}: target height {1} is not a number", Name, targetY);
            return;
        }
        _stopTime = Now + time;
        _move = new MonsterMoveVertical(this, targetY, time);
    }

    /// <summary>
    /// Flies off along <paramref name="dir"/> at <paramref name="speed"/> in an arc for <paramref name="time"/> seconds
    /// (a split-off part), and is set to the height <paramref name="y"/> when it ends. The mask is not used.
    /// </summary>
    public void SplitMove(float time, Vector3 dir, float speed, float y, int collideLayerMask)
    {
        if (_disposed) return;
        if (!float.IsFinite(y))
        {
            Logger.LogError("MonsterScript.SplitMove {0}: end height {1} is not a number", Name, y);
            return;
        }
        _stopTime = Now + time;
        _move = new MonsterSplitMoveToDir(this, time, dir, speed, y, collideLayerMask);
    }

    /// <summary>
    /// Weaves along <paramref name="dir"/> at <paramref name="speed"/> for <paramref name="time"/> seconds: a sine
    /// of wavelength <paramref name="a"/> and amplitude <paramref name="b"/> (world units) across the direction,
    /// raising <c>onMoveEnd(false)</c> in each frame the layers of <paramref name="collideLayerMask"/> block it.
    /// </summary>
    public void MoveSineToDir(float time, Vector3 dir, float speed, float a, float b, int collideLayerMask)
    {
        if (_disposed) return;
        _stopTime = Now + time;
        _anim?.Walk(true, 1f);
        _move = new MonsterMoveSineToDir(this, dir, speed, a, b, collideLayerMask);
    }

    /// <summary>Drops the movement (without its Stop or an event), switches move events off and stops walking.</summary>
    public void Stop()
    {
        if (_disposed) return;
        _move = null;
        _moveEvent?.Stop();
        _anim?.Walk(false, 1f);
        _anim?.WalkBack(false);
    }

    /// <summary>Multiplier of the speed of the speed-driven movements, from the next frame.</summary>
    public void SetMoveSpeedRate(float rate) => _moveSpeedRate = rate;

    /// <summary><paramref name="rawSpeed"/> × the speed rate.</summary>
    public float Speed(float rawSpeed) => rawSpeed * _moveSpeedRate;

    /// <summary>
    /// The damage one hit of this monster does, from its kind's <paramref name="rawDamage"/> (unchanged here). The
    /// scripts ask it for every melee hit and shot, so a balance patch that replaces this method reaches every
    /// monster of the running game at once.
    /// </summary>
    public float Damage(float rawDamage) => rawDamage;

    /// <summary>Switches the move events on, counting from 0.</summary>
    public void StartMoveEvent()
    {
        if (_disposed) return;
        _moveEvent?.Start();
    }

    /// <summary>Whether the block mask holds the wall-tile layer; only such monsters are pushed by the tank.</summary>
    public bool IsBlock() => (_blockMask & (1 << Layer.TileWall)) != 0;

    /// <summary>Called when the tank pushes the monster: a capsule move against the block mask, if the monster is movable.</summary>
    public bool MonsterMovePushed(Vector3 motion)
    {
        if (_disposed || !_moveable) return false;
        return MonsterCapsuleMove(motion, _blockMask);
    }

    /// <summary>Starts a knock-back beside any movement; false during movements that cannot be knocked back.</summary>
    public bool BeRepulsed(Vector3 dir, float distance)
    {
        if (_disposed) return false;
        if (_move is not null && !_move.CanBeRepulsed()) return false;
        _repulsed = new MonsterMoveRepulsed(this, dir, distance, _blockMask);
        return true;
    }

    /// <summary>The capsule move: moves by the whole motion unless something in the mask would come within the pawn gap.</summary>
    public bool MonsterCapsuleMove(Vector3 motion, int layerMask) => CapsuleMove(motion, layerMask, withHit: false, out _);

    /// <inheritdoc cref="MonsterCapsuleMove(Vector3, int)"/>
    public bool MonsterCapsuleMove(Vector3 motion, int layerMask, out RaycastHit hitInfo) => CapsuleMove(motion, layerMask, withHit: true, out hitInfo);

    private bool CapsuleMove(Vector3 motion, int layerMask, bool withHit, out RaycastHit hitInfo)
    {
        hitInfo = default;
        if (!float.IsFinite(motion.X + motion.Y + motion.Z)) return false;
        if (layerMask > 0)
        {
            float len = motion.Length();
            var dir = Vec3.SafeNormalize(motion);
            if (_radius > 0.8f)
            {
                var from = Transform.Position + new Vector3(0f, 0.5f, 0f);
                float probe = _radius + len + BattleData.PawnMinDistance;
                if (withHit ? Physics.Raycast(from, dir, out hitInfo, probe, layerMask) : Physics.Raycast(from, dir, probe, layerMask)) return false;
            }
            if (!EngineObject.IsNull(_capsule))
            {
                float reach = len + BattleData.PawnMinDistance;
                if (withHit ? RaycastTool.CapsuleCastHit(_capsule!, dir, out hitInfo, reach, layerMask)
                            : RaycastTool.CapsuleCast(_capsule!, dir, reach, layerMask))
                    return false;
            }
        }
        Transform.Translate(motion, Space.World);
        _moveEvent?.Move(this, motion);
        return true;
    }

    // Aim and turning ------------------------------------------------------------------------------------------

    public void StartAim(GameObject? aimTarget)
    {
        if (!EngineObject.IsNull(aimTarget)) _aimTarget = aimTarget!.Transform;
    }

    public void StopAim() => _aimTarget = null;

    /// <summary>Sets the pause flag, then makes one aim step at once.</summary>
    public void PauseAim(bool pause)
    {
        _pauseAim = pause;
        TryAim();
    }

    public void AimRatio(float ratio) => _aimRatio = ratio;

    /// <summary>One aim step: a fixed share of the remaining turn about the vertical axis towards the aim target.</summary>
    public void TryAim()
    {
        if (EngineObject.IsNull(_aimTarget) || _pauseAim || !(_aimRatio > 0f)) return;
        var p = Transform.Position;
        var t = _aimTarget!.Position;
        var look = new Vector3(t.X, p.Y, t.Z) - p;
        if (look.LengthSquared() < 1e-10f) return; // on top of the target: no heading to turn to
        var wanted = Quat.LookRotation(look, Vector3.UnitY);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, wanted, MathF.Min(1f, _aimRatio * AimRotateSpeed));
    }

    /// <summary>Turns to face position + <paramref name="dir"/> within <paramref name="time"/> seconds, linearly.</summary>
    public void Rotate(Vector3 dir, float time) => UnitTurns.LookAt(Turns, Transform.Position + dir, time, linear: true);

    /// <summary>Starts a turn towards <paramref name="point"/> within <see cref="BattleData.MonsterLookAtTime"/>.</summary>
    internal void TurnTowards(Vector3 point) => UnitTurns.LookAt(Turns, point, BattleData.MonsterLookAtTime, linear: false);

    private UnitTurnQueue Turns => _turns ??= new UnitTurnQueue(Transform);

    /// <summary>Enables or disables the capsule collider and the melee component.</summary>
    public void EnableCollide(bool enable)
    {
        if (!EngineObject.IsNull(_capsule)) _capsule!.Enabled = enable;
        if (!EngineObject.IsNull(_melee)) _melee!.Enabled = enable;
    }

    /// <summary>Probes for the player tank ahead within the radius + <paramref name="distance"/>.</summary>
    public bool MeleeAttack(float distance, out Vector3 position, out Vector3 normal)
    {
        position = Vector3.Zero;
        normal = Vector3.Zero;
        if (EngineObject.IsNull(_capsule)) return false;
        if (!RaycastTool.CapsuleCastHit(_capsule!, Transform.Forward, out var hit, _radius + distance, 1 << Layer.Player)) return false;
        position = hit.Point;
        normal = hit.Normal;
        return true;
    }

    /// <summary>
    /// Whether the monster stands in the crowd that keeps monsters apart this frame, with its ground radius, and whether
    /// it stands fast there (cannot be moved). Riders, births, knock-backs and monsters without an enabled collider
    /// take no part.
    /// </summary>
    internal bool TakesPartInCrowd(out float radius, out bool standsFast)
    {
        radius = _radius;
        standsFast = !_moveable;
        if (_disposed || !(_radius > 0f) || EngineObject.IsNull(_capsule) || !_capsule!.Enabled) return false;
        if (_followAnchor is not null && _followAnchor.IsAlive) return false;
        return _born is null && _repulsed is null;
    }

    /// <summary>Whether nothing of the static layers lies within <paramref name="margin"/> of the monster's capsule.</summary>
    internal bool ClearOfStatics(float margin)
    {
        if (EngineObject.IsNull(_capsule)) return false;
        var c = _capsule!;
        var t = Transform;
        var center = t.TransformPoint(c.Center);
        var half = Vector3.UnitY * MathF.Max(0f, c.Height * 0.5f * t.LossyScale.Y - _radius);
        return !Physics.CheckCapsule(center + half, center - half, _radius + margin, Layer.StaticBlockLayer);
    }

    /// <summary>While set, the monster copies the anchor's pose and suspends its own updates; none ends following.</summary>
    public void FollowAnchor(GameObject? anchor)
    {
        if (_disposed) return;
        _followAnchor = anchor;
    }

    // Frame ----------------------------------------------------------------------------------------------------

    public override void Update()
    {
        var anchor = _followAnchor;
        if (anchor is not null && anchor.IsAlive)
        {
            var seat = anchor.Transform;
            var p = seat.Position;
            var r = seat.Rotation;
            // A rider on a standing boss stays put, so its collider is not marked as moved in every frame.
            if (Transform.Position != p || Transform.Rotation != r) Transform.SetPositionAndRotation(p, r);
            return;
        }

        _born?.Update();

        var repulsed = _repulsed;
        if (repulsed is not null)
        {
            repulsed.Update();
            if (repulsed.IsOver() && ReferenceEquals(_repulsed, repulsed)) _repulsed = null;
        }

        var move = _move;
        if (move is null)
        {
            TryAim();
            return;
        }
        if (Now < _stopTime)
        {
            move.Update();
            return;
        }
        move.Stop();
        if (ReferenceEquals(_move, move)) _move = null;
        _moveEvent?.Stop();
        onMoveEnd.Invoke(true);
    }
}
