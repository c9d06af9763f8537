using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// Whether a screen is on show and takes input as a player would try it: its transition in has finished,
/// it is drawn at full opacity, and the element it selects first is the selected one and would take a
/// press now (its canvas groups let it, and nothing has switched it off).
/// </summary>
public static class ScreenReadiness
{
    public static bool AcceptsInput(BaseScreen? screen)
    {
        if (EngineObject.IsMissing(screen)) return false;
        var s = screen!;
        if (!s.IsActive || s.IsTransitioning || s.IsLeaving) return false;
        if (CanvasGroup.GetEffectiveAlpha(s.Transform) < 0.999f) return false;
        var first = s.FirstSelected;
        if (EngineObject.IsMissing(first) || !first!.ActiveInHierarchy) return false;
        var es = EventSystem.Current;
        if (es is null || !ReferenceEquals(es.CurrentSelectedObject, first)) return false;
        var selectable = first.GetComponent<Selectable>();
        return selectable is not null && selectable.IsInteractable();
    }
}
