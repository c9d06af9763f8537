using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// A button that acts while it is held: <see cref="Pressed"/> when a pointer goes down on it or a bound
/// key is pressed, <see cref="Released"/> when the last of them lets go. Shows the pressed tint meanwhile.
/// </summary>
public sealed class HoldButton : Selectable
{
    private bool _pointer;
    private int _keys;

    public SceneEvent Pressed { get; } = new();
    public SceneEvent Released { get; } = new();

    /// <summary>True while a pointer or a key holds the button.</summary>
    public bool IsHeld => _pointer || _keys > 0;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        bool was = IsHeld;
        _pointer = true;
        if (!was) Pressed.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        base.OnPointerUp(eventData);
        if (!_pointer) return;
        _pointer = false;
        if (!IsHeld) Released.Invoke();
    }

    /// <summary>A bound key went down.</summary>
    public void KeyDown()
    {
        if (!IsActive() || !IsInteractable()) return;
        bool was = IsHeld;
        _keys++;
        if (was) return;
        DoStateTransition(SelectionState.Pressed, false);
        Pressed.Invoke();
    }

    /// <summary>A bound key went up (also sent when the button stops being available while held).</summary>
    public void KeyUp()
    {
        if (_keys == 0) return;
        _keys--;
        if (IsHeld) return;
        EvaluateAndTransitionToSelectionState();
        Released.Invoke();
    }

    protected override void OnDisabled()
    {
        bool was = IsHeld;
        _pointer = false;
        _keys = 0;
        base.OnDisabled();
        if (was) Released.Invoke();
    }
}
