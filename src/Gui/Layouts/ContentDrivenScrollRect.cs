/*
 * Moves a content along its single layout axis in answer to pointer drags, wheel steps and, in
 * each late frame, remaining velocity. View and content are measured into m_ViewBounds and
 * m_ContentBounds, from which CalculateOffset derives the correction at an edge; the target then
 * goes to the content and the boxes are measured again. Scrollbars and normalized positions write
 * the content's local position directly instead. OnLateFrame compares the result with the values
 * saved earlier and, on a change, refreshes the scrollbars and raises the event. Layout has to run
 * first: Rebuild caches the scrollbar data before it, and the layout methods shrink the viewport
 * to make room for the bars.
 */
using System.Numerics;
using Platform.Loop;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;
using UiBounds = Platform.UI.Bounds;

namespace Tarvello.Gui.Runtime.Layouts;

/// <summary>
/// A scroll view driven by its content: the player drags, flings or wheel-scrolls a
/// <see cref="BaseScrollRectContent"/> inside a viewport along the one axis the content reports, with
/// elastic, clamped or unrestricted edges, inertia and optional scrollbars. Every move goes through the
/// content (<see cref="BaseScrollRectContent.UpdateAnchorPosition"/>), which decides where it goes; the end
/// of a drag is reported to it (<see cref="BaseScrollRectContent.UpdateAfterDrag"/>).
/// </summary>
public class ContentDrivenScrollRect : UIBehaviour, ICanvasElement, IInitializePotentialDragHandler, IBeginDragHandler,
    IEndDragHandler, IDragHandler, IScrollHandler, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so no edge acts at all. Elastic is passed on
    /// to ScrollMotion for drags and release; Clamped also trims wheel and inertia moves before the
    /// content gets them.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>
    /// Permanent shows a bar whenever the content scrolls on its axis; the other two show it by
    /// comparing content and view size. The expanding mode also resizes the viewport, but only
    /// under the hierarchy that UpdateCachedData checks.
    /// </summary>
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    /// <summary>Raised with the normalized position.</summary>
    public class ScrollRectEvent : SceneEvent<Vector2> { }

    private BaseScrollRectContent? m_Content;
    private MovementType m_MovementType = MovementType.Elastic;
    private float m_Elasticity = 0.1f;
    private bool m_Inertia = true;
    private float m_DecelerationRate = 0.135f;
    private float m_ScrollSensitivity = 1f;
    private RectTransform? m_Viewport;
    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;
    private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    private ScrollbarVisibility m_VerticalScrollbarVisibility;
    private float m_HorizontalScrollbarSpacing;
    private float m_VerticalScrollbarSpacing;
    private ScrollRectEvent m_OnValueChanged = new();

    private readonly ScrollMotion m_Motion = new();
    private RectTransform? m_ViewRect;
    /// <summary>
    /// Both boxes are snapshots: CalculateOffset and NormalizedOnAxis read them and not the
    /// transforms, so UpdateBounds has to run after anything moves and before either is used.
    /// </summary>
    private UiBounds m_ContentBounds;
    private UiBounds m_ViewBounds;
    /// <summary>
    /// The state at the last UpdatePrevData. OnLateFrame uses it both to detect a change and to get
    /// the distance moved during a drag.
    /// </summary>
    private Vector2 m_PrevPosition;
    private UiBounds m_PrevContentBounds;
    private UiBounds m_PrevViewBounds;
    /// <summary>
    /// Set once a PostLayout pass has run and cleared on disable; EnsureLayoutHasRebuilt forces a
    /// canvas update while it is false.
    /// </summary>
    private bool m_HasRebuiltLayout;
    /// <summary>
    /// The expand flags and bar sizes are refreshed only in the Prelayout pass, so a change to what
    /// they depend on has to go through SetDirtyCaching.
    /// </summary>
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private RectTransform? m_HorizontalScrollbarRect;
    private RectTransform? m_VerticalScrollbarRect;
    private DrivenRectTransformTracker m_Tracker;
    /// <summary>
    /// Scratch buffer handed to each measurement, so that none allocates an array.
    /// </summary>
    private readonly Vector3[] m_Corners = new Vector3[4];
    private readonly Action<float> _setHorizontal;
    private readonly Action<float> _setVertical;

    public ContentDrivenScrollRect()
    {
        // Instance methods can't be bound in field initializers, hence the constructor. Keeping
        // the delegates means the same object is added to and removed from the scrollbars.
        _setHorizontal = SetHorizontalNormalizedPosition;
        _setVertical = SetVerticalNormalizedPosition;
    }

    // ------------------------------------------------------------------ settings

    /// <summary>The scrolled content; without it the view is inactive.</summary>
    public BaseScrollRectContent? content { get => m_Content; set => m_Content = value; }

    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    /// <summary>Smoothing time of the spring-back, in seconds.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }

    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    /// <summary>Fraction of the velocity left after one second of inertia.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }

    /// <summary>Multiplier of wheel scroll deltas.</summary>
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    /// <summary>The clipping viewport; when none, the view's own rectangle is the viewport.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        // Dropping the cached rectangle makes viewRect resolve again on its next read; without
        // that the old viewport would stay in use as long as it is alive.
        set { m_Viewport = value; m_ViewRect = null; SetDirtyCaching(); }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar is detached before the field is overwritten, or it would go on moving
            // this content.
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(_setHorizontal);
            m_HorizontalScrollbar = value;
            // While this component is inactive the listener is left out, because OnEnabled adds
            // it; adding it here as well would subscribe twice.
            if (m_HorizontalScrollbar is not null && IsActiveAndEnabled) m_HorizontalScrollbar.OnValueChanged.AddListener(_setHorizontal);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(_setVertical);
            m_VerticalScrollbar = value;
            if (m_VerticalScrollbar is not null && IsActiveAndEnabled) m_VerticalScrollbar.OnValueChanged.AddListener(_setVertical);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); }
    }

    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        // Spacing is read directly during layout and isn't cached, so marking the layout is enough
        // here.
        set { m_HorizontalScrollbarSpacing = value; SetDirty(); }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set { m_VerticalScrollbarSpacing = value; SetDirty(); }
    }

    /// <summary>
    /// Null is replaced by an empty event, so OnLateFrame can invoke it without a check.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }

    // ------------------------------------------------------------------ state

    /// <summary>Units per second the content moves (inertia, spring-back, glides of the content).</summary>
    public Vector2 velocity { get => m_Motion.Velocity; set => m_Motion.Velocity = value; }

    public bool IsDragging => m_Motion.Dragging;

    /// <summary>The viewport rectangle (the view's own when no viewport is set), cached.</summary>
    public RectTransform viewRect
    {
        get
        {
            // Resolved again when the cached rectangle has been destroyed, falling back to the
            // view's own rectangle if the viewport is gone too.
            if (m_ViewRect is null || !m_ViewRect.IsAlive) m_ViewRect = m_Viewport is not null && m_Viewport.IsAlive ? m_Viewport : RequireRect();
            return m_ViewRect;
        }
    }

    public RectTransform rectTransform => RequireRect();

    /// <summary>
    /// Without a content this falls back to 0, whereas isHorizontal and isVertical are then both
    /// false. Any axis value other than 0 counts as vertical.
    /// </summary>
    private int Axis => m_Content is null || m_Content.LayoutAxis == 0 ? 0 : 1;

    public bool isHorizontal => m_Content is not null && m_Content.LayoutAxis == 0;

    public bool isVertical => m_Content is not null && m_Content.LayoutAxis != 0;

    /// <summary>
    /// Outside play mode this is true, which keeps automatic bars shown. The 0.01 margin stops
    /// rounding from calling for a bar: a content of 100.005 in a view of 100 needs none.
    /// </summary>
    public bool hScrollingNeeded => !Platform.App.Application.IsPlaying || m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f;

    public bool vScrollingNeeded => !Platform.App.Application.IsPlaying || m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f;

    /// <summary>
    /// A live content is part of being active, which is why the handlers that test this may use
    /// m_Content without a null check.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content is not null && m_Content.IsAlive;

    public virtual void StopMovement() => m_Motion.Velocity = Vector2.Zero;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnabled()
    {
        m_HorizontalScrollbar?.OnValueChanged.AddListener(_setHorizontal);
        m_VerticalScrollbar?.OnValueChanged.AddListener(_setVertical);
        // Registering leads to Rebuild, which fills the cached scrollbar data and the first
        // bounds.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisabled()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(_setHorizontal);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(_setVertical);
        m_Motion.Reset();
        // Forces a fresh layout after the next enable before any position is computed, since sizes
        // may change while disabled.
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Goes further than SetDirty by also registering this element for a rebuild, so that the
    /// Prelayout pass refreshes the cached scrollbar data. While inactive it does nothing;
    /// OnEnabled registers the element later.
    /// </summary>
    private void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    // ------------------------------------------------------------------ canvas element

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // The cache has to be filled before layout, because SetLayoutHorizontal and
        // SetLayoutVertical rely on the expand flags and bar sizes.
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            // Saving the laid-out state as the baseline keeps the next late frame from reporting
            // the layout itself as a scroll.
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    bool ICanvasElement.IsDestroyed() => !IsAlive;

    private void UpdateCachedData()
    {
        var self = RectTransform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar is not null && m_HorizontalScrollbar.IsAlive ? m_HorizontalScrollbar.RectTransform : null;
        m_VerticalScrollbarRect = m_VerticalScrollbar is not null && m_VerticalScrollbar.IsAlive ? m_VerticalScrollbar.RectTransform : null;
        // False when no viewport is set, as viewRect is then this very rectangle; that keeps the
        // view from resizing itself to make room for bars.
        bool viewIsChild = ReferenceEquals(viewRect.Parent, self);
        bool hScrollbarIsChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.Parent, self);
        bool vScrollbarIsChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.Parent, self);
        // Expansion positions the viewport and bars by anchors relative to their parent, so they
        // must share this rectangle as direct parent. A missing bar doesn't stand in the way.
        bool allAreChildren = viewIsChild && hScrollbarIsChild && vScrollbarIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.Rect.Height ?? 0;
        m_VSliderWidth = m_VerticalScrollbarRect?.Rect.Width ?? 0;
    }

    // ------------------------------------------------------------------ pointer

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Pressing halts a running fling at once, even if no drag follows.
        m_Motion.Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        // If the pointer can't be mapped to the view, the drag starts from the local origin rather
        // than being dropped.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, out var pointer)) pointer = Vector2.Zero;
        m_Motion.BeginDrag(pointer, m_Content!.AnchoredPosition);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // The drag state ends before the content is told, so what the content does in
        // UpdateAfterDrag comes after it. There is no IsActive test, so a drag also ends when the
        // content has gone.
        m_Motion.EndDrag();
        if (m_Content is not null && m_Content.IsAlive) m_Content.UpdateAfterDrag();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, out var localCursor)) return;
        UpdateBounds();
        var position = m_Motion.DragTarget(localCursor);
        // The offset is the correction that would bring the dragged content back to the edge, and
        // zero while it stays inside. Pull receives it along with the elastic flag and the view
        // size to settle the final position.
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        SetContentAnchoredPosition(ScrollMotion.Pull(position, offset, m_MovementType == MovementType.Elastic, new Vector2(m_ViewBounds.Size.X, m_ViewBounds.Size.Y)));
    }

    /// <summary>
    /// Wheel down and tilting the wheel right both move forwards through the content: a vertical content
    /// moves up (showing what lies below), a horizontal one moves left (showing what lies to the right). The
    /// wheel's larger component, by magnitude, decides, so either wheel axis scrolls either kind of content.
    /// </summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        int a = Axis;
        float d = WheelDelta(data.ScrollDelta, a);
        // Nothing is reported to the content for an event without movement.
        if (d == 0) return;
        float current = Get(m_Content!.AnchoredPosition, a);
        float p = current + d * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped)
        {
            var move = Vector2.Zero;
            Set(ref move, a, p - current);
            // Trims the step to what is left before the edge. With the content's bottom 10 below
            // the view's and a step of +30, the bottom would end 20 above it; the offset is -20
            // and the content moves 10.
            p += Get(CalculateOffset(move), a);
        }
        m_Content.UpdateAnchorPosition(p);
        UpdateBounds();
        // Passes the requested step after trimming, not the distance the content actually went.
        m_Content.UpdateAfterScroll(p - current);
    }

    /// <summary>The move on the content's axis for a wheel delta (wheel up and tilt left give positive deltas).</summary>
    public static float WheelDelta(Vector2 scrollDelta, int axis)
    {
        // On equal magnitudes the Y component wins. A delta of (3, -1) gives 3, which becomes -3
        // for a vertical content; (0, -1) becomes +1 there and moves it up.
        float wheel = MathF.Abs(scrollDelta.X) > MathF.Abs(scrollDelta.Y) ? scrollDelta.X : scrollDelta.Y;
        // Forwards is a negative wheel value: up the anchored position for a vertical content, down for a horizontal one.
        return axis == 0 ? wheel : -wheel;
    }

    /// <summary>Hands the coordinate on the content's axis to the content; the other axis is ignored.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is null) return;
        int a = Axis;
        if (Get(position, a) == Get(m_Content.AnchoredPosition, a)) return;
        m_Content.UpdateAnchorPosition(Get(position, a));
        // The content may settle somewhere other than asked, so the boxes are measured again
        // rather than shifted by the requested distance.
        UpdateBounds();
    }

    // ------------------------------------------------------------------ per frame

    protected override void OnLateFrame()
    {
        if (m_Content is null || !m_Content.IsAlive) return;
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        int a = Axis;
        // An offset alone is enough to enter, so a content resting beyond an edge is handled even
        // with no velocity. During a drag the pointer has sole control.
        if (!m_Motion.Dragging && (offset != Vector2.Zero || m_Motion.Velocity != Vector2.Zero))
        {
            var position = m_Content.AnchoredPosition;
            // Only the content's axis moves; the other keeps whatever velocity it was given.
            Set(ref position, a, m_Motion.Release(a, Get(position, a), Get(offset, a), m_MovementType == MovementType.Elastic, m_Inertia, m_Elasticity, m_DecelerationRate, dt));

            if (m_Motion.Velocity != Vector2.Zero)
            {
                if (m_MovementType == MovementType.Clamped)
                {
                    // Corrects the move before it reaches the content, so a clamped fling never
                    // shows a gap. With 5 left to the edge, a move of 12 gets an offset of -7 and
                    // ends as 5.
                    offset = CalculateOffset(position - m_Content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }

        // Turns the distance covered since the saved position into velocity for the fling after
        // release. It has to come before UpdatePrevData, which would reduce that distance to zero.
        if (m_Motion.Dragging && m_Inertia) m_Motion.TrackDrag(m_Content.AnchoredPosition - m_PrevPosition, dt);

        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.AnchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            // Saved after the event, so a move that a listener makes through this view counts as
            // seen and doesn't raise the event again next frame.
            UpdatePrevData();
        }
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Skipped while the registry is already rebuilding layout, which would otherwise be
        // entered again from within.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content is not null && m_Content.IsAlive ? m_Content.AnchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    // ------------------------------------------------------------------ scrollbars

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is not null && m_HorizontalScrollbar.IsAlive)
        {
            // The handle covers the visible share of the content and shrinks when it is pulled
            // past an edge: a view of 100 on a content of 400 gives 0.25, and with an offset of 20
            // it gives 80 / 400 = 0.2. An empty content gets a full handle, which avoids dividing
            // by zero.
            m_HorizontalScrollbar.Size = m_ContentBounds.Size.X > 0
                ? Math.Clamp((m_ViewBounds.Size.X - MathF.Abs(offset.X)) / m_ContentBounds.Size.X, 0, 1)
                : 1;
            // Set without notifying, or the bar would call back into SetNormalizedPosition, write
            // the position again and clear the velocity.
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is not null && m_VerticalScrollbar.IsAlive)
        {
            m_VerticalScrollbar.Size = m_ContentBounds.Size.Y > 0
                ? Math.Clamp((m_ViewBounds.Size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.Size.Y, 0, 1)
                : 1;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, isVertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, isHorizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar)
    {
        if (scrollbar is null || !scrollbar.IsAlive) return;
        bool show = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        // Touches the object only on a real change, as this runs in each late frame.
        if (scrollbar.SceneObject.ActiveSelf != show) scrollbar.SceneObject.SetActive(show);
    }

    // ------------------------------------------------------------------ normalized position

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(1); }
        set => SetNormalizedPosition(value, 1);
    }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private float NormalizedOnAxis(int i)
    {
        float contentSize = Get(m_ContentBounds.Size, i);
        float viewSize = Get(m_ViewBounds.Size, i);
        float viewMin = Get(m_ViewBounds.Min, i);
        float contentMin = Get(m_ContentBounds.Min, i);
        // Covers content no larger than the view, where the division below would be by zero or a
        // negative number; the answer is then just one end or the other.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        // 0 means the lower or left edges meet, 1 the upper or right ones. For a view from 0 to
        // 100 and a content from -200 to 100 this is 200 / 200 = 1, the top.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        // Rejects NaN and infinity, which would otherwise end up in the transform.
        if (m_Content is null || !m_Content.IsAlive || !float.IsFinite(value)) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var rect = m_Content.RectTransform;
        float hidden = Get(m_ContentBounds.Size, axis) - Get(m_ViewBounds.Size, axis);
        var local = rect.LocalPosition;
        float localPosition = axis == 0 ? local.X : local.Y;
        // Puts the content's lower edge at the view's lower edge minus the hidden length times the
        // value, expressed as a shift of the current local position. For a view from 0 to 100 and
        // a content from -200 to 100, value 0 shifts it by +200 so the bottoms meet, and value 1
        // shifts it by 0.
        float target = Get(m_ViewBounds.Min, axis) - hidden * value + localPosition - Get(m_ContentBounds.Min, axis);
        if (MathF.Abs(localPosition - target) > 0.0001f)
        {
            rect.LocalPosition = axis == 0 ? local with { X = target } : local with { Y = target };
            // Stops only this axis, so leftover inertia doesn't carry the content away from the
            // position just set.
            Set(ref m_Motion.Velocity, axis, 0);
            UpdateBounds();
        }
    }

    // ------------------------------------------------------------------ bounds and offsets

    /// <summary>How far an elastic edge lets the content be pulled for a pull of <paramref name="overStretching"/>; never reaches <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) => ScrollGeometry.RubberDelta(overStretching, viewSize);

    /// <summary>
    /// A missing or destroyed content is passed as null, so this can be called without checking
    /// first.
    /// </summary>
    protected void UpdateBounds()
        => ScrollGeometry.Measure(viewRect, m_Content is { IsAlive: true } c ? c.RectTransform : null, m_Corners, out m_ViewBounds, out m_ContentBounds);

    /// <summary>The move that keeps the content box, shifted by <paramref name="delta"/>, inside the view on the content's axis.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var min = m_ContentBounds.Min;
        var max = m_ContentBounds.Max;
        if (Axis == 1)
        {
            float top = max.Y + delta.Y, bottom = min.Y + delta.Y;
            // A gap at the top is tested first, and only one edge is corrected per call. With a
            // view from 0 to 100 and a content from -200 to 100, a delta of -30 puts the top at 70
            // and gives +30; a delta of 250 puts the bottom at 50 and gives -50.
            if (top < m_ViewBounds.Max.Y) offset.Y = m_ViewBounds.Max.Y - top;
            else if (bottom > m_ViewBounds.Min.Y) offset.Y = m_ViewBounds.Min.Y - bottom;
        }
        else
        {
            float left = min.X + delta.X, right = max.X + delta.X;
            if (left > m_ViewBounds.Min.X) offset.X = m_ViewBounds.Min.X - left;
            else if (right < m_ViewBounds.Max.X) offset.X = m_ViewBounds.Max.X - right;
        }
        return offset;
    }

    // ------------------------------------------------------------------ layout

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>
    /// No size can be negative, so -1 means this view states no size of its own.
    /// </summary>
    public virtual float MinWidth => -1;
    public virtual float PreferredWidth => -1;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => -1;
    public virtual float PreferredHeight => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => -1;

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        var view = viewRect;
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            // Starts from a viewport filling its parent, so the tests below ask whether the
            // content fits with no bar shown.
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            RebuildContentLayout();
            RecomputeBoxes();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            // With stretched anchors the size delta is added to the parent's size: in a parent 100
            // wide, a bar of 10 with spacing 3 gives -13 and a viewport of 87. The content is laid
            // out again because the smaller width can change its size.
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContentLayout();
            RecomputeBoxes();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RecomputeBoxes();
        }
        // The horizontal bar takes height, which can make the vertical one necessary after all. A
        // content 120 by 95 in a view of 100 by 100 needs only the horizontal bar at first; with a
        // bar of 10 the view is 90 high, 95 no longer fits, and width is given up too. Zero X and
        // negative Y identify exactly that case.
        if (m_VSliderExpand && vScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
    }

    public virtual void SetLayoutVertical()
    {
        if (m_VSliderExpand && m_HorizontalScrollbarRect is not null)
        {
            var r = m_HorizontalScrollbarRect;
            m_Tracker.Add(this, r, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
            r.AnchorMax = new Vector2(1, r.AnchorMax.Y);
            r.AnchoredPosition = new Vector2(0, r.AnchoredPosition.Y);
            // Shortens the horizontal bar by the width the vertical one takes, so they don't
            // overlap in the corner; the block below does the same for the vertical bar.
            r.SizeDelta = new Vector2(vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0, r.SizeDelta.Y);
        }
        if (m_HSliderExpand && m_VerticalScrollbarRect is not null)
        {
            var r = m_VerticalScrollbarRect;
            m_Tracker.Add(this, r, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            r.AnchorMin = new Vector2(r.AnchorMin.X, 0);
            r.AnchorMax = new Vector2(r.AnchorMax.X, 1);
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, 0);
            r.SizeDelta = new Vector2(r.SizeDelta.X, hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0);
        }
        // The last viewport resize in SetLayoutHorizontal isn't followed by a measurement, so the
        // boxes are brought up to date here.
        RecomputeBoxes();
    }

    private void RebuildContentLayout()
    {
        if (m_Content is not null && m_Content.IsAlive) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content.RectTransform);
    }

    private void RecomputeBoxes() => UpdateBounds();

    // ------------------------------------------------------------------ helpers

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
