using Platform.Scene;

namespace Platform.Tweening;

/// <summary>
/// A running animation of values over time: a <see cref="Tweener{T}"/> moves one value, a
/// <see cref="Sequence"/> plays other tweens on a timeline. Tweens play on their own once created, are
/// updated by the engine once per frame after OnFrame (scaled time, or real time with
/// <c>SetUpdate(true)</c>) and are killed when they complete unless <c>SetAutoKill(false)</c>.
/// A killed tween ignores every further call. Configure tweens with the fluent setters of
/// <see cref="TweenSettingsExtensions"/>; create them with the static factories of this class.
/// </summary>
public abstract partial class Tween
{
    /// <summary>The ease of new tweeners (sequences start linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    // Settings.
    internal object? _target;
    internal object? _id;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal float _overshoot = float.NaN;
    internal float _period;
    internal Animation.AnimationCurve? _easeCurve;
    internal bool _autoKill = DefaultAutoKill;
    internal bool _independent;
    internal bool _relative;

    // Callbacks.
    internal Action? _onStart, _onPlay, _onPause, _onUpdate, _onStepComplete, _onComplete, _onRewind, _onKill;

    // State.
    private float _delayElapsed;
    private float _full;            // elapsed time without the delay, across loops
    private bool _playing = true;
    private bool _backwards;
    private bool _complete;
    private bool _active = true;
    private bool _startupDone;
    private bool _startFired;
    internal Sequence? _parent;
    private float _lastLocal = -1f;
    private bool _lastForward;
    internal int _skipFrame = -1;
    internal TweenSystem? _system;

    protected Tween()
    {
    }

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Length of all loops without the delay; infinity for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : Duration * LoopCount;

    /// <summary>Time spent in the current loop.</summary>
    public float Elapsed
    {
        get
        {
            Split(_full, out _, out float pos);
            return pos;
        }
    }

    /// <summary>Time spent in all loops together, without the delay.</summary>
    public float ElapsedTotal => _full;

    /// <summary>Elapsed share of the current loop, 0..1.</summary>
    public float ElapsedPercentage => Duration > 0 ? Elapsed / Duration : (_full > 0 || _complete ? 1f : 0f);

    public float Delay => _delay;

    public float ElapsedDelay => MathF.Min(_delayElapsed, _delay);

    /// <summary>Number of loops (−1 for endless).</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    public int CompletedLoops
    {
        get
        {
            Split(_full, out int loop, out float pos);
            return Duration > 0 && pos >= Duration ? loop + 1 : loop;
        }
    }

    public object? Target => _target;
    public object? Id => _id;

    /// <summary>False once the tween has been killed.</summary>
    public bool IsActive => _active;

    public bool IsPlaying => _active && _playing && (_parent is null);

    public bool IsBackwards => _backwards;

    /// <summary>True when the tween has reached its end playing forward (until it is rewound or played back).</summary>
    public bool IsComplete => _complete;

    public bool IsIndependentUpdate => _independent;

    public bool IsRelative => _relative;

    public bool AutoKill => _autoKill;

    /// <summary>True when this tween is nested in a sequence (the sequence then drives it).</summary>
    public bool IsNested => _parent is not null;

    private int LoopCount => _loops == 0 ? 1 : _loops;

    private bool DelayDone => _delayElapsed >= _delay;

    // ------------------------------------------------------------------ control

    /// <summary>Resumes playing in the current direction. A tween that completed forward stays complete.</summary>
    public void Play()
    {
        if (!CanControl()) return;
        if (_backwards ? _full <= 0f : _complete) return;
        SetPlaying(true);
    }

    public void Pause()
    {
        if (!CanControl()) return;
        SetPlaying(false);
    }

    public void TogglePause()
    {
        if (!CanControl()) return;
        if (_playing) Pause();
        else Play();
    }

    /// <summary>Plays towards the end. Does nothing to a tween that has already completed.</summary>
    public void PlayForward()
    {
        if (!CanControl()) return;
        _backwards = false;
        if (_complete) return;
        SetPlaying(true);
    }

    /// <summary>Plays towards the start from where the tween is. Does nothing at the start.</summary>
    public void PlayBackwards()
    {
        if (!CanControl()) return;
        _backwards = true;
        if (_full <= 0f) return;
        _complete = false;
        SetPlaying(true);
    }

