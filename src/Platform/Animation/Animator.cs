/*
 * Runs a state machine whose states play clips, and writes the clips' curves into scene
 * components. Update is the centre: it syncs parameter values with the controller, enters the
 * default state if none is playing, advances _time, fires events, takes at most one transition and
 * applies the curves. Play and the parameter setters only change state or values; the pose follows
 * at the next Update. Clips are bound to their targets on first use and cached in _bound.
 * Parameters live as floats in _values, indexed like the controller's list, so EnsureController
 * must run before they are touched.
 */
using System.Reflection;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its scene object: one state at a time, switched by
/// <see cref="Play(string, int, float)"/> or by transitions on parameters, its clip's curves applied to
/// components of the object and its children every frame. A disabled animator does not advance; by
/// default it starts again from the default state when re-enabled (see <see cref="KeepStateOnDisable"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    /// <summary>
    /// Controller version that _values was built for; -1 makes the next EnsureController load the
    /// starting values instead of carrying old ones over.
    /// </summary>
    private int _boundVersion = -1;
    private float[] _values = Array.Empty<float>();
    private readonly Dictionary<AnimationClip, BoundClip> _bound = new();
    private bool _bindingDone;

    private AnimatorState? _state;
    private BoundClip? _stateClip;
    /// <summary>
    /// Seconds into the state, never wrapped: a looping 2 s clip at its third pass holds 4 to 6.
    /// Event firing and exit times count cycles from it; LocalTime wraps it for the curves.
    /// </summary>
    private float _time;
    /// <summary>
    /// Set by Enter and cleared by the next Update, which then also fires events lying exactly on
    /// the entry time.
    /// </summary>
    private bool _entryPending;
    private bool _wasDisabled;
    private HashSet<string>? _reported;

    internal int SystemIndex { get; set; } = -1;

    /// <summary>The state machine played; setting it starts over from its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the controller already in use changes nothing, so the playing state and
            // its parameters survive.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = null;
            _stateClip = null;
            _boundVersion = -1;
            _bound.Clear();
            _bindingDone = false;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When true a re-enabled animator carries on where it was; when false it restarts its default state with the parameters' starting values.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Stable hash of a state or parameter name (the same for every run).</summary>
    public static int StringToHash(string name)
    {
        // 32-bit FNV-1a taken over whole UTF-16 characters. It is case-sensitive and, unlike
        // string.GetHashCode, does not vary between processes, so callers may keep the result in a
        // constant; it can be negative.
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619;
            }
            return (int)h;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected internal override void OnEnabled()
    {
        if (_wasDisabled && !KeepStateOnDisable)
        {
            // Starting over means the default state and the parameters' starting values.
            _state = null;
            // The bindings in _bound are kept, so a restart does not search for the targets again;
            // call Rebind if objects changed meanwhile.
            _stateClip = null;
            _boundVersion = -1;
        }
        _wasDisabled = false;
        var engine = Engine.Current;
        if (engine is not null) AnimatorSystem.For(engine).Register(this);
    }

    protected internal override void OnDisabled()
    {
        _wasDisabled = true;
        Engine.Current?.GetSystem<AnimatorSystem>()?.Unregister(this);
    }

    protected internal override void OnDestroyed()
    {
        Engine.Current?.GetSystem<AnimatorSystem>()?.Unregister(this);
        _bound.Clear();
    }

    /// <summary>Looks up the curves' targets again (after objects were added or renamed under the animator).</summary>
    public void Rebind()
    {
        // State, time and parameter values stay as they are; the next Update binds the clip afresh
        // and playback goes on from the same point.
        _bound.Clear();
        _bindingDone = false;
        _stateClip = null;
    }

    // ------------------------------------------------------------------ states

    /// <summary>
    /// Starts the state <paramref name="stateName"/> at once. With the default <paramref name="normalizedTime"/>
    /// a state that is already playing goes on; otherwise it starts at that normalised time (0 = its start).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        PlayCore(StringToHash(stateName), stateName, layer, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => PlayCore(stateNameHash, null, layer, normalizedTime);

    /// <summary>
    /// Shared by both Play overloads; a null name only means that the warning prints the hash. A
    /// wrong layer, missing controller or unknown state is logged and leaves the current state
    /// playing.
    /// </summary>
    private void PlayCore(int hash, string? name, int layer, float normalizedTime)
    {
        if (!CheckLayer(layer, allowAny: true)) return;
        if (!EnsureController()) return;
        var state = _controller!.FindState(hash);
        if (state is null)
        {
            Log.Log.WarningFormat(this, "Animator.Play: no state '{0}' on '{1}'.", name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture), Name);
            return;
        }
        // Only the default negative infinity lets a running state go on. Passing 0 for that state
        // restarts it, and for another state any non-finite time becomes 0.
        if (ReferenceEquals(state, _state) && float.IsNegativeInfinity(normalizedTime)) return;
        float norm = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        Enter(state, norm);
    }

    /// <summary>
    /// Stricter than Play about layers: -1 gives false here, and a missing controller gives false
    /// without a warning.
    /// </summary>
    public bool HasState(int layer, int stateNameHash)
        => layer == 0 && _controller?.FindState(stateNameHash) is not null;

    /// <summary>The state playing on <paramref name="layerIndex"/> (only layer 0 exists).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // Throws on a wrong layer where Play only warns. The call may itself enter the default
        // state, whose start events then wait for the next Update.
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), "An animator has one layer, 0.");
        if (!EnsureController()) return default;
        EnsureState();
        if (_state is null) return default;
        float clipLength = ClipLength(_state);
        // Grows past 1 when the state runs on: 5 s into a 2 s clip gives 2.5. A state without a
        // clip, or with one of zero length, reports 1, as if finished.
        float normalized = clipLength > 0f ? _time / clipLength : 1f;
        return new AnimatorStateInfo(_state, normalized, StateLength(_state), _state.Speed);
    }

    /// <summary>Transitions are immediate: never in a transition.</summary>
    public bool IsInTransition(int layerIndex) => false;

    private static float ClipLength(AnimatorState s) => s.Clip?.Length ?? 0f;

    private static float StateLength(AnimatorState s)
    {
        // Seconds one pass takes at the state's own speed: a 2 s clip at speed 0.5, or at -0.5,
        // lasts 4 s. Near zero speed the clip's length is returned to avoid dividing by it. The
        // animator's Speed is not counted.
        float speed = MathF.Abs(s.Speed);
        float len = ClipLength(s);
        return speed > 1e-6f ? len / speed : len;
    }

    /// <summary>
    /// The only place that sets a state to play. The offset is normalised, so 0.25 of a 2 s clip
    /// starts at 0.5 s; without a clip the time is 0. Clearing _stateClip makes Bound look up the
    /// new clip.
    /// </summary>
    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _time = normalizedTime * ClipLength(state);
        _stateClip = null;
        _entryPending = true;
    }

    private void EnsureState()
    {
        if (_state is not null || _controller is null) return;
        var start = _controller.DefaultState;
        if (start is not null) Enter(start, 0f);
    }

    // ------------------------------------------------------------------ parameters

    public void SetBool(string name, bool value) => SetValue(StringToHash(name), name, value ? 1f : 0f, AnimatorParameterType.Bool);
    /// <summary>
    /// The overloads taking a hash skip hashing on each call, but their warnings can show only the
    /// number for an unknown parameter.
    /// </summary>
    public void SetBool(int hash, bool value) => SetValue(hash, null, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => GetValue(StringToHash(name), name, AnimatorParameterType.Bool) != 0f;
    public bool GetBool(int hash) => GetValue(hash, null, AnimatorParameterType.Bool) != 0f;

    public void SetTrigger(string name) => SetValue(StringToHash(name), name, 1f, AnimatorParameterType.Trigger);
    public void SetTrigger(int hash) => SetValue(hash, null, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => SetValue(StringToHash(name), name, 0f, AnimatorParameterType.Trigger);
    public void ResetTrigger(int hash) => SetValue(hash, null, 0f, AnimatorParameterType.Trigger);

    public void SetFloat(string name, float value) => SetValue(StringToHash(name), name, value, AnimatorParameterType.Float);
    public void SetFloat(int hash, float value) => SetValue(hash, null, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => GetValue(StringToHash(name), name, AnimatorParameterType.Float);
    public float GetFloat(int hash) => GetValue(hash, null, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => SetValue(StringToHash(name), name, value, AnimatorParameterType.Int);
    public void SetInteger(int hash, int value) => SetValue(hash, null, value, AnimatorParameterType.Int);
    /// <summary>
    /// The cast drops the fraction, so a Float parameter holding 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetValue(StringToHash(name), name, AnimatorParameterType.Int);
    public int GetInteger(int hash) => (int)GetValue(hash, null, AnimatorParameterType.Int);

    /// <summary>
    /// Gives the index into _values, or -1 after a one-time warning when the controller, the
    /// parameter or a matching type is missing. Setters then do nothing and getters return 0.
    /// </summary>
    private int ParameterIndex(int hash, string? name, AnimatorParameterType type)
    {
        if (!EnsureController()) return -1;
        int i = _controller!.FindParameterIndex(hash);
        if (i < 0)
        {
            ReportOnce(name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture), "Animator on '{0}' has no parameter '{1}'.");
            return -1;
        }
        var actual = _controller.Parameters[i].Type;
        // Bool and Trigger may stand in for each other, and so may Float and Int. Mixing the two
        // groups, such as SetFloat on a Bool, is rejected.
        bool boolish = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && actual is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        bool numeric = type is AnimatorParameterType.Float or AnimatorParameterType.Int && actual is AnimatorParameterType.Float or AnimatorParameterType.Int;
        if (actual != type && !boolish && !numeric)
        {
            ReportOnce(_controller.Parameters[i].Name, "Animator on '{0}': parameter '{1}' has another type.");
            return -1;
        }
        return i;
    }

    private void SetValue(int hash, string? name, float value, AnimatorParameterType type)
    {
        int i = ParameterIndex(hash, name, type);
        // The declared type decides, not the setter called: SetFloat with 2.7 on an Int parameter
        // stores 2, which keeps exact Equals conditions usable.
        if (i >= 0) _values[i] = _controller!.Parameters[i].Type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float GetValue(int hash, string? name, AnimatorParameterType type)
    {
        int i = ParameterIndex(hash, name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    private void ReportOnce(string key, string format)
    {
        // Keeps a per-frame call from flooding the log. The set is never cleared, so a name
        // reported once stays silent even under another controller.
        _reported ??= new HashSet<string>();
        if (_reported.Add(key)) Log.Log.WarningFormat(this, format, Name, key);
    }

    private bool CheckLayer(int layer, bool allowAny)
    {
        if (layer == 0 || (allowAny && layer == -1)) return true;
        Log.Log.WarningFormat(this, "Animator on '{0}' has only layer 0 (asked for layer {1}).", Name, layer);
        return false;
    }

    /// <summary>Brings the parameter values in line with the controller (first use, or after it changed).</summary>
    private bool EnsureController()
    {
        var c = _controller;
        if (c is null)
        {
            ReportOnce("(controller)", "Animator on '{0}' has no controller{1}.");
            return false;
        }
        // Cheap exit for the usual case, since nearly every parameter access comes through here.
        if (_boundVersion == c.Version) return true;
        var old = _values;
        var values = new float[c.Parameters.Count];
        // Values are carried over by position, not by name: with two values held and three
        // parameters now, the first two stay and the third gets its default.
        for (int i = 0; i < values.Length; i++) values[i] = i < old.Length ? old[i] : c.Parameters[i].DefaultValue;
        if (_boundVersion == -1)
        {
            for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        }
        _values = values;
        _boundVersion = c.Version;
        return true;
    }

    // ------------------------------------------------------------------ update

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now; the engine calls it every frame.</summary>
    public void Update(float deltaTime)
    {
        // Checked first so that an animator without a controller idles quietly; EnsureController
        // alone would log a warning.
        if (_controller is null || !EnsureController()) return;
        EnsureState();
        if (_state is null) return;
        // Time handed in cannot run backwards, but a negative Speed or state speed still makes now
        // smaller than prev.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;

        var state = _state;
        var clip = Bound(state);
        float length = ClipLength(state);
        float prev = _time;
        bool inclusive = _entryPending;
        _entryPending = false;
        float now = prev + deltaTime * Speed * state.Speed;
        _time = now;

        // Events come before transitions, so a parameter set by an event can switch the state in
        // this same frame. Backward play fires none. On the entry frame an event at the start
        // fires even when no time has passed.
        if (clip is not null && (now > prev || inclusive)) FireEvents(state, clip, prev, now, inclusive, length);
        // The new state's pose is shown now, without advancing it; its own events and transitions
        // wait for the next Update.
        if (!ReferenceEquals(state, _state)) { ApplyCurrent(); return; } // an event switched state

        var next = PickTransition(state, prev, now, length);
        if (next is not null)
        {
            Enter(next.Destination, next.Offset);
            ApplyCurrent();
            return;
        }
        // Tested only after the transitions, so a state without a clip can still be left.
        if (clip is null) return;
        clip.Apply(LocalTime(now, length, state));
        NotifyApplied(clip);
    }

    private void ApplyCurrent()
    {
        if (_state is null) return;
        var clip = Bound(_state);
        if (clip is null) return;
        clip.Apply(LocalTime(_time, ClipLength(_state), _state));
        NotifyApplied(clip);
    }

    // Interface elements on the animated object (a selectable with an animated transition) hear that
    // properties were written, after every curve of the clip has been applied.
    private void NotifyApplied(BoundClip clip)
    {
        if (clip.Curves.Length == 0) return;
        var owner = SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is UI.UIBehaviour ui && ui.IsAlive && ui.IsActiveAndEnabled) ui.OnDidApplyAnimationProperties();
        }
    }

    /// <summary>
    /// Maps the running time into the clip. With a length of 2, a looping clip turns 5 into 1 and
    /// -0.5 into 1.5, since % keeps the sign of the left side; a clip that does not loop holds its
    /// first or last pose. The early return avoids a remainder by zero.
    /// </summary>
    private static float LocalTime(float time, float length, AnimatorState state)
    {
        if (length <= 0f) return 0f;
        if (state.Clip?.Loop == true)
        {
            float t = time % length;
            return t < 0f ? t + length : t;
        }
        return Math.Clamp(time, 0f, length);
    }

    private void FireEvents(AnimatorState state, BoundClip? clip, float prev, float now, bool inclusive, float length)
    {
        if (clip is null || clip.Events.Length == 0 || now < prev) return;
        var events = clip.Events;
        bool loop = state.Clip?.Loop == true && length > 0f;
        if (!loop)
        {
            for (int i = 0; i < events.Length; i++)
            {
                float t = events[i].Time;
                // The span is open at prev and closed at now, so an event landing exactly on a
                // frame's end fires once and not again next frame. On entry prev counts too.
                if ((t > prev || (inclusive && t >= prev)) && t <= now)
                {
                    events[i].Fire(this);
                    // A callback may have switched the state or disabled the animator; the
                    // remaining events then belong to something no longer playing.
                    if (!ReferenceEquals(state, _state) || !IsActiveAndEnabled) return;
                }
            }
            return;
        }
        int firstCycle = (int)MathF.Floor(prev / length);
        int lastCycle = (int)MathF.Floor(now / length);
        // Limits a long frame to the last three cycles. With length 1, going from 0.5 to 5.2 spans
        // cycles 0 to 5, but only events in cycles 3, 4 and 5 fire.
        if (lastCycle - firstCycle > 2) firstCycle = lastCycle - 2;
        for (int c = firstCycle; c <= lastCycle; c++)
        {
            float baseTime = c * length;
            for (int i = 0; i < events.Length; i++)
            {
                float t = baseTime + events[i].Time;
                if ((t > prev || (inclusive && t >= prev)) && t <= now)
                {
                    events[i].Fire(this);
                    if (!ReferenceEquals(state, _state) || !IsActiveAndEnabled) return;
                }
            }
        }
    }

    /// <summary>
    /// Any-state transitions are tried before the state's own, each in list order, and the first
    /// that passes wins. Only the winner's triggers are consumed; the others stay set for later
    /// frames.
    /// </summary>
    private AnimatorTransition? PickTransition(AnimatorState state, float prev, float now, float length)
    {
        var c = _controller!;
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would re-enter the same state on every
            // frame.
            if (ReferenceEquals(t.Destination, state) && !t.CanTransitionToSelf) continue;
            if (Passes(t, state, prev, now, length)) { Consume(t); return t; }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Passes(t, state, prev, now, length)) { Consume(t); return t; }
        }
        return null;
    }

    /// <summary>
    /// All conditions must hold, together with the exit time if there is one. A transition with
    /// neither never fires.
    /// </summary>
    private bool Passes(AnimatorTransition t, AnimatorState state, float prev, float now, float length)
    {
        var conditions = t.Conditions;
        if (conditions.Count == 0 && !t.HasExitTime) return false;
        if (t.HasExitTime)
        {
            // A state of zero length counts as finished, so an exit time of 0.75 is reached at its
            // first Update.
            float nPrev = length > 0f ? prev / length : 1f;
            float nNow = length > 0f ? now / length : 1f;
            // A looping state reaches the exit time only in the frame that crosses it, once per
            // cycle. With 0.75, moving from 1.7 to 1.8 gives floors 1 and 0, which passes; from
            // 1.8 to 1.9 both are 1. The second part admits an exit time of 0 on the entry frame,
            // where no crossing shows. Without looping, it stays reached once passed.
            bool reached = state.Clip?.Loop == true && length > 0f
                ? MathF.Floor(nNow - t.ExitTime) > MathF.Floor(nPrev - t.ExitTime) || (nPrev == 0f && nNow >= t.ExitTime && t.ExitTime <= 0f)
                : nNow >= t.ExitTime;
            if (!reached) return false;
        }
        for (int i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            int p = _controller!.FindParameterIndex(cond.ParameterHash);
            if (p < 0) return false;
            float v = _values[p];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                AnimatorConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = _controller!.FindParameterIndex(conditions[i].ParameterHash);
            // Goes by the declared type, so a Bool keeps its value while a Trigger works for one
            // transition, even if it was set through SetBool.
            if (p >= 0 && _controller.Parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
    }

    // ------------------------------------------------------------------ binding

    private BoundClip? Bound(AnimatorState state)
    {
        // Two caches: _stateClip spares the dictionary lookup each frame, and _bound keeps each
        // clip's binding across state changes. A binding is a snapshot, so curves or events added
        // to the clip later are not seen until Rebind or a new controller.
        if (_stateClip is not null && ReferenceEquals(_stateClip.Clip, state.Clip)) return _stateClip;
        var clip = state.Clip;
        if (clip is null) return _stateClip = null;
        if (!_bound.TryGetValue(clip, out var bound))
        {
            bound = BoundClip.Bind(clip, this);
            _bound[clip] = bound;
        }
        _bindingDone = true;
        return _stateClip = bound;
    }

    internal bool IsBound => _bindingDone;

    internal sealed class BoundClip
    {
        public required AnimationClip Clip { get; init; }
        public required BoundCurve[] Curves { get; init; }
        public required BoundEvent[] Events { get; init; }

        public void Apply(float time)
        {
            var curves = Curves;
            // Curves run in array order, so when two write the same property the later one wins.
            for (int i = 0; i < curves.Length; i++) curves[i].Apply(time);
        }

        public static BoundClip Bind(AnimationClip clip, Animator animator)
        {
            var root = animator.SceneObject;
            var curves = new List<BoundCurve>();
            NamedBinder.Bind(root, clip.NamedCurves, curves, animator);
            foreach (var typed in clip.TypedCurves)
            {
                var b = typed.Bind(root);
                // A missing target costs only its own curve; the rest of the clip still plays.
                if (b is null) Log.Log.WarningFormat(animator, "Animation curve target at '{0}' under '{1}' was not found; the curve is ignored.", typed.Path, root.Name);
                else curves.Add(b);
            }
            var events = new BoundEvent[clip.Events.Count];
            for (int i = 0; i < events.Length; i++)
            {
                var e = clip.Events[i];
                // AddEvent gives a clip event either a callback or a function name, so the name is
                // present whenever the callback is null.
                events[i] = new BoundEvent(e.Time, e.Callback ?? ResolveMethod(root, e.FunctionName!, animator), e.FunctionName);
            }
            return new BoundClip { Clip = clip, Curves = curves.ToArray(), Events = events };
        }

        /// <summary>
        /// Takes the first living behaviour on the animated object, children excluded, that has a
        /// void method of this name without arguments; later matches are not called. Reflection
        /// runs once here, and the delegate stays tied to that component until the clip is bound
        /// again.
        /// </summary>
        private static Action? ResolveMethod(SceneObject root, string name, Animator animator)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (int i = 0; i < root.ComponentCount; i++)
            {
                var c = root.GetComponentAt(i);
                if (c is not Behaviour || !c.IsAlive) continue;
                var m = c.GetType().GetMethod(name, flags, binder: null, types: Type.EmptyTypes, modifiers: null);
                if (m is not null && m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(c);
            }
            Log.Log.WarningFormat(animator, "Animation event '{0}' has no receiver without arguments on '{1}'.", name, root.Name);
            return null;
        }
    }

    internal readonly record struct BoundEvent(float Time, Action? Callback, string? Name)
    {
        public void Fire(Animator animator)
        {
            // Null means that no receiver was found when binding, which was already logged then.
            if (Callback is null) return;
            try
            {
                Callback();
            }
            catch (Exception ex)
            {
                // The exception stops here, so the frame's other events, its transitions and its
                // pose still go ahead.
                Engine.Current?.Report(ex, animator);
            }
        }
    }
}
