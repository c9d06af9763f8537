/*
 * Pointer and selection events set flags, from which one state is derived by priority and shown as
 * a colour fade on the target graphic. Enabled elements register in a list shared through the UI
 * system, and directional moves search that list for a neighbour unless explicit links are used.
 * The last state shown is remembered, so the per-frame check can pick up changes no event
 * reported, such as a canvas group being switched. Whenever an element becomes disabled or
 * non-interactable while selected, it also gives up the event system's selection.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.UI;

/// <summary>
/// Base of interactive elements: an interactable switch (combined with the canvas groups above), a colour
/// tint of a target graphic per state (normal, highlighted, pressed, selected, disabled), selection by
/// pointer and navigation to neighbours by keyboard or gamepad (explicit links or automatic by direction).
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>
    /// Stands in for the list when no UI system exists, so readers need no null check. It must stay
    /// empty; OnEnabled registers through UiSystem.Current instead.
    /// </summary>
    private static readonly List<Selectable> s_none = new();

    private static List<Selectable> Registered => UiSystem.Existing?.Selectables ?? s_none;

    private bool _interactable = true;
    /// <summary>
    /// Cached answer of the canvas groups above, refreshed in OnEnabled and on every OnFrame, so it
    /// can lag behind a group change by a frame.
    /// </summary>
    private bool _groupsAllow = true;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private Graphic? _targetGraphic;
    private Transition _transition = Transition.ColorTint;
    private Navigation _navigation = Navigation.DefaultNavigation;
    /// <summary>
    /// The state last shown. The initial -1 equals no real state, so the first comparison always
    /// sees a difference.
    /// </summary>
    private SelectionState _lastState = (SelectionState)(-1);

    /// <summary>Enabled selectables on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectablesArray => Registered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // An element that can no longer be used must not keep the selection. The owner is
            // tested first because the setter may run before the component is attached or after it
            // was destroyed.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, IsAlive && HasOwner ? SceneObject : null)) es.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { if (_colors == value) return; _colors = value; OnSetProperty(); }
    }

    public Transition TransitionMode
    {
        get => _transition;
        set { if (_transition == value) return; _transition = value; OnSetProperty(); }
    }

    /// <summary>The graphic that is tinted; found on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { if (ReferenceEquals(_targetGraphic, value)) return; _targetGraphic = value; OnSetProperty(); }
    }

    /// <summary>The target graphic as an image, when it is one.</summary>
    public Image? Image
    {
        get => _targetGraphic as Image;
        set => TargetGraphic = value;
    }

    public Navigation Navigation
    {
        get => _navigation;
        // Navigation has no influence on the tint, so no transition is needed; the next move or
        // search reads the new value.
        set { _navigation = value; }
    }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Interactable and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllow;

    /// <summary>
    /// The order of the checks is the priority. An element both selected and hovered shows as
    /// Selected, and one held down stays Pressed after the pointer leaves it, until the button is
    /// released.
    /// </summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A selection change already in progress is not interrupted, which guards against select
        // and deselect handlers calling back into this method.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    protected internal override void OnEnabled()
    {
        // Searching for neighbours works on rectangles, so one is added if the object has none.
        if (RectTransform is null) SceneObject.AddComponent<RectTransform>();
        _targetGraphic ??= GetComponent<Graphic>();
        var all = UiSystem.Current.Selectables;
        // The check keeps an element from being listed twice, and appending gives the order in
        // which elements were enabled.
        if (!all.Contains(this)) all.Add(this);
        _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        // The object may have been selected before this component was enabled, in which case the
        // flag has to be taken from the event system.
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, SceneObject)) HasSelection = true;
        IsPointerDown = false;
        // Applied without a fade, so the element appears in its proper colour at once.
        DoStateTransition(CurrentSelectionState, true);
        _lastState = CurrentSelectionState;
    }

    protected internal override void OnDisabled()
    {
        // Unregistered first, so that a neighbour search run during the deselection below cannot
        // return this element.
        Registered.Remove(this);
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, SceneObject)) es.SetSelectedObject(null);
        // The matching exit, up or deselect event may not arrive once the element is disabled, and
        // a flag left behind would show a false state on the next enable.
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        InstantClearState();
    }

    protected internal override void OnFrame()
    {
        // Canvas groups can change at any time: follow them here.
        bool allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow != _groupsAllow)
        {
            _groupsAllow = allow;
            // A blocking group takes the selection away just as switching Interactable off does.
            if (!allow && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, SceneObject)) es.SetSelectedObject(null);
        }
        // Event handlers record the state they have shown, so this acts only on changes that came
        // without an event.
        var state = CurrentSelectionState;
        if (state != _lastState) EvaluateAndTransitionToSelectionState();
    }

    private void OnSetProperty()
    {
        // Properties may be set before the component is attached or while it is disabled. Nothing
        // is shown then; OnEnabled applies the current settings later.
        if (!IsAlive || !HasOwner || !IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, false);
        _lastState = CurrentSelectionState;
    }

    /// <summary>
    /// Removes the tint by going to white with no duration, so a disabled component leaves the
    /// graphic in its own colours.
    /// </summary>
    protected virtual void InstantClearState()
    {
        if (_transition == Transition.ColorTint && _targetGraphic is not null && _targetGraphic.IsAlive)
            _targetGraphic.CrossFadeColor(Color.White, 0, true, true);
        _lastState = SelectionState.Normal;
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        // Returning early leaves _lastState untouched, so OnFrame still sees the difference and
        // can show it once the element is active.
        if (!IsActive()) return;
        var s = CurrentSelectionState;
        DoStateTransition(s, false);
        _lastState = s;
    }

    /// <summary>
    /// Override this to show states in another way. The base version does nothing unless colour
    /// tinting is chosen and the graphic is alive.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsAlive || _transition != Transition.ColorTint) return;
        var tint = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        if (_targetGraphic is null || !_targetGraphic.IsAlive) return;
        // The multiplier scales the state colour, and an instant change is simply a fade of zero
        // length.
        _targetGraphic.CrossFadeColor(tint * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, true, true);
    }

    // ------------------------------------------------------------------ navigation

    /// <summary>The best selectable in world direction <paramref name="dir"/> from this one's edge, or null.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        // A zero vector has no direction and could not be normalized.
        if (dir.LengthSquared() < 1e-12f) return null;
        dir = Vector3.Normalize(dir);
        var rt = RequireRect();
        // The edge point is picked in the element's own unrotated space and then taken back to
        // world space. Measuring from the edge instead of the centre means wide elements do not
        // count their own width as distance.
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(rt.Rotation));
        var pos = rt.TransformPoint(PointOnRectEdge(rt, new Vector2(localDir.X, localDir.Y)));
        // Wrapping applies only to the purely horizontal or vertical modes.
        bool wantsWrap = _navigation.WrapAround && (_navigation.Mode == Navigation.NavigationMode.Vertical || _navigation.Mode == Navigation.NavigationMode.Horizontal);
        float maxScore = float.NegativeInfinity, maxFurthest = float.NegativeInfinity;
        Selectable? best = null, bestFurthest = null;
        for (int i = 0; i < Registered.Count; i++)
        {
            var sel = Registered[i];
            // Skips this element, dead or non-interactable ones, and those that opted out of
            // navigation.
            if (ReferenceEquals(sel, this) || !sel.IsAlive || !sel.IsInteractable() || sel._navigation.Mode == Navigation.NavigationMode.None) continue;
            var srt = sel.RectTransform;
            if (srt is null) continue;
            var centre = srt.TransformPoint(new Vector3(srt.Rect.Center, 0));
            var v = centre - pos;
            float dot = Vector3.Dot(dir, v);
            if (wantsWrap && dot < 0)
            {
                // Candidates behind the edge are ranked so that the most distant wins. Moving down
                // from the last entry of a column therefore returns to the top one.
                float furthest = -dot * v.LengthSquared();
                if (furthest > maxFurthest) { maxFurthest = furthest; bestFurthest = sel; }
                continue;
            }
            // Excludes elements exactly sideways, and with them a centre lying on the start point,
            // where the score would be 0 / 0.
            if (dot <= 0) continue;
            // Equals the cosine of the angle divided by the distance, so near and well-aligned
            // elements win. Moving right, a centre at (100, 0) scores 100 / 10000 = 0.01 and one
            // at (100, 100) scores 100 / 20000 = 0.005. On a tie the element enabled earlier is
            // kept.
            float score = dot / v.LengthSquared();
            if (score > maxScore) { maxScore = score; best = sel; }
        }
        // The wrapped candidate counts only if nothing lies ahead.
        if (wantsWrap && best is null) return bestFurthest;
        return best;
    }

    private static Vector3 PointOnRectEdge(RectTransform rt, Vector2 dir)
    {
        var r = rt.Rect;
        // Dividing by the larger component stretches the direction onto a square, which is then
        // scaled to the rectangle. For a 100 by 40 rectangle centred on 0, (0.6, 0.8) becomes
        // (0.75, 1) and lands at (37.5, 20). A zero direction gives the centre.
        if (dir != Vector2.Zero) dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var p = r.Center + new Vector2(r.Width * dir.X * 0.5f, r.Height * dir.Y * 0.5f);
        return new Vector3(p, 0);
    }

    public virtual Selectable? FindSelectableOnLeft() => Explicit(_navigation.SelectOnLeft, Navigation.NavigationMode.Horizontal, -Vector3.UnitX);
    public virtual Selectable? FindSelectableOnRight() => Explicit(_navigation.SelectOnRight, Navigation.NavigationMode.Horizontal, Vector3.UnitX);
    public virtual Selectable? FindSelectableOnUp() => Explicit(_navigation.SelectOnUp, Navigation.NavigationMode.Vertical, Vector3.UnitY);
    public virtual Selectable? FindSelectableOnDown() => Explicit(_navigation.SelectOnDown, Navigation.NavigationMode.Vertical, -Vector3.UnitY);

    private Selectable? Explicit(Selectable? link, Navigation.NavigationMode axis, Vector3 dir)
    {
        // In explicit mode a missing or dead link ends the move; there is no fallback to the
        // search.
        if (_navigation.Mode == Navigation.NavigationMode.Explicit) return link is not null && link.IsAlive ? link : null;
        // The bit test lets any mode that includes this axis search along it. The direction is
        // turned by the element's rotation, so right means its own right.
        if ((_navigation.Mode & axis) != 0) return FindSelectable(Transform.Rotation is var q ? Vector3.Transform(dir, q) : dir);
        return null;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // Without an active target the event stays unused and the selection remains where it is.
        if (next is null || !next.IsActive()) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>The first enabled, interactable selectable that takes part in navigation (for starting navigation).</summary>
    internal static SceneObject? FirstSelectableObject()
    {
        // Walks in the order elements were enabled, not by their place on screen.
        for (int i = 0; i < Registered.Count; i++)
        {
            var s = Registered[i];
            if (s.IsAlive && s.IsActive() && s.IsInteractable() && s._navigation.Mode != Navigation.NavigationMode.None) return s.SceneObject;
        }
        return null;
    }

    // ------------------------------------------------------------------ pointer and selection events

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // With navigation mode None a press does not select the element, though it still shows as
        // pressed. Selection comes before the pressed flag, and Pressed then outranks Selected in
        // the final state.
        if (IsInteractable() && _navigation.Mode != Navigation.NavigationMode.None && eventData.EventSystem is { } es) es.SetSelectedObject(SceneObject, eventData);
        // Set even when the element is not interactable; Disabled outranks it, so nothing shows
        // unless interaction is allowed again during the press.
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Uses the same button filter as OnPointerDown, so releasing another button does not end a
        // left press.
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // Leaves the pressed flag alone, so a held element keeps its pressed look until
        // OnPointerUp.
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        // Follows what the event system reports and does not select anything itself; use Select
        // for that.
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }
}
