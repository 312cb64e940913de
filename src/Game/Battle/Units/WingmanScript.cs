using System.Collections;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A small allied unit that flies in formation around a target (as a rule the player tank), moves to points or
/// targets, turns towards an aim target, and comes in and out of the scene: dropping from above (<see cref="Appear"/>),
/// rising away (<see cref="Disappear"/>), or standing in place with a see-through material (<see cref="AlphaAppear"/>).
/// <para>It holds one movement at a time (<see cref="IWingmanMove"/>). Per frame: without a movement one aim step;
/// with one, its step until its time (an hour) is up, then its Stop and <see cref="onMoveEnd"/>. Wingmen move without
/// collision tests. A followed or aimed target that is destroyed ends the following or the aiming.</para>
/// The formation index (1 to 4) picks the angle in <see cref="FollowAngle"/>; an index outside the array puts the
/// formation place on the target itself.
/// </summary>
[Patchable]
public class WingmanScript : Behaviour
{
    /// <summary>Share of the remaining turn towards the aim target made per aim step at aim ratio 1.</summary>
    public const float AimRotateSpeed = 0.3f;

    /// <summary>How long a movement runs unless it is replaced or stopped.</summary>
    public const float MoveTime = 3600f;

    /// <summary>Time of the drop of <see cref="Appear"/> and the rise of <see cref="Disappear"/>.</summary>
    public const float FlyTime = 2f;

    /// <summary>For formation index i (1 to 4): degrees between the target's forward axis and the direction to the wingman's place.</summary>
    public int[]? FollowAngle = [150, 210, 110, 250];

    /// <summary>Raised by the movements (see each) and when a movement's time is up.</summary>
    public sealed class OnMoveEndHandler : EngineEvent;
    /// <summary>The wingman has finished appearing.</summary>
    public sealed class OnAppearEndHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnMoveEndHandler onMoveEnd = new();
    public readonly OnAppearEndHandler onAppearEnd = new();
#pragma warning restore IDE1006

    private WingmanAnim? _anim;
    private TurretScript? _turret;
    private int _index;
    private float _radius;
    private IWingmanMove? _move;
    private float _stopTime;
    private Transform? _aimTarget;
    private float _aimRatio = 1f;
    private int _blockMask;
    private WingmanCloneMat? _cloneMat;
    // The running drop, rise or see-through wait: a new appear or disappear ends it first, so a late end of an old
    // one can never hide the wingman that has just appeared.
    private Tween? _flyTween;
    private Routine? _appearWait;
    private bool _indexWarned;
    private UnitTurnQueue? _turns;

    public WingmanAnim? Anim => _anim;
    public float Radius => _radius;
    /// <summary>Whether an aim target is set (and still exists).</summary>
    public bool HaveAimTarget => !EngineObject.IsNull(_aimTarget);
    /// <summary>The turret given to <see cref="Init"/>, or none; the scripts aim it through its own operations.</summary>
    public TurretScript? Turret => EngineObject.IsNull(_turret) ? null : _turret;
    /// <summary>The formation index given to <see cref="Init"/>.</summary>
    public int Index => _index;
    /// <summary>The movement in progress, or none.</summary>
    public IWingmanMove? CurrentMove => _move;
    /// <summary>The see-through material made by the last <see cref="AlphaAppear"/>, or none.</summary>
    public WingmanCloneMat? CloneMat => _cloneMat;

    private static float Now => Time.TimeSinceStart;

    // Life cycle -----------------------------------------------------------------------------------------------

    public void Init(TurretScript? turret, int index, int blockMask)
    {
        _anim = new WingmanAnim(GameObject, turret);
        _turret = turret;
        _index = index;
        _blockMask = blockMask;
        _radius = 0.5f;
        _aimTarget = null;
        _aimRatio = 1f;
        _indexWarned = false;
    }

    /// <summary>Drops the movement and the turret.</summary>
    public void Dispose()
    {
        _move = null;
        _turret = null;
    }

    // Coming and going -----------------------------------------------------------------------------------------

