using System.Numerics;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;

/// <summary>Moves an element's minimum and maximum anchors together to one end value (in fractions of the parent).</summary>
public sealed class AnchorsTranslateTween : BaseTween
{
    private RectTransform? _target;
    private Vector2 _translation;

    public RectTransform? Target { get => _target; set => _target = value; }

    /// <summary>End value of both the minimum and the maximum anchor.</summary>
    public Vector2 Translation { get => _translation; set => _translation = value; }

    public override void Initialise()
    {
        if (_tween is not null) return;
        if (EngineObject.IsMissing(_target))
        {
            Platform.Log.Log.WarningFormat(this, "Anchor tween on '{0}' has no target; it plays nothing.", Name);
            _target = SceneObject.Transform as RectTransform;
            if (_target is null) return;
        }
        var target = _target!;
        float duration = TweenSettings.Duration;
        var sequence = Platform.Tweening.Tween.Sequence();
        sequence.Append(Platform.Tweening.Tween.To(() => target.AnchorMin, v => target.AnchorMin = v, _translation, duration).SetEase(Ease.Linear));
        sequence.Join(Platform.Tweening.Tween.To(() => target.AnchorMax, v => target.AnchorMax = v, _translation, duration).SetEase(Ease.Linear));
        _tween = sequence;
        TweenSettings.ApplyTo(sequence);
    }

    public override void PlayTweenForward(bool force)
    {
        Initialise();
        var t = _tween;
        if (t is null) return;
        t.PlayForward();
        if (force || t.IsComplete || !t.IsPlaying) t.Restart(false);
    }

    public override void PlayTweenBackwards(bool force)
    {
        Initialise();
        _tween?.PlayBackwards();
    }
}
