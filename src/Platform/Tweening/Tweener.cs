namespace Platform.Tweening;

/// <summary>A tween that moves one value of type <typeparamref name="T"/> from a start to an end value through a getter and a setter.</summary>
public class Tweener<T> : Tween
{
    private readonly TweenPlugin<T> _plugin;
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly float _duration;
    private T _endValue;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;
    private bool _isFrom;
    private bool _hasFromValue;
    private T _fromValue = default!;
    private int _cachedIncrements;
    private T _cachedStart = default!;

    internal Tweener(TweenPlugin<T> plugin, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _plugin = plugin;
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _ease = DefaultEase;
    }

    public override float Duration => _duration;

    /// <summary>The value the tween started from (valid once it has started).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends at (valid once it has started).</summary>
    public T EndValue => _end;

    /// <summary>
    /// Turns this into a "from" tween: the target jumps to the given end value now (to current + end value
    /// when relative) and tweens back to the value it has at this moment.
    /// </summary>
    internal void MakeFrom(bool relative)
    {
        if (StartupDone || _isFrom) return;
        _isFrom = true;
        T current = _getter();
        T from = relative ? _plugin.Add(current, _endValue) : _endValue;
        _fromValue = from;
        _hasFromValue = true;
        _endValue = current;
        _relative = false;
        _setter(from);
    }

    /// <summary>Plays from <paramref name="fromValue"/> to the end value; the target jumps there now when <paramref name="setImmediately"/>.</summary>
    internal void MakeFrom(T fromValue, bool setImmediately)
    {
        if (StartupDone) return;
        _isFrom = true;
        _fromValue = fromValue;
        _hasFromValue = true;
        if (setImmediately) _setter(fromValue);
    }

    /// <summary>Changes the end value; once started, the tween goes on from its start to the new end.</summary>
    public void ChangeEndValue(T endValue)
    {
        _endValue = endValue;
        if (StartupDone) ComputeEnds(_start);
    }

    protected override void Startup()
    {
        T start = _hasFromValue ? _fromValue : _getter();
        ComputeEnds(start);
    }

    private void ComputeEnds(T start)
    {
        _start = start;
        _end = _relative && !_isFrom ? _plugin.Add(start, _endValue) : _endValue;
        _change = _plugin.Subtract(_end, _start);
        _cachedIncrements = 0;
    }

    protected override void Render(float eased, bool forward, int increments, bool fire)
    {
        if (TargetDestroyed)
        {
            KillQuietly();
            return;
        }
        T start = _start;
        T end = _end;
        if (increments > 0)
        {
            // Each incremental loop starts where the previous ended; recomputed only when the loop changes.
            if (increments != _cachedIncrements)
            {
                T acc = _start;
                for (int i = 0; i < increments; i++) acc = _plugin.Add(acc, _change);
                _cachedStart = acc;
                _cachedIncrements = increments;
            }
            start = _cachedStart;
            end = _plugin.Add(start, _change);
        }
        _setter(Compute(start, end, eased));
    }

    /// <summary>The value at an eased position; punches and shakes shape it differently.</summary>
    protected virtual T Compute(T start, T end, float eased) => _plugin.Evaluate(start, end, eased);

    protected TweenPlugin<T> Plugin => _plugin;
}
