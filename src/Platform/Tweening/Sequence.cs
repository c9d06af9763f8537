namespace Platform.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. <see cref="Append"/> places a tween after
/// everything so far, <see cref="Join"/> starts it together with the last placed one, <see cref="Insert"/>
/// puts it at a time. Nested tweens are driven by the sequence only. A sequence's ease applies to its whole
/// timeline; it is linear unless set. Incremental loops replay like restart loops for sequences.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _duration;
    private float _lastPlaced;
    private float _time;
    private bool _atLoopStart = true;

    private struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
    }

    internal Sequence()
    {
        _ease = Ease.Linear;
    }

    public override float Duration => _duration;

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _entries.Count;

    public Sequence Append(Tween tween) => Insert(_duration, tween, true);

    /// <summary>Starts <paramref name="tween"/> together with the tween or interval placed last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastPlaced, tween, true);

    public Sequence Insert(float atPosition, Tween tween) => Insert(atPosition, tween, true);

    public Sequence AppendInterval(float interval)
    {
        if (!CanBuild()) return this;
        if (!float.IsFinite(interval) || interval < 0f) interval = 0f;
        _lastPlaced = _duration;
        _duration += interval;
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanBuild()) return this;
        if (!float.IsFinite(interval) || interval <= 0f) return this;
        var span = CollectionsMarshalSpan();
        for (int i = 0; i < span.Length; i++) span[i].Start += interval;
        _duration += interval;
        _lastPlaced = 0f;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanBuild()) return this;
        if (!float.IsFinite(atPosition) || atPosition < 0f) atPosition = 0f;
        _entries.Add(new Entry { Start = atPosition, Callback = callback });
        if (atPosition > _duration) _duration = atPosition;
        return this;
    }

    private Sequence Insert(float at, Tween tween, bool _)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanBuild()) return this;
        if (ReferenceEquals(tween, this) || tween._parent is not null || !tween.IsActive)
        {
            Log.Log.Warning("A tween can only be added to one sequence, once, while it is alive.");
            return this;
        }
        if (tween.StartupDone)
        {
            Log.Log.Warning("A tween that has already started cannot be added to a sequence.");
            return this;
        }
        if (tween.Loops < 0)
        {
            Log.Log.Warning("Endless loops are not possible inside a sequence; the tween plays once.");
            tween._loops = 1;
        }
        if (!float.IsFinite(at) || at < 0f) at = 0f;
        tween._parent = this;
        tween.DetachFromSystem();
        _entries.Add(new Entry { Start = at, Tween = tween });
        _lastPlaced = at;
        float end = at + tween.NestedSpan;
        if (end > _duration) _duration = end;
        return this;
    }

    private bool CanBuild()
    {
        if (!IsActive) return false;
        if (StartupDone)
        {
            Log.Log.Warning("A sequence cannot change once it has started playing.");
            return false;
        }
        return true;
    }

    private Span<Entry> CollectionsMarshalSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);

    protected override void Startup()
    {
        // A relative sequence makes its tweeners relative too: their end values become offsets.
        if (!_relative) return;
        var span = CollectionsMarshalSpan();
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Tween is { } t) t._relative = true;
        }
    }

    protected override void Render(float eased, bool forward, int increments, bool fire)
    {
        RenderTime(eased * _duration, fire);
    }

    protected override void LoopWrapped(int newLoop, bool forward)
    {
        if (LoopType == LoopType.Yoyo) return;
        // Restart loops jump: put every child back at its start (or its end, playing backwards) silently.
        RenderTime(forward ? 0f : _duration, false);
        _atLoopStart = forward;
    }

    private void RenderTime(float time, bool fire)
    {
        float prev = _time;
        bool forward = time > prev || (time == prev && _atLoopStart);
        var span = CollectionsMarshalSpan();
        if (forward)
        {
            for (int i = 0; i < span.Length; i++)
            {
                ref var e = ref span[i];
                if (e.Tween is { } t)
                {
                    t.RenderNested(time - e.Start, fire, true);
                }
                else if (fire && e.Callback is not null)
                {
                    bool passed = (e.Start > prev || (_atLoopStart && e.Start >= prev)) && e.Start <= time;
                    if (passed) Invoke(e.Callback);
                }
                if (!IsActive) return;
            }
            _atLoopStart = false;
        }
        else if (time < prev)
        {
            for (int i = span.Length - 1; i >= 0; i--)
            {
                ref var e = ref span[i];
                if (e.Tween is { } t) t.RenderNested(time - e.Start, fire, false);
                if (!IsActive) return;
            }
            _atLoopStart = time <= 0f;
        }
        _time = time;
    }

    internal void KillChildren()
    {
        var span = CollectionsMarshalSpan();
        for (int i = 0; i < span.Length; i++) span[i].Tween?.KillQuietly();
    }
}