    /// <summary>Goes back to the start and plays forward, waiting the delay again when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl()) return;
        GoToStart(includeDelay, fireRewind: false);
        _backwards = false;
        SetPlaying(true);
    }

    /// <summary>Goes back to the start, applies the start values and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl()) return;
        GoToStart(includeDelay, fireRewind: true);
        SetPlaying(false);
    }

    /// <summary>Jumps to the end, firing the completion callback. No effect on endless loops.</summary>
    public void Complete()
    {
        if (!CanControl() || _complete || _loops < 0) return;
        _delayElapsed = MathF.Max(_delayElapsed, _delay);
        EnsureStarted();
        _backwards = false;
        GoTo(FullDuration, true, true);
    }

    /// <summary>
    /// Kills the tween: it stops, leaves the engine's list and ignores further calls. With
    /// <paramref name="complete"/> it first jumps to its end and fires the completion callback.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete && _loops >= 0 && !_complete)
        {
            Complete();
            if (!_active) return;
        }
        _active = false;
        _playing = false;
        _system?.MarkDirty();
        if (this is Sequence sequence) sequence.KillChildren();
        Invoke(_onKill);
    }

    /// <summary>Moves to <paramref name="time"/> (seconds without the delay, across loops), optionally playing from there.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!CanControl()) return;
        if (!float.IsFinite(time) || time < 0) time = 0;
        time = MathF.Min(time, FullDuration);
        _delayElapsed = MathF.Max(_delayElapsed, _delay);
        EnsureStarted();
        bool forward = time >= _full;
        _complete = false;
        GoTo(time, true, forward);
        if (_active) SetPlaying(andPlay && !_complete);
    }

    private bool CanControl()
    {
        if (!_active) return false;
        if (_parent is not null)
        {
            Log.Log.Warning("A tween nested in a sequence is controlled through its sequence.");
            return false;
        }
        return true;
    }

    private void SetPlaying(bool value)
    {
        if (_playing == value) return;
        _playing = value;
        Invoke(value ? _onPlay : _onPause);
    }

    private void GoToStart(bool includeDelay, bool fireRewind)
    {
        bool moved = _full > 0f || _complete;
        _complete = false;
        _startFired = false;
        if (includeDelay) _delayElapsed = 0f;
        else _delayElapsed = MathF.Max(_delayElapsed, _delay);
        if (_startupDone) GoTo(0f, false, false);
        else _full = 0f;
        if (fireRewind && moved) Invoke(_onRewind);
    }

    private void EnsureStarted()
    {
        if (!_startupDone)
        {
            _startupDone = true;
            Startup();
        }
    }

    // ------------------------------------------------------------------ time

    /// <summary>Engine step for a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!_active || !_playing || dt <= 0f) return;
        if (_backwards)
        {
            if (!_startupDone) return;
            GoTo(MathF.Max(0f, _full - dt), true, false);
            return;
        }
        if (!DelayDone)
        {
            _delayElapsed += dt;
            if (!DelayDone) return;
            dt = _delayElapsed - _delay;
        }
        EnsureStarted();
        if (!_startFired)
        {
            _startFired = true;
            Invoke(_onStart);
            if (!_active || !_playing) return;
        }
        GoTo(MathF.Min(FullDuration, _full + dt), true, true);
    }

    /// <summary>Sequence step for a nested tween: <paramref name="local"/> counts from the tween's place in the sequence, delay included.</summary>
    internal void RenderNested(float local, bool fire, bool forward)
    {
        if (!_active) return;
        float span = NestedSpan;
        local = Math.Clamp(local, 0f, span);
        if (!_startupDone)
        {
            if (!forward || (local <= 0f && span > 0f)) return;
            _startupDone = true;
            Startup();
        }
        else if (local == _lastLocal && !(span <= 0f && forward != _lastForward))
        {
            return;
        }
        _lastLocal = local;
        _lastForward = forward;
        _delayElapsed = MathF.Min(local, _delay);
        float t = MathF.Max(0f, local - _delay);
        if (t > 0f && !_startFired && fire)
        {
            _startFired = true;
            Invoke(_onStart);
        }
        if (t <= 0f && !forward) _startFired = false;
        if (t < FullDuration || !forward) _complete = false;
        _backwards = !forward;
        GoTo(t, fire, forward);
    }

    /// <summary>Time this tween takes in a sequence: delay plus all its loops.</summary>
    internal float NestedSpan => _delay + (_loops < 0 ? Duration : Duration * LoopCount);

    private void Split(float full, out int loop, out float pos)
    {
        float d = Duration;
        if (d <= 0f)
        {
            loop = 0;
            pos = 0f;
            return;
        }
        loop = (int)MathF.Floor(full / d);
        pos = full - loop * d;
        int last = _loops < 0 ? int.MaxValue : LoopCount - 1;
        if (loop > last)
        {
            loop = last;
            pos = d;
        }
        if (pos < 0f) pos = 0f;
    }

    private void GoTo(float full, bool fire, bool forwardIntent)
    {
        float d = Duration;
        float old = _full;
        _full = full;
        if (d <= 0f)
        {
            // An empty tween has only two places: its start and its end.
            Render(forwardIntent ? EaseValue(1f) : EaseValue(0f), forwardIntent, 0, fire);
        }
        else
        {
            Split(old, out int oldLoop, out _);
            Split(full, out int newLoop, out float newPos);
            if (full >= old)
            {
                int from = oldLoop;
                if (newLoop - from > 2) from = newLoop - 2; // a huge step wraps at most twice
                for (int l = from; l < newLoop; l++)
                {
                    RenderAt(l, d, true, fire);
                    if (fire) Invoke(_onStepComplete);
                    if (!_active) return;
                    LoopWrapped(l + 1, true);
                }
                RenderAt(newLoop, newPos, true, fire);
            }
            else
            {
                int from = oldLoop;
                if (from - newLoop > 2) from = newLoop + 2;
                for (int l = from; l > newLoop; l--)
                {
                    RenderAt(l, 0f, false, fire);
                    if (!_active) return;
                    LoopWrapped(l - 1, false);
                }
                RenderAt(newLoop, newPos, false, fire);
            }
        }
        if (!_active) return;
        if (fire) Invoke(_onUpdate);
        if (!_active) return;

        if (forwardIntent && _loops >= 0 && full >= FullDuration)
        {
            if (_complete) return;
            _complete = true;
            if (_parent is null) _playing = false;
            if (fire)
            {
                if (d > 0f) Invoke(_onStepComplete);
                Invoke(_onComplete);
            }
            if (_parent is null && _autoKill && _active && _complete) Kill();
        }
        else if (!forwardIntent && full <= 0f && _backwards && _parent is null && _playing)
        {
            _playing = false;
            if (fire) Invoke(_onRewind);
        }
    }

    private void RenderAt(int loop, float pos, bool forward, bool fire)
    {
        float d = Duration;
        float t = d > 0f ? pos / d : (_full > 0f ? 1f : 0f);
        bool mirrored = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (mirrored) t = 1f - t;
        float eased = EaseValue(t);
        int increments = _loopType == LoopType.Incremental ? loop : 0;
        Render(eased, mirrored ? !forward : forward, increments, fire);
    }

    internal float EaseValue(float t)
    {
        if (_easeCurve is not null) return _easeCurve.Evaluate(t);
        return EaseFunctions.Evaluate(_ease, t, _overshoot, _period);
    }

    /// <summary>Captures start values; runs once, when the tween first plays (after its delay).</summary>
    protected abstract void Startup();

    /// <summary>Applies the value at eased position <paramref name="eased"/> of loop number <paramref name="increments"/> (incremental loops).</summary>
    protected abstract void Render(float eased, bool forward, int increments, bool fire);

    /// <summary>A loop boundary was crossed; sequences jump their children back (or forward) on restart loops.</summary>
    protected virtual void LoopWrapped(int newLoop, bool forward) { }

    /// <summary>True when the object this tween animates has been destroyed.</summary>
    internal bool TargetDestroyed => _target is EngineObject eo && !eo.IsAlive;

    internal void KillQuietly()
    {
        _active = false;
        _playing = false;
        _system?.MarkDirty();
    }

    internal void CreatedBy(TweenSystem system)
    {
        _system = system;
        _skipFrame = Engine.Current is { InFrame: true } ? Loop.Time.FrameCount : -1;
    }

    internal void DetachFromSystem() => _system?.MarkDirty();

    internal static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Engine.Current?.Report(ex, null);
            if (Engine.Current is null) Log.Log.Exception(ex);
        }
    }

    internal bool StartupDone => _startupDone;
}
