using System.Collections;
using Platform.Loop;
using Platform.Routines;
using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> on a left click or a submit (Enter, gamepad A).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on every press; authored callbacks stay when run-time ones are cleared.</summary>
    public SceneEvent OnClick { get; } = new();

    private Routine? _submitFlash;

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        // Show the pressed tint briefly, as a click would.
        DoStateTransition(SelectionState.Pressed, false);
        if (_submitFlash is not null) StopRoutine(_submitFlash);
        _submitFlash = StartRoutine(FinishSubmit());
    }

    private IEnumerator FinishSubmit()
    {
        float end = Time.UnscaledTime + Colors.FadeDuration;
        while (Time.UnscaledTime < end) yield return null;
        _submitFlash = null;
        EvaluateAndTransitionToSelectionState();
    }
}
