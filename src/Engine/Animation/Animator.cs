/*
 * Plays a controller's state machine on one object and writes the resulting pose to the transforms
 * below it. Assigning Controller runs Bind, which resets playback and builds arrays parallel to
 * the controller's lists: values by parameter index, behaviour copies and tracks by state index.
 * Evaluate then moves the time, takes at most one transition, calls the behaviours and ends in
 * ApplyPose; Play goes through exit, enter and pose at once, outside that cycle. All of them share
 * _current and _time. The arrays are sized at binding, so the controller's states and parameters
 * must keep their count and order until it is assigned again.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object: parameter values, the current state and its time,
/// transitions, state behaviours, and the state's clip applied to the local transforms below the object.
/// Animators evaluate once per frame in the <see cref="FramePhase.Animators"/> phase (after Update and the tweens).
/// <para>In a frame, the animator first enters the default state (the first frame) or advances the current state's
/// time by frame time × speed × speed parameter; then at most one transition fires (transitions from any state are
/// tested first, then the current state's, each in order); a state entered in this frame gets OnStateEnter, a state
/// still playing gets OnStateUpdate; last the clip pose is applied.</para>
/// Unknown parameter names and wrong parameter kinds log a warning and change nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Type says which field counts. A trigger has no field of its own: it lives in Bool, so If and
    /// IfNot conditions read it like a bool.
    /// </summary>
    private struct ParameterValue
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    /// <summary>
    /// Gathers a clip's curves for one transform, so that position, rotation and scale are each
    /// written once per pose as a whole.
    /// </summary>
    private sealed class Track
    {
        public required Transform Target;
        /// <summary>
        /// The local pose read when the clip was bound. It fills the axes of an animated group that
        /// have no curve.
        /// </summary>
        public Vector3 RestPosition;
        public Vector3 RestEuler;
        public Vector3 RestScale;
        /// <summary>
        /// Indexed by TransformChannel: 0 to 2 position, 3 to 5 rotation, 6 to 8 scale. A null
        /// entry means the channel has no curve.
        /// </summary>
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[9];
        /// <summary>
        /// True when at least one axis of the group has a curve; a group left false is not written.
        /// </summary>
        public bool HasPosition, HasRotation, HasScale;
    }

    private AnimatorController? _controller;
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private ParameterValue[] _values = [];
    private StateMachineBehaviour[][] _behaviours = [];
    private Track[][] _tracks = [];
    /// <summary>
    /// Index into the controller's states, or -1 until a state has been entered.
    /// </summary>
    private int _current = -1;
    /// <summary>
    /// Seconds spent in the current state, not wrapped for loops, so the normalised time can pass
    /// 1. Only ApplyPose wraps or clamps it.
    /// </summary>
    private float _time;

    /// <summary>The state machine played; none leaves the animator idle.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning binds afresh even for the same controller: parameters return to their
            // defaults, and the state that was playing gets no exit call.
            _controller = value;
            Bind();
        }
    }

    /// <summary>Whether a controller is assigned.</summary>
    public bool HasController => _controller is not null;

    /// <summary>A playback speed multiplier for the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    public override void Awake() => AnimatorSystem.Register(this);

    public override void OnDestroy() => AnimatorSystem.Unregister(this);

    // Parameters ---------------------------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        // Find gives null for an unknown name or another kind, the pattern then fails, and nothing
        // is written. The other accessors rely on the same test, and the getters return 0 or
        // false.
        if (Find(name, AnimatorParameterType.Float) is int i) _values[i].Float = value;
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is int i ? _values[i].Float : 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int) is int i) _values[i].Int = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int) is int i ? _values[i].Int : 0;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool) is int i) _values[i].Bool = value;
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool) is int i && _values[i].Bool;

    public void SetTrigger(string name)
    {
        // Stays set until a transition that names it fires or ResetTrigger clears it.
        if (Find(name, AnimatorParameterType.Trigger) is int i) _values[i].Bool = true;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is int i) _values[i].Bool = false;
    }

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Find(name, AnimatorParameterType.Trigger) is int i && _values[i].Bool;

    public bool HasParameter(string name) => _parameterIndex.ContainsKey(name ?? string.Empty);

    /// <summary>
    /// Turns a name into an index into _values, or null when the name is unknown or the kind
    /// differs.
    /// </summary>
    private int? Find(string name, AnimatorParameterType type)
    {
        if (name is null || !_parameterIndex.TryGetValue(name, out int i))
        {
            // Without a controller no name can exist, so the call is ignored quietly.
            if (_controller is not null) EngineLog.LogWarning($"Animator on '{Name}': parameter '{name}' does not exist.");
            return null;
        }
        if (_values[i].Type != type)
        {
            EngineLog.LogWarning($"Animator on '{Name}': parameter '{name}' is a {_values[i].Type}, not a {type}.");
            return null;
        }
        return i;
    }

    // States -------------------------------------------------------------------------------------------------

    /// <summary>The playing state (layer 0 is the only layer); an empty info before the first evaluation.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
        => _current < 0 || _controller is null ? default : Info(_current);

    /// <summary>The name of the playing state, or none.</summary>
    public string? CurrentStateName => _current < 0 || _controller is null ? null : _controller.States[_current].Name;

    /// <summary>Switches to the named state at once (exit, then enter), at the given normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (_controller is null) return;
        int index = _controller.States.FindIndex(s => s.Name == stateName);
        if (index < 0)
        {
            EngineLog.LogWarning($"Animator on '{Name}': state '{stateName}' does not exist.");
            return;
        }
        // Exit must run before _current and _time change, because its info is built from them.
        // Before the first evaluation there is no state to leave.
        if (_current >= 0) CallExit(_current);
        _current = index;
        // Normalised time becomes seconds: 0.5 in a state 2 seconds long starts at 1 second.
        _time = normalizedTime * _controller.States[index].Length;
        CallEnter(index);
        // Shows the new pose now, without waiting for the next evaluation.
        ApplyPose();
    }

    /// <summary>The behaviour copy of type T on the named state, or the first on any state when no name is given.</summary>
    public T? GetBehaviour<T>(string? stateName = null) where T : StateMachineBehaviour
    {
        if (_controller is null) return null;
        for (int s = 0; s < _behaviours.Length; s++)
        {
            if (stateName is not null && _controller.States[s].Name != stateName) continue;
            foreach (var b in _behaviours[s])
                if (b is T t) return t;
        }
        return null;
    }

    /// <summary>
    /// Normalised time keeps counting over loops: 3 seconds in a 2 second state gives 1.5. A state
    /// without length reports 1, so an exit time up to 1 is met at once.
    /// </summary>
    private AnimatorStateInfo Info(int index)
    {
        var s = _controller!.States[index];
        float length = s.Length;
        float mult = SpeedMultiplier(s);
        return new AnimatorStateInfo(s.Name, length, length > 0f ? _time / length : 1f, s.Speed, mult, s.Loop);
    }

    /// <summary>
    /// A missing or non-float speed parameter counts as 1. It looks the name up itself, not through
    /// Find, so no warning is logged on each evaluation.
    /// </summary>
    private float SpeedMultiplier(AnimatorState s)
    {
        if (string.IsNullOrEmpty(s.SpeedParameter)) return 1f;
        return _parameterIndex.TryGetValue(s.SpeedParameter, out int i) && _values[i].Type == AnimatorParameterType.Float ? _values[i].Float : 1f;
    }

    /// <summary>One evaluation by <paramref name="deltaTime"/> seconds.</summary>
    internal void Evaluate(float deltaTime)
    {
        var c = _controller;
        if (c is null || c.States.Count == 0) return;
        bool entered = false;
        if (_current < 0)
        {
            // Without a default state, or with one that is not in the list (IndexOf gives -1), the
            // first state starts.
            int start = c.DefaultState is null ? 0 : c.States.IndexOf(c.DefaultState);
            _current = start < 0 ? 0 : start;
            _time = 0f;
            CallEnter(_current);
            entered = true;
        }
        else
        {
            var s = c.States[_current];
            // The factors multiply: 0.02 s at state speed 2, parameter 0.5 and animator speed 1
            // adds 0.02 s. A negative product runs the time backwards.
            float step = deltaTime * s.Speed * SpeedMultiplier(s) * Speed;
            // One NaN or infinite step would spoil _time for as long as the state plays, so it is
            // dropped.
            if (float.IsFinite(step)) _time += step;
        }

        // Also tested right after the default state is entered, so that state can be entered and
        // left in one evaluation.
        int next = FindTransition();
        if (next >= 0)
        {
            CallExit(_current);
            _current = next;
            // The new state starts at zero; time past the exit point is not carried over.
            _time = 0f;
            CallEnter(next);
            entered = true;
        }
        if (!entered) CallUpdate(_current);
        ApplyPose();
    }

    /// <summary>
    /// Returns the state to enter, or -1. It is not a pure query: the first transition that holds
    /// goes through Fire, which clears its triggers, and no later one is tested.
    /// </summary>
    private int FindTransition()
    {
        var c = _controller!;
        float normalized = Info(_current).NormalizedTime;
        var current = c.States[_current];
        foreach (var t in c.AnyStateTransitions)
        {
            // Otherwise a condition that stays true would restart the state on every evaluation.
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, current)) continue;
            if (Holds(t, normalized)) return Fire(t);
        }
        foreach (var t in current.Transitions)
            if (Holds(t, normalized)) return Fire(t);
        return -1;
    }

    /// <summary>
    /// Every condition and the exit time, if used, must hold. A transition with neither never
    /// fires.
    /// </summary>
    private bool Holds(AnimatorTransition t, float normalizedTime)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        // Compared with the unwrapped time, so an exit time of 0.9 still passes at 1.2, and 2.5
        // waits for the third loop.
        if (t.HasExitTime && normalizedTime < t.ExitTime) return false;
        foreach (var cond in t.Conditions)
        {
            // A condition on an unknown parameter blocks its transition without a log line.
            if (!_parameterIndex.TryGetValue(cond.Parameter, out int i)) return false;
            ref var v = ref _values[i];
            // Ints are compared with the threshold as floats for Greater and Less, so 3 is greater
            // than 2.5. Equals and NotEqual cut the threshold to a whole number first, so 2.5
            // matches 2.
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v.Bool,
                AnimatorConditionMode.IfNot => !v.Bool,
                AnimatorConditionMode.Greater => (v.Type == AnimatorParameterType.Int ? v.Int : v.Float) > cond.Threshold,
                AnimatorConditionMode.Less => (v.Type == AnimatorParameterType.Int ? v.Int : v.Float) < cond.Threshold,
                AnimatorConditionMode.Equals => v.Type == AnimatorParameterType.Int ? v.Int == (int)cond.Threshold : v.Float == cond.Threshold,
                AnimatorConditionMode.NotEqual => v.Type == AnimatorParameterType.Int ? v.Int != (int)cond.Threshold : v.Float != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the destination's index, or -1 with a warning, which Evaluate treats as no
    /// transition.
    /// </summary>
    private int Fire(AnimatorTransition t)
    {
        // The triggers a transition uses are consumed by it.
        foreach (var cond in t.Conditions)
            if (_parameterIndex.TryGetValue(cond.Parameter, out int i) && _values[i].Type == AnimatorParameterType.Trigger)
                _values[i].Bool = false;
        int index = _controller!.States.IndexOf(t.Destination);
        if (index < 0) EngineLog.LogWarning($"Animator on '{Name}': transition to a state outside the controller.");
        return index;
    }

    private void CallEnter(int state)
    {
        var info = Info(state);
        foreach (var b in _behaviours[state])
        {
            // A behaviour that throws is logged and the rest still run; fatal exceptions pass
            // through. Update and exit calls follow the same rule.
            try { b.OnStateEnter(this, info, 0); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }

    private void CallUpdate(int state)
    {
        var list = _behaviours[state];
        if (list.Length == 0) return;
        var info = Info(state);
        foreach (var b in list)
        {
            try { b.OnStateUpdate(this, info, 0); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }

    private void CallExit(int state)
    {
        var list = _behaviours[state];
        if (list.Length == 0) return;
        var info = Info(state);
        foreach (var b in list)
        {
            try { b.OnStateExit(this, info, 0); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }

    // Binding and pose ---------------------------------------------------------------------------------------

    private void Bind()
    {
        _parameterIndex.Clear();
        // Makes the next evaluation enter the default state.
        _current = -1;
        _time = 0f;
        var c = _controller;
        if (c is null)
        {
            _values = [];
            _behaviours = [];
            _tracks = [];
            return;
        }
        _values = new ParameterValue[c.Parameters.Count];
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            var p = c.Parameters[i];
            // The first declaration keeps the name. The second still fills its slot, so that
            // indices match the controller's list.
            if (!_parameterIndex.TryAdd(p.Name, i)) EngineLog.LogWarning($"Animator on '{Name}': parameter '{p.Name}' is declared twice.");
            // A trigger starts unset whatever its default says.
            _values[i] = new ParameterValue
            {
                Type = p.Type,
                Float = p.DefaultFloat,
                Int = p.DefaultInt,
                Bool = p.Type == AnimatorParameterType.Bool && p.DefaultBool,
            };
        }
        _behaviours = new StateMachineBehaviour[c.States.Count][];
        _tracks = new Track[c.States.Count][];
        for (int s = 0; s < c.States.Count; s++)
        {
            var state = c.States[s];
            var copies = new StateMachineBehaviour[state.Behaviours.Count];
            // Callbacks go to this animator's clones, not to the controller's own instances.
            for (int b = 0; b < copies.Length; b++) copies[b] = state.Behaviours[b].CloneForAnimator();
            _behaviours[s] = copies;
            _tracks[s] = BindClip(state.Clip);
        }
    }

    /// <summary>
    /// Resolves paths to transforms once, at binding, so posing needs no lookups. A missing object
    /// loses only its own curves.
    /// </summary>
    private Track[] BindClip(AnimationClip? clip)
    {
        if (clip is null || clip.Curves.Count == 0) return [];
        var tracks = new List<Track>();
        foreach (var curve in clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target is null)
            {
                EngineLog.LogWarning($"Animator on '{Name}': clip '{clip.Name}' animates missing object '{curve.Path}'.");
                continue;
            }
            // A loop, not List.Find: a predicate over the loop's target is a closure and a delegate per curve, most of
            // what a model's instance allocated.
            Track? track = null;
            for (int i = 0; i < tracks.Count && track is null; i++)
                if (ReferenceEquals(tracks[i].Target, target)) track = tracks[i];
            if (track is null)
            {
                track = new Track
                {
                    Target = target,
                    RestPosition = target.LocalPosition,
                    RestEuler = target.LocalEulerAngles,
                    RestScale = target.LocalScale,
                };
                tracks.Add(track);
            }
            int ch = (int)curve.Channel;
            // A later curve on the same object and channel replaces the earlier one.
            track.Curves[ch] = curve.Curve;
            if (ch < 3) track.HasPosition = true;
            else if (ch < 6) track.HasRotation = true;
            else track.HasScale = true;
        }
        return [.. tracks];
    }

    private void ApplyPose()
    {
        var state = _controller!.States[_current];
        var tracks = _tracks[_current];
        // With no tracks nothing is written, so the transforms keep the pose the previous state
        // left.
        if (tracks.Length == 0) return;
        float length = state.Length;
        float t = _time;
        // A state without length samples time 0. With length 2, a time of 3.5 gives 1.5 when
        // looping and holds at 2 otherwise.
        if (length <= 0f) t = 0f;
        else if (state.Loop) t = Maths.Repeat(t, length);
        else t = Maths.Clamp(t, 0f, length);
        foreach (var track in tracks)
        {
            // A target can be destroyed after binding; it is skipped and the others are still
            // posed.
            if (EngineObject.IsNull(track.Target)) continue;
            var k = track.Curves;
            if (track.HasPosition)
                track.Target.LocalPosition = Sample(k, 0, track.RestPosition, t);
            // The three angles are combined before conversion, because a quaternion cannot take
            // one Euler axis alone.
            if (track.HasRotation)
                track.Target.LocalRotation = Quat.Euler(Sample(k, 3, track.RestEuler, t));
            if (track.HasScale)
                track.Target.LocalScale = Sample(k, 6, track.RestScale, t);
        }
    }

    /// <summary>
    /// Reads three channels from first on, using the rest value where there is no curve: with only
    /// a Y curve giving 2 and a rest of (1, 0, 3), the result is (1, 2, 3). A curve without keys
    /// gives 0, not the rest value.
    /// </summary>
    private static Vector3 Sample(AnimationCurve?[] k, int first, Vector3 rest, float t) => new(
        k[first]?.Evaluate(t) ?? rest.X,
        k[first + 1]?.Evaluate(t) ?? rest.Y,
        k[first + 2]?.Evaluate(t) ?? rest.Z);
}
