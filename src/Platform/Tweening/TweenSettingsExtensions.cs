using Platform.Animation;

namespace Platform.Tweening;

/// <summary>Fluent settings and callbacks for tweens; each returns the tween for chaining.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Number of loops (−1 endless; 0 and 1 play once) and how each new loop starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!Settable(t)) return t;
        if (loops < -1) loops = -1;
        if (t.IsNested && loops < 0)
        {
            Log.Log.Warning("Endless loops are not possible inside a sequence; the tween plays once.");
            loops = 1;
        }
        t._loops = loops;
        t._loopType = loopType;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (!Settable(t)) return t;
        t._ease = ease;
        t._easeCurve = null;
        t._overshoot = float.NaN;
        t._period = 0f;
        return t;
    }

    /// <summary>An ease with its overshoot (back eases) or amplitude (elastic eases).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        if (float.IsFinite(overshootOrAmplitude)) t._overshoot = overshootOrAmplitude;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease, amplitude);
        if (float.IsFinite(period) && period > 0f) t._period = period;
        return t;
    }

    /// <summary>Eases by a curve over 0..1 instead of a standard ease.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (!Settable(t)) return t;
        t._easeCurve = curve;
        return t;
    }

    /// <summary>Seconds to wait before the tween starts (before its first loop only).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!Settable(t)) return t;
        t._delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return t;
    }

    /// <summary>
    /// With true the end value is an offset from the start value. Set it before the tween starts. On a
    /// sequence it makes its tweeners relative.
    /// </summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (!Settable(t)) return t;
        if (t.StartupDone)
        {
            Log.Log.Warning("SetRelative has no effect on a tween that has already started.");
            return t;
        }
        t._relative = isRelative;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (true by default).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        if (!Settable(t)) return t;
        t._autoKill = autoKill;
        return t;
    }

    /// <summary>With true the tween runs on real time, unaffected by the global time scale (a pause menu at scale 0).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        if (!Settable(t)) return t;
        t._independent = isIndependentUpdate;
        return t;
    }

    /// <summary>The object the tween animates: <c>Tween.Kill(target)</c> finds it, and it dies quietly with a destroyed engine object.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        if (!Settable(t)) return t;
        t._target = target;
        return t;
    }

    /// <summary>An id to find the tween by (<c>Tween.Kill(id)</c>, <c>Tween.Pause(id)</c>...).</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        if (!Settable(t)) return t;
        t._id = id;
        return t;
    }

    /// <summary>Turns a tweener into a "from" tween: it jumps to the end value now and tweens back to the current value.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> t, bool isRelative = false)
    {
        if (Settable(t)) t.MakeFrom(isRelative);
        return t;
    }

    /// <summary>Plays from <paramref name="fromValue"/> to the end value.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> t, TValue fromValue, bool setImmediately = true)
    {
        if (Settable(t)) t.MakeFrom(fromValue, setImmediately);
        return t;
    }

    /// <summary>Runs once when the tween starts playing after its delay (again after a rewind or restart).</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t._onStart = callback; return t; }

    /// <summary>Runs when the tween goes from paused to playing.</summary>
    public static T OnPlay<T>(this T t, Action? callback) where T : Tween { t._onPlay = callback; return t; }

    public static T OnPause<T>(this T t, Action? callback) where T : Tween { t._onPause = callback; return t; }

    /// <summary>Runs after each update that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t._onUpdate = callback; return t; }

    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t._onStepComplete = callback; return t; }

    /// <summary>Runs once each time the tween reaches its end playing forward; replaces any earlier completion callback.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t._onComplete = callback; return t; }

    /// <summary>Runs when the tween is rewound, or reaches its start playing backwards.</summary>
    public static T OnRewind<T>(this T t, Action? callback) where T : Tween { t._onRewind = callback; return t; }

    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t._onKill = callback; return t; }

    private static bool Settable(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.IsActive;
    }
}
