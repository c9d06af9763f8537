using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.UI;

/// <summary>An on/off selectable: a click or submit flips <see cref="IsOn"/>, which shows or hides its check graphic.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public SceneEvent<bool> OnValueChanged { get; } = new();

    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;

    /// <summary>The check mark, faded in while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; PlayEffect(true); }
    }

    /// <summary>Toggles of one group are mutually exclusive.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Switched off by its group in favour of another toggle; bypasses the keep-one-on rule.</summary>
    internal void IsOnForGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that forbids switching everything off keeps its last toggle on.
        if (!value && _group is not null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.AnyTogglesOn() && _group.CountOn() == 1 && IsActiveAndEnabled) return;
        _isOn = value;
        if (_isOn && _group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is null || !_graphic.IsAlive) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        PlayEffect(true);
    }

    protected internal override void OnDisabled()
    {
        _group?.UnregisterToggle(this);
        base.OnDisabled();
    }
}
