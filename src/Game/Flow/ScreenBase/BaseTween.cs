using Platform.Scene;
using Platform.Tweening;

/// <summary>
/// A behaviour that owns one tween of the tweening package, built on first use and replayed afterwards;
/// the tween is killed with the behaviour. Screens use pairs of these for their transitions.
/// </summary>
public abstract class BaseTween : Behaviour
{
    private TweenSettings _tweenSettings = new();
    protected Tween? _tween;

    public TweenSettings TweenSettings
    {
        get => _tweenSettings;
        set => _tweenSettings = value ?? new TweenSettings();
    }

    /// <summary>The built tween, or null before the first <see cref="Initialise"/>.</summary>
    public Tween? Tween => _tween;

    protected override void OnEnabled()
    {
        if (_tweenSettings.PlayOnEnable) PlayTweenForward(true);
    }

    protected override void OnDestroyed()
    {
        if (_tween is null) return;
        _tween.Kill(false);
        _tween = null;
    }

    /// <summary>Builds the tween when it does not exist yet.</summary>
    public abstract void Initialise();

    public abstract void PlayTweenForward(bool force);

    public abstract void PlayTweenBackwards(bool force);

    public void PlayTweenForward() => PlayTweenForward(false);

    public void PlayTweenBackwards() => PlayTweenBackwards(false);

    /// <summary>Pauses a playing tween or resumes a paused one.</summary>
    public void TogglePause() => _tween?.TogglePause();

    /// <summary>Makes <paramref name="callback"/> the tween's completion callback, replacing any earlier one.</summary>
    public void OnComplete(Action callback)
    {
        Initialise();
        _tween?.OnComplete(callback);
    }
}
