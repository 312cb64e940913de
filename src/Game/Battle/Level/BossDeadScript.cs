using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The boss defeat sequence in slow motion: the game runs at a tenth of its speed while the battle camera's root
/// flies (in real time) to frame the boss 13 units away along the camera's line of sight to the tank, at three
/// tenths while it holds there (<see cref="OnFocusEvent"/> when the hold begins), and at full speed while it flies
/// back; <see cref="OnOverEvent"/> comes once, when the camera is back. Disposing or destroying the sequence midway
/// restores full speed and switches post-processing off (no event); a boss, tank or camera root that is gone does
/// the same with one warning.
/// </summary>
[Patchable]
public class BossDeadScript : Behaviour
{
    private const float FlightTimeScale = 0.1f;
    private const float HoldTimeScale = 0.3f;

    /// <summary>The sequence is over: the camera is back where it was and the game at full speed.</summary>
    public sealed class OnOverEventHandler : EngineEvent;
    /// <summary>The camera arrived at the boss and the hold begins.</summary>
    public sealed class OnFocusEventHandler : EngineEvent;

    public readonly OnOverEventHandler OnOverEvent = new();
    public readonly OnFocusEventHandler OnFocusEvent = new();

#pragma warning disable IDE1006 // script-facing name
    /// <summary>A white overlay for the scripts to flash (may be empty); made transparent by <see cref="Init"/>.</summary>
    public CanvasGroup? whiteMask;
#pragma warning restore IDE1006

    private Transform? _cameraRootTrans;
    private GameObject? _boss;
    private float _focusDis = 13.0f;
    private float _forwardTime;
    private float _focusTime;
    private float _backTime;
    private Vector3 _originPos;
    private Quaternion _originRot;
    private bool _focus;
    private float _focusStartTime;
    private bool _running;
    private bool _backing;
    private int _backPending;
    private bool _warned;
    private Tween? _moveTween;
    private Tween? _rotateTween;
    private Action? _startFocus;
    private Action? _backTweenDone;

    /// <summary>Whether a sequence is flying or holding.</summary>
    public bool IsRunning => _running;

    /// <summary>Whether the camera holds on the boss.</summary>
    public bool IsHolding => _focus;

    /// <summary>The camera's distance from the boss while it holds.</summary>
    public float FocusDistance => _focusDis;

    /// <summary>Takes the battle camera's root, makes the white mask transparent and sets the framing distance to 13.</summary>
    public void Init()
    {
        _cameraRootTrans = BattleScript.I?.CameraRootTrans;
        if (!EngineObject.IsNull(whiteMask)) whiteMask!.Alpha = 0f;
        _focusDis = 13f;
        _warned = false;
    }

    /// <summary>Stops a sequence in progress (full speed again, no event) and drops the camera root.</summary>
    public void Dispose()
    {
        Halt();
        _cameraRootTrans = null;
        _boss = null;
    }

    /// <summary>
    /// Starts the sequence: <paramref name="forwardTime"/> and <paramref name="focusTime"/> are real seconds of the
    /// flight in and the hold; <paramref name="backTime"/> is game time at full speed.
    /// </summary>
    public void StartMoveToFocus(GameObject? target, float forwardTime, float focusTime, float backTime)
    {
        Halt();
        _boss = target;
        _forwardTime = forwardTime;
        _focusTime = focusTime;
        _backTime = backTime;
        var root = CameraRoot;
        var master = MasterScript.Master;
        if (root is null || EngineObject.IsNull(target) || master is null)
        {
            Warn(root is null ? "the camera root is gone" : master is null ? "the tank is gone" : "the boss is gone");
            return;
        }
        _originPos = root.Position;
        _originRot = root.Rotation;
        _running = true;
        BattleScript.I?.EndableCameraPE(true);
        // The camera's line of sight to the tank, kept in the vertical y-z plane.
        var v = master.Transform.Position - _originPos;
        v.X = 0f;
        var dir = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.UnitZ;
        var position = target!.Transform.Position - dir * _focusDis;
        var rotation = Quat.LookRotation(dir);
        Time.TimeScale = FlightTimeScale;
        _startFocus ??= StartFocus;
        _moveTween = root.MoveTo(position, forwardTime).SetEase(Ease.InSine).SetUnscaledTime();
        _rotateTween = root.RotateTo(rotation, forwardTime).SetEase(Ease.InSine).SetUnscaledTime().OnComplete(_startFocus);
    }

    /// <summary>The camera arrived: three tenths speed, <see cref="OnFocusEvent"/>, and the hold starts.</summary>
    public void StartFocus()
    {
        if (!_running || _focus || _backing) return;
        _moveTween = null;
        _rotateTween = null;
        if (EngineObject.IsNull(_boss))
        {
            Abort("the boss is gone");
            return;
        }
        Time.TimeScale = HoldTimeScale;
        OnFocusEvent.Invoke();
        _focus = true;
        _focusStartTime = Time.UnscaledTime;
    }

    /// <summary>The camera is back: post-processing off, full speed, <see cref="OnOverEvent"/>.</summary>
    public void FocusOver()
    {
        if (!_running) return;
        _running = false;
        _backing = false;
        _focus = false;
        _moveTween = null;
        _rotateTween = null;
        BattleScript.I?.EndableCameraPE(false);
        Time.TimeScale = 1f;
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
        if (!_focus || Time.UnscaledTime < _focusStartTime + _focusTime) return;
        _focus = false;
        _backing = true;
        Time.TimeScale = 1f;
        _backTweenDone ??= BackTweenDone;
        _backPending = 2;
        _moveTween = root.MoveTo(_originPos, _backTime).OnComplete(_backTweenDone);
        _rotateTween = root.RotateTo(_originRot, _backTime).OnComplete(_backTweenDone);
    }

    public override void OnDestroy() => Halt();

    // The sequence is over when the later of the two return tweens completes, so its end is raised once.
    private void BackTweenDone()
    {
        if (!_backing || --_backPending > 0) return;
        FocusOver();
    }

    private Transform? CameraRoot => EngineObject.IsNull(_cameraRootTrans) ? null : _cameraRootTrans;

    // Stops a run in progress without its event: the tweens die, the game is back at full speed and
    // post-processing goes off, so a sequence cut short never strands the game in slow motion.
    private void Halt()
    {
        _moveTween?.Kill();
        _rotateTween?.Kill();
        _moveTween = null;
        _rotateTween = null;
        _focus = false;
        _backing = false;
        if (!_running) return;
        _running = false;
        Time.TimeScale = 1f;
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
        EngineLog.LogWarning("BossDeadScript: " + why + "; the sequence stops");
    }
}
