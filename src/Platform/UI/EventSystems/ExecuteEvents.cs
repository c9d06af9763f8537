using Platform.Scene;

namespace Platform.UI.EventSystems;

/// <summary>
/// Sends interface events to the handlers on an object, or on the nearest object up the hierarchy that
/// has one. Disabled behaviours and inactive objects do not receive events.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, e) => h.OnDrag((PointerEventData)e);
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static EventFunction<IDropHandler> DropHandler { get; } = static (h, e) => h.OnDrop((PointerEventData)e);
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, e) => h.OnScroll((PointerEventData)e);
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> MoveHandler { get; } = static (h, e) => h.OnMove((AxisEventData)e);
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <summary>Calls <paramref name="functor"/> on every enabled handler of type <typeparamref name="T"/> on <paramref name="target"/>.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var comps = target.ComponentList;
        bool any = false;
        // Index loop over a list that a handler may change: re-check the bound each step.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!IsValid<T>(c)) continue;
            any = true;
            try { functor((c as T)!, eventData); }
            catch (Exception ex) { Engine.Current?.Report(ex, c); }
        }
        return any;
    }

    /// <summary>Sends to the nearest object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (IsValid<T>(comps[i])) return true;
        return false;
    }

    private static bool IsValid<T>(Component c) where T : class
    {
        if (c.IsDestroyed || c is not T) return false;
        if (c is Behaviour b) return b.IsActiveAndEnabled;
        return c.SceneObject.ActiveInHierarchy;
    }
}
