using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The boss arrival sequence: flies the battle camera's root to a framing of the boss, holds it there (walking the
/// boss towards −z if asked), flies it back to where it was and raises <see cref="OnOverEvent"/>. The camera's
/// post-processing is switched on for the run. Disposing or destroying the sequence midway stops it cleanly (no
/// event); a boss or camera root that is gone stops it with one warning.
/// </summary>
[Patchable]
public class BossOncomingScript : Behaviour
{
    private const float BossWalkSpeed = 2.5f;

    /// <summary>The sequence is over: the camera is back where it was.</summary>
    public sealed class OnOverEventHandler : EngineEvent;

    public readonly OnOverEventHandler OnOverEvent = new();

    private Transform? _cameraRootTrans;
    private GameObject? _boss;
    private bool _movable;
    private float _forwardTime;
    private float _focusTime;
    private float _backTime;
    private Vector3 _originPos;
    private Quaternion _originRot;
    private bool _focusMove;
    private float _focusStartTime;
    private bool _running;
    private bool _warned;
    private Tween? _moveTween;
    private Tween? _rotateTween;
    private Action? _startFocus;
    private Action? _focusOver;

    /// <summary>Whether a sequence is flying or holding.</summary>
    public bool IsRunning => _running;

    /// <summary>Whether the camera holds on the boss.</summary>
    public bool IsHolding => _focusMove;

    /// <summary>Takes the battle camera's root from the battle controller.</summary>
    public void Init()
    {
        _cameraRootTrans = BattleScript.I?.CameraRootTrans;
        _warned = false;
    }

    /// <summary>Stops a sequence in progress (camera where it is, no event) and drops the camera root.</summary>
    public void Dispose()
    {
        Halt();
        _cameraRootTrans = null;
        _boss = null;
    }

    /// <summary>
    /// Starts the sequence: the camera root flies in <paramref name="forwardTime"/> seconds (sine-in) to
    /// <paramref name="target"/>'s position plus <paramref name="focusVector"/>, looking back along the offset,
    /// holds for <paramref name="focusTime"/> and flies back in <paramref name="backTime"/>.
    /// </summary>
    public void StartMoveToFocus(GameObject? target, bool movable, Vector3 focusVector, float forwardTime, float focusTime, float backTime)
    {
        Halt();
        _boss = target;
        _movable = movable;
        _forwardTime = forwardTime;
        _focusTime = focusTime;
        _backTime = backTime;
        var root = CameraRoot;
        if (root is null || EngineObject.IsNull(target))
        {
            Warn(root is null ? "the camera root is gone" : "the boss is gone");
            return;
        }
        _originPos = root.Position;
        _originRot = root.Rotation;
        _running = true;
        BattleScript.I?.EndableCameraPE(true);
        var position = target!.Transform.Position + focusVector;
        var rotation = focusVector.LengthSquared() > 0f ? Quat.LookRotation(-focusVector) : root.Rotation;
        _startFocus ??= StartFocus;
        _moveTween = root.MoveTo(position, forwardTime).SetEase(Ease.InSine);
        _rotateTween = root.RotateTo(rotation, forwardTime).SetEase(Ease.InSine).OnComplete(_startFocus);
    }

    /// <summary>The camera arrived: the hold starts and a movable boss walks towards −z for the whole hold.</summary>
    public void StartFocus()
    {
        if (!_running) return;
        _moveTween = null;
        _rotateTween = null;
        if (EngineObject.IsNull(_boss))
        {
            Abort("the boss is gone");
            return;
        }
        _focusMove = true;
        if (_movable)
            _boss!.GetComponent<MonsterScript>()?.MoveToDir(_focusTime, new Vector3(0f, 0f, -1f), BossWalkSpeed, Layer.StaticBlockLayer, false);
        _focusStartTime = Time.TimeSinceStart;
    }

    /// <summary>The camera is back: post-processing off and <see cref="OnOverEvent"/>.</summary>
    public void FocusOver()
    {
        if (!_running) return;
        _running = false;
        _focusMove = false;
        _moveTween = null;
        _rotateTween = null;
        BattleScript.I?.EndableCameraPE(false);
        OnOverEvent.Invoke();
    }

    public override void Update()
    {
        if (!_running) return;
        var root = CameraRoot;
        if (root is null)
        {
            Abort("the camera root is gone");
            return;
        }
        if (!_focusMove || Time.TimeSinceStart < _focusStartTime + _focusTime) return;
        _focusMove = false;
        if (EngineObject.IsNull(_boss))
        {
            Abort("the boss is gone");
            return;
        }
        if (_movable) _boss!.GetComponent<MonsterScript>()?.Anim?.Walk(false, 1f);
        _focusOver ??= FocusOver;
        _moveTween = root.MoveTo(_originPos, _backTime);
        _rotateTween = root.RotateTo(_originRot, _backTime).OnComplete(_focusOver);
    }

    public override void OnDestroy() => Halt();

    private Transform? CameraRoot => EngineObject.IsNull(_cameraRootTrans) ? null : _cameraRootTrans;

    // Stops a run in progress without its event: the tweens die and post-processing goes off.
    private void Halt()
    {
        _moveTween?.Kill();
        _rotateTween?.Kill();
        _moveTween = null;
        _rotateTween = null;
        _focusMove = false;
        if (!_running) return;
        _running = false;
        BattleScript.I?.EndableCameraPE(false);
    }

    private void Abort(string why)
    {
        Halt();
        Warn(why);
    }

    private void Warn(string why)
    {
        if (_warned) return;
        _warned = true;
        EngineLog.LogWarning("BossOncomingScript: " + why + "; the sequence stops");
    }
}
