using Platform.Tweening;

/// <summary>How a tween behaviour plays: loops, easing, duration, time scale and lifetime.</summary>
[Serializable]
public sealed class TweenSettings
{
    private int _loops;
    private LoopType _loopType;
    private bool _playOnEnable;
    private bool _ignoreTimescale;
    private bool _autoKill;
    private bool _relative;
    private float _duration;
    private Ease _ease;

    public int Loops { get => _loops; set => _loops = value; }
    public LoopType LoopType { get => _loopType; set => _loopType = value; }

    /// <summary>Play forward from the beginning whenever the tween behaviour is enabled.</summary>
    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    /// <summary>Run on real time, so the tween also plays while the game is paused.</summary>
    public bool IgnoreTimescale { get => _ignoreTimescale; set => _ignoreTimescale = value; }

    /// <summary>Dispose of the tween when it completes (a killed tween cannot be replayed).</summary>
    public bool AutoKill { get => _autoKill; set => _autoKill = value; }

    public bool Relative { get => _relative; set => _relative = value; }

    /// <summary>Seconds of one play.</summary>
    public float Duration { get => _duration; set => _duration = value; }

    public Ease Ease { get => _ease; set => _ease = value; }

    /// <summary>Applies the settings to <paramref name="tween"/>: loops, relative, ease, auto-kill, update mode.</summary>
    public T ApplyTo<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetLoops(_loops, _loopType)
            .SetRelative(_relative)
            .SetEase(_ease)
            .SetAutoKill(_autoKill)
            .SetUpdate(_ignoreTimescale);
        return tween;
    }
}
