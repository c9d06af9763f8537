using System.Numerics;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;

/// <summary>Makes a button's graphic pulse (an endless scale punch) while the button can be pressed.</summary>
public sealed class ButtonPulse : Behaviour
{
    private Button? _button;
    private Graphic? _buttonTargetGraphic;
    private int _vibrato;
    private float _elasticity;
    private float _duration;
    private Vector3 _punch;
    private Tween? _tweener;

    public Button? Button { get => _button; set => _button = value; }
    public Graphic? ButtonTargetGraphic { get => _buttonTargetGraphic; set => _buttonTargetGraphic = value; }
    public int Vibrato { get => _vibrato; set => _vibrato = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public float Duration { get => _duration; set => _duration = value; }
    public Vector3 Punch { get => _punch; set => _punch = value; }

    /// <summary>The running pulse, or null before the first one.</summary>
    public Tween? Tweener => _tweener;

    protected override void OnEnabled()
    {
        if (!EngineObject.IsMissing(_button))
        {
            if (EngineObject.IsMissing(_buttonTargetGraphic)) _buttonTargetGraphic = _button!.TargetGraphic;
            return;
        }
        var found = GetComponent<Button>();
        if (found is null) return;
        _button = found;
        _buttonTargetGraphic = found.TargetGraphic;
    }

    protected override void OnLateFrame()
    {
        if (EngineObject.IsMissing(_button) || EngineObject.IsMissing(_buttonTargetGraphic)) return;
        var button = _button!;
        if (button.IsActive() && button.IsInteractable())
        {
            if (_tweener is not null)
            {
                if (!_tweener.IsPlaying) _tweener.Restart(true);
                return;
            }
            _tweener = Platform.Tweening.Tween.PunchScale(_buttonTargetGraphic!.Transform, _punch, _duration, _vibrato, _elasticity)
                .SetLoops(-1)
                .SetAutoKill(false);
        }
        else
        {
            _tweener?.Rewind(true);
        }
    }

    protected override void OnDestroyed()
    {
        if (_tweener is null) return;
        _tweener.Kill(false);
        _tweener = null;
    }
}