    /// <summary>
    /// Drops in from <see cref="BattleData.FlyHeight"/> above its formation place at twice the follow distance around
    /// <paramref name="masterPos"/> (as if the target faced +z), in 2 seconds; then <see cref="onAppearEnd"/>.
    /// </summary>
    public void Appear(Vector3 masterPos)
    {
        Stop();
        EndComing();
        var p = CalcFollowPosition(masterPos, Vector3.UnitZ, 2f);
        Transform.Position = p + new Vector3(0f, BattleData.FlyHeight, 0f);
        GameObject.SetActive(true);
        _flyTween = Transform.MoveTo(p, FlyTime).SetEase(Ease.OutSine).OnComplete(RaiseAppearEnd);
    }

    /// <summary>Rises by <see cref="BattleData.FlyHeight"/> in 2 seconds, then deactivates the wingman's object.</summary>
    public void Disappear()
    {
        Stop();
        EndComing();
        _flyTween = Transform.MoveTo(Transform.Position + new Vector3(0f, BattleData.FlyHeight, 0f), FlyTime)
            .SetEase(Ease.InSine).OnComplete(Hide);
    }

    /// <summary>
    /// Stands at its formation place around <paramref name="masterPos"/>, facing +z, with its player materials swapped
    /// for <paramref name="mat"/> (see <see cref="WingmanCloneMat"/>); <see cref="onAppearEnd"/> after
    /// <paramref name="time"/> seconds. The transparency is left to whoever drives <see cref="WingmanCloneMat.Alpha"/>.
    /// </summary>
    public void AlphaAppear(Vector3 masterPos, Material? mat, float time)
    {
        Stop();
        EndComing();
        _cloneMat = new WingmanCloneMat(GameObject, mat);
        Transform.Position = CalcFollowPosition(masterPos, Vector3.UnitZ, 1f);
        Transform.Rotation = Quaternion.Identity;
        GameObject.SetActive(true);
        _appearWait = StartRoutine(AlphaAppearOver(time));
    }

    /// <summary>The wait of <see cref="AlphaAppear"/>: <paramref name="time"/> seconds, then <see cref="onAppearEnd"/>.</summary>
    public IEnumerator AlphaAppearOver(float time)
    {
        yield return new WaitForSeconds(time);
        _appearWait = null;
        onAppearEnd.Invoke();
    }

    /// <summary>Stops the movement (and any running appear or disappear); the fading is left to the scripts.</summary>
    public void AlphaDisappear(float time)
    {
        Stop();
        EndComing();
    }

    private void EndComing()
    {
        var tween = _flyTween;
        _flyTween = null;
        tween?.Kill();
        var wait = _appearWait;
        _appearWait = null;
        wait?.Stop();
    }

    private void RaiseAppearEnd()
    {
        _flyTween = null;
        onAppearEnd.Invoke();
    }

    private void Hide()
    {
        _flyTween = null;
        if (IsAlive) GameObject.SetActive(false);
    }

    // Movement commands ----------------------------------------------------------------------------------------

    /// <summary>Walks straight at <paramref name="target"/> until it is less than <paramref name="minDistance"/> away (horizontally).</summary>
    public void MoveToTarget(GameObject? target, float speed, float minDistance)
    {
        if (!HasTarget(target, nameof(MoveToTarget))) return;
        StartMove(new WingmanMoveToTarget(this, target!.Transform, speed, _blockMask, minDistance));
    }

    /// <summary>Walks to <paramref name="targetPos"/> at its own height; <paramref name="target"/> is not used.</summary>
    public void MoveToPosition(GameObject? target, float speed, Vector3 targetPos)
    {
        if (!float.IsFinite(targetPos.X + targetPos.Y + targetPos.Z))
        {
            Logger.LogError("WingmanScript.MoveToPosition {0}: position {1} is not a number", Name, targetPos);
            return;
        }
        StartMove(new WingmanMoveToPosition(this, speed, _blockMask, targetPos));
    }

    /// <summary>Follows <paramref name="target"/> in formation, closing <paramref name="lerp"/> of the way per frame.</summary>
    public void StartFollow(GameObject? target, float lerp, bool aimTarget, float distanceScale)
    {
        if (!HasTarget(target, nameof(StartFollow))) return;
        StartMove(new WingmanFollowMove(this, target!.Transform, lerp, _blockMask, aimTarget, distanceScale));
    }

