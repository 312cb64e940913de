namespace GearHawks.Engine;

/// <summary>
/// A running change of a value over time, advanced once per frame after the routines (see <see cref="EngineRuntime"/>).
/// Start one with an extension of <see cref="Transform"/> (<c>transform.MoveTo(p, 0.5f)</c>) or a factory of this class
/// (<c>Tween.Float(0f, 1f, 2f, v => fill = v)</c>), then chain options: <see cref="SetDelay"/>, <see cref="SetEase"/>,
/// <see cref="SetUnscaledTime"/>, <see cref="SetSnapping"/>, <see cref="OnComplete"/>.
/// <para>
/// A tween starts advancing in the frame after it was created. Its start value is read when its delay is over,
/// unless it was given one. A tween whose target is a destroyed engine object is dropped silently: no further
/// values, no completion callback. An exception from a setter ends the tween and is logged; one from a completion
/// callback is logged. A tween is also an <see cref="IWaitable"/>: a routine can yield it to wait until it ends.
/// Tweens are started, changed and killed on the main thread.
/// </para>
/// </summary>
public abstract partial class Tween : IWaitable
{
    /// <summary>The ease of new tweens: <see cref="Ease.OutQuad"/>, quick at the start and settling at the end.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private enum State : byte { Running, Completed, Killed }

    private object? _target;
    private EngineObject? _targetObject;
    private float _duration;
    private double _delayLeft;
    private double _elapsed;
    private int _createdFrame;
    private bool _started;
    private State _state;
    private Action? _onComplete;

    private protected Tween(float seconds)
    {
        _duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        _createdFrame = Time.FrameCount;
        TweenRunner.Add(this);
    }

    /// <summary>The run whose runner lists this tween (none when it was dropped from the list); kept by <see cref="TweenRunner"/>.</summary>
    internal Scene? ListedIn { get; set; }

    /// <summary>
    /// Starts an ended tween over as if it had just been made with <paramref name="seconds"/>: no delay, the default
    /// ease, game time, no snapping, no target and no completion callback, beginning next frame.
    /// </summary>
    private protected void Rearm(float seconds)
    {
        _duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Delay = 0f;
        _delayLeft = 0;
        _elapsed = 0;
        _started = false;
        _state = State.Running;
        _onComplete = null;
        _target = null;
        _targetObject = null;
        Ease = DefaultEase;
        UnscaledTime = false;
        Snapping = false;
        _createdFrame = Time.FrameCount;
        TweenRunner.Relist(this);
    }

    /// <summary>The object this tween moves, used by <see cref="KillAll"/> and to drop the tween when it is destroyed.</summary>
    public object? Target => _target;

    /// <summary>Seconds from the start value to the end value, after the delay.</summary>
    public float Duration => _duration;

    /// <summary>The seconds waited before the tween begins.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing curve; <see cref="DefaultEase"/> unless set.</summary>
    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>True when the tween runs on real time and ignores <see cref="Time.TimeScale"/>.</summary>
    public bool UnscaledTime { get; private set; }

    /// <summary>True when values are rounded to whole numbers (halves to even) before they are set.</summary>
    public bool Snapping { get; private set; }

    /// <summary>True while the tween is waiting or running.</summary>
    public bool IsActive => _state == State.Running;

    /// <summary>True when the tween reached its end value (by time or by <see cref="Complete"/>).</summary>
    public bool IsComplete => _state == State.Completed;

    /// <summary>True once the tween has ended in any way; routines that yield the tween resume then.</summary>
    public bool IsDone => _state != State.Running;

    /// <summary>Progress through the tween's time, 0 to 1 (without the delay).</summary>
    public float Progress => _duration <= 0f ? (_state == State.Completed ? 1f : 0f) : (float)Math.Min(1.0, _elapsed / _duration);

    /// <summary>Waits this many seconds before the tween begins; the start value is read after the wait.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (!_started) _delayLeft = Delay;
        return this;
    }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs the tween on real time, so it moves while the game is paused or slowed.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UnscaledTime = unscaled;
        return this;
    }

    /// <summary>Rounds every value to whole numbers (halves to even). Rotations are not snapped.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        Snapping = snapping;
        return this;
    }

    /// <summary>Called once when the tween reaches its end value. Not called when it is killed or its target dies.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Sets the object this tween belongs to, for <see cref="KillAll"/> and the destroyed-target rule.</summary>
    public Tween SetTarget(object? target)
    {
        _target = target;
        _targetObject = target as EngineObject;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (_state != State.Running) return;
        if (complete && !TargetDestroyed)
        {
            Finish();
            return;
        }
        _state = State.Killed;
    }

    /// <summary>Jumps to the end value at once and runs the completion callback.</summary>
    public void Complete() => Kill(complete: true);

    private bool TargetDestroyed => _targetObject is not null && _targetObject.IsDestroyed;

    /// <summary>Advances by one frame. Returns false once the tween has ended and can be dropped.</summary>
    internal bool Advance()
    {
        if (_state != State.Running) return false;
        if (TargetDestroyed)
        {
            _state = State.Killed;
            return false;
        }
        if (_createdFrame == Time.FrameCount) return true;

        double dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return true;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started && !TryBegin()) return false;

        _elapsed += dt;
        if (_duration <= 0f || _elapsed >= _duration)
        {
            Finish();
            return false;
        }
        float eased = EaseCurves.Evaluate(Ease, (float)(_elapsed / _duration));
        if (!TryApply(eased, atEnd: false)) return false;
        return _state == State.Running;
    }

    private bool TryBegin()
    {
        _started = true;
        try
        {
            Begin();
            return true;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            EngineLog.LogException(e);
            _state = State.Killed;
            return false;
        }
    }

    private bool TryApply(float eased, bool atEnd)
    {
        try
        {
            Apply(eased, atEnd);
            return true;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            EngineLog.LogException(e);
            _state = State.Killed;
            return false;
        }
    }

    private void Finish()
    {
        if (!_started && !TryBegin()) return;
        _elapsed = _duration;
        if (!TryApply(1f, atEnd: true)) return;
        if (_state != State.Running) return; // killed from inside its own setter
        _state = State.Completed;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>Reads the start values; runs once, when the delay is over.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value at eased progress <paramref name="eased"/>; <paramref name="atEnd"/> sets the exact end value.</summary>
    private protected abstract void Apply(float eased, bool atEnd);
}