    /// <summary>Walks to its formation place around <paramref name="target"/> at <paramref name="speed"/>.</summary>
    public void MoveToFollow(GameObject? target, float speed, float distanceScale)
    {
        if (!HasTarget(target, nameof(MoveToFollow))) return;
        StartMove(new WingmanMoveToFollow(this, target!.Transform, speed, _blockMask, distanceScale));
    }

    private bool HasTarget(GameObject? target, string command)
    {
        if (!EngineObject.IsNull(target)) return true;
        Logger.LogError("WingmanScript.{0} {1}: no target", command, Name);
        return false;
    }

    private void StartMove(IWingmanMove move)
    {
        _stopTime = Now + MoveTime;
        _move = move;
    }

    /// <summary>Drops the movement (no event).</summary>
    public void Stop() => _move = null;

    /// <summary>Called by a movement whose target is gone: drops it if it is still the one in progress.</summary>
    internal void LoseMove(IWingmanMove move)
    {
        if (ReferenceEquals(_move, move)) _move = null;
    }

    // Aim and turning ------------------------------------------------------------------------------------------

    /// <summary>Sets the aim target; none leaves it unchanged.</summary>
    public void StartAim(GameObject? aimTarget)
    {
        if (!EngineObject.IsNull(aimTarget)) _aimTarget = aimTarget!.Transform;
    }

    public void StopAim() => _aimTarget = null;

    /// <summary>Aim ratio 0 when paused, else 1.</summary>
    public void PauseAim(bool pause) => _aimRatio = pause ? 0f : 1f;

    public void AimRatio(float ratio) => _aimRatio = ratio;

    /// <summary>One aim step: a fixed share of the remaining turn about the vertical axis towards the aim target.</summary>
    public void TryAim()
    {
        var target = _aimTarget;
        if (target is null) return;
        if (!target.IsAlive)
        {
            _aimTarget = null;
            return;
        }
        if (!(_aimRatio > 0f)) return;
        var p = Transform.Position;
        var t = target.Position;
        var look = new Vector3(t.X, p.Y, t.Z) - p;
        if (look.LengthSquared() < 1e-10f) return; // on top of the target: no heading to turn to
        Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(look, Vector3.UnitY), MathF.Min(1f, _aimRatio * AimRotateSpeed));
    }

    /// <summary>Moves by <paramref name="motion"/> in world space; wingmen have no collision test, so always true.</summary>
    public bool WingmanCapsuleMove(Vector3 motion, int layerMask)
    {
        Transform.Translate(motion, Space.World);
        return true;
    }

    /// <summary>Turns to face position + <paramref name="dir"/> within <paramref name="time"/> seconds, linearly.</summary>
    public void Rotate(Vector3 dir, float time) => UnitTurns.LookAt(_turns ??= new UnitTurnQueue(Transform), Transform.Position + dir, time, linear: true);

    /// <summary>Turns at once to face <paramref name="point"/>; a point on the wingman leaves it as it is.</summary>
    internal void FaceAt(Vector3 point)
    {
        var look = point - Transform.Position;
        if (look.LengthSquared() > 1e-10f) Transform.Rotation = Quat.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>
    /// The formation place: <paramref name="masterPos"/> + <paramref name="forward"/> turned about world up by
    /// <see cref="FollowAngle"/>[index − 1] degrees, × <see cref="BattleData.WingmanFollowDis"/> × <paramref name="scale"/>.
    /// An index beyond the array, or of 0 or below (with one warning per wingman), gives <paramref name="masterPos"/> itself.
    /// </summary>
    public Vector3 CalcFollowPosition(Vector3 masterPos, Vector3 forward, float scale = 1f)
    {
        var angles = FollowAngle;
        if (_index <= 0)
        {
            if (!_indexWarned)
            {
                _indexWarned = true;
                EngineLog.LogWarning($"WingmanScript {Name}: formation index {_index} is below 1; its place is the target's own");
            }
            return masterPos;
        }
        if (angles is null || _index > angles.Length) return masterPos;
        float radians = angles[_index - 1] * (MathF.PI / 180f);
        var turned = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians));
        return masterPos + turned * (BattleData.WingmanFollowDis * scale);
    }

    // Frame ----------------------------------------------------------------------------------------------------

    public override void Update()
    {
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
        onMoveEnd.Invoke();
    }
}
